using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>The duel's loading panel: the two players of the coming duel.</summary>
public class DuelPanel : Component
{
    public UIText? playersText;
    public readonly List<string> playerNames = new();

    public void SetPlayers(IReadOnlyList<RelayPlayer> players)
    {
        playerNames.Clear();
        foreach (var p in players) playerNames.Add(p.NickName);
        if (playersText != null) playersText.text = string.Join("  vs  ", playerNames);
    }
}
