using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>An enemy's health bar.</summary>
public class HealthBar : Component
{
    static Color C(int r, int g) => new(r / 255f, g / 255f, 0f, 1f);

    /// <summary>18 colours from dark red (0) to green (17).</summary>
    public static readonly Color[] lifeColorP =
    {
        C(169, 0), C(169, 0), C(176, 31), C(182, 51), C(186, 67), C(189, 83), C(190, 98), C(190, 113), C(188, 128),
        C(185, 143), C(180, 157), C(172, 172), C(163, 186), C(151, 200), C(136, 214), C(115, 228), C(85, 241), C(4, 255),
    };

    public Enemy? enemy;
    public Transform? targetPos;
    public Vector3 height;
    /// <summary>The fill image's colour.</summary>
    public Color health = lifeColorP[17];
    public Color backgroundFlash { get; private set; } = Color.clear;
    public int flashes { get; private set; }

    /// <summary>Restarts the background's colour flash.</summary>
    public void FlashBackground(Color color)
    {
        backgroundFlash = color;
        flashes++;
    }
}
