using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The capture rig: renders its camera into a new square picture (one per spawn type's enemy).</summary>
public class CameraCapture : Component
{
    static readonly WorldLocal<CameraCapture?> SPLocal = new();
    public static CameraCapture? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    public Camera? cam;

    protected override void Awake() => SP = this;

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    /// <summary>Picture side for a graphics level: 128 at 0 and 1, 256 at 2 to 4, 512 at 5.</summary>
    public static int SizeFor(int graphics) => graphics <= 1 ? 128 : graphics >= 5 ? 512 : 256;

    public static Sprite Capture()
    {
        int s = SizeFor(UseR.SP?.SGraphicsUnchanged ?? 4);
        var tex = new Texture2D(s, s) { name = "Capture" };
        return new Sprite(tex, (0, 0, s, s), new Vector2(0.5f, 0.5f));
    }
}
