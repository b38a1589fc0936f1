using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>An eye of an enemy model: its mesh is shrunk and moved into place once.</summary>
public class EyeAttach : Component
{
    public MeshRenderer? meshFilter;
    public MeshRenderer? meshRend;
    public bool left;
    public Vector3 offsetL = new(-0.18f, 0.4f, -0.17f);
    public Vector3 offsetR = new(0.18f, 0.4f, -0.17f);
    public bool edited;

    // Eyes made from one mesh at one offset are alike: they share the edited copy, so the host draws them together.
    static readonly WorldLocal<Dictionary<(Mesh, Vector3), Mesh>> editedLocal = new(() => new());

    // Start, not Awake: a template sets which eye this is after creating the component.
    protected override void Start()
    {
        meshRend ??= GetComponent<MeshRenderer>();
        meshFilter ??= meshRend;
        gameObject.SetActive(true);
        EditIt();
    }

    public void EditIt()
    {
        if (edited || meshFilter == null) return;
        edited = true;
        // A copy: the source mesh is shared by every sphere in the scene.
        var src = meshFilter.sharedMesh;
        var off = left ? offsetL : offsetR;
        if (editedLocal.Value.TryGetValue((src, off), out var done)) { meshFilter.mesh = done; return; }
        var m = new Mesh { name = src.name + " eye" };
        var v = src.vertices;
        var nv = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++) nv[i] = v[i] * 0.2f + off;
        m.vertices = nv;
        m.triangles = src.triangles;
        // The pupil is painted into the eye: the front of the ball (its +y) turns dark, so an eye is one draw.
        var cols = new Color[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var d = v[i].LengthSquared() > 0f ? Vector3.Normalize(v[i]) : Vector3.Zero;
            cols[i] = d.Y > 0.55f && d.Z < 0.3f ? new Color(0.05f, 0.05f, 0.08f) : Color.white;
        }
        m.colors = cols;
        if (src.normals != null) m.normals = src.normals;
        if (src.uv != null) m.uv = src.uv;
        editedLocal.Value[(src, off)] = m;
        meshFilter.mesh = m;
    }
}
