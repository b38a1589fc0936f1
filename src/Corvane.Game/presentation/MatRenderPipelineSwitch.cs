using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Puts the materials of this host's pipeline on a mesh, slot by slot, when the object is created.</summary>
public class MatRenderPipelineSwitch : Component
{
    /// <summary>Kept with the data; nothing applies it.</summary>
    public Material[] matHDRP = Array.Empty<Material>();
    public Material[] matLWRP = Array.Empty<Material>();
    public MeshRenderer? mesh;

    protected override void Awake() => SetMaterial();

    public void SetMaterial()
    {
        mesh ??= GetComponent<MeshRenderer>();
        if (mesh == null || matLWRP.Length == 0) return;
        // Slot 0 is the renderer's material, the others its extra passes.
        if (matLWRP[0] != null) mesh.material = matLWRP[0];
        for (int i = 1; i < matLWRP.Length; i++)
        {
            if (i - 1 < mesh.extraMaterials.Count) mesh.extraMaterials[i - 1] = matLWRP[i];
        }
    }
}
