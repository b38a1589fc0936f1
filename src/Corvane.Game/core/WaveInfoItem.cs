using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>The widgets of one row of the list of coming waves.</summary>
public class WaveInfoItem : Component
{
    public Image? image;
    public UIText? title;
    public InfoButton? info;
    public UIText? amount;
    public GameObject? shadow;
    public GameObject? repeatMarkLine;
    public UIText? waveNumber;
}
