using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Swaps meshes by the chosen graphics level: the finest above 4, then 3–4, 1–2 and 0.</summary>
public class LodSet : Component
{
    public sealed class Lod
    {
        public MeshRenderer? filterRend;
        public Mesh?[] meshes = new Mesh?[4];
    }

    public Lod[] renderers = Array.Empty<Lod>();

    public static int IndexFor(int? level) => level is not int g || g > 4 ? 0 : g >= 3 ? 1 : g >= 1 ? 2 : 3;

    protected override void Awake() => Messenger.AddListener("Graphics", GraphicsChange);
    // The creator fills the meshes after Awake: the level is applied on the first frame.
    protected override void Start() => GraphicsChange();
    protected override void OnDestroy() => Messenger.RemoveListener("Graphics", GraphicsChange);

    public void GraphicsChange()
    {
        int i = IndexFor(UseR.SP?.SGraphicsUnchanged);
        foreach (var r in renderers)
        {
            if (r.filterRend == null || r.meshes.Length == 0) continue;
            // a level whose mesh is not made yet keeps the one shown
            if (r.meshes[Math.Min(i, r.meshes.Length - 1)] is { } mesh) r.filterRend.mesh = mesh;
        }
    }
}
