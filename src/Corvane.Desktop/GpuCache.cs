/*
 * Keeps one GPU copy for each engine mesh, engine texture and UI texture that is asked for, keyed
 * by object identity. A lookup uploads on first use, refreshes the copy when the source's version
 * differs from the stored one, and stamps the entry with the current frame number. NextFrame
 * advances that number and now and then unloads entries whose stamp has grown old. Returned
 * handles stay owned by the cache, so callers should look them up again for each frame rather than
 * keep them. Dispose unloads whatever is left.
 */
using System.Numerics;
using Corvane.Engine;
using Rl = Raylib_cs;

namespace Corvane.Desktop;

/// <summary>GPU copies of engine meshes and textures, uploaded again when their version changes and
/// dropped when unused for a while.</summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// The valid flag tells whether mesh holds a live upload; it must be checked before unloading,
    /// since empty and malformed meshes have an entry too.
    /// </summary>
    sealed class MeshEntry { public int version; public Rl.Mesh mesh; public bool valid; public long lastUsed; }
    sealed class TexEntry { public int version; public Rl.Texture2D tex; public FilterMode filter; public long lastUsed; }
    sealed class UITexEntry { public int version; public Rl.Texture2D tex; public bool point; public long lastUsed; }

    /// <summary>
    /// Compared by reference: two meshes with equal contents get two entries, and changing a mesh's
    /// contents does not lose its entry.
    /// </summary>
    readonly Dictionary<Corvane.Engine.Mesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Corvane.Engine.Texture2D, TexEntry> textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Corvane.Engine.UI.UITexture, UITexEntry> uiTextures = new(ReferenceEqualityComparer.Instance);
    long frame;

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    public void NextFrame()
    {
        // The sweep runs on every 300th frame and drops what has gone unused for more than 600, so
        // an entry goes 601 to 900 frames after its last use. One last used in frame 299 goes at
        // 900, after 601 frames; one from frame 300 stays until 1200.
        frame++;
        if (frame % 300 != 0) return;
        // Removing while enumerating is allowed for a Dictionary since .NET Core 3, and makes no copy.
        foreach (var (k, e) in meshes)
            if (frame - e.lastUsed > 600) { if (e.valid) Rl.Raylib.UnloadMesh(e.mesh); meshes.Remove(k); }
        foreach (var (k, e) in textures)
            if (frame - e.lastUsed > 600) { Rl.Raylib.UnloadTexture(e.tex); textures.Remove(k); }
        foreach (var (k, e) in uiTextures)
            if (frame - e.lastUsed > 600) { Rl.Raylib.UnloadTexture(e.tex); uiTextures.Remove(k); }
    }

    /// <summary>A UI texture (top row first, as raylib stores images).</summary>
    public Rl.Texture2D GetTexture(Corvane.Engine.UI.UITexture t)
    {
        if (!uiTextures.TryGetValue(t, out var e))
        {
            e = new UITexEntry();
            var img = new Rl.Image { Width = t.width, Height = t.height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            // The image only borrows the pinned managed pixels while raylib copies them to the
            // GPU, so it must not be passed to UnloadImage, which would free memory raylib does
            // not own.
            fixed (byte* p = t.pixels) { img.Data = p; e.tex = Rl.Raylib.LoadTextureFromImage(img); }
            e.version = t.version;
            // Stored as the opposite of the wanted value so that the check below sees a difference
            // and sets the filter on a new texture.
            e.point = !t.pointFilter;
            uiTextures[t] = e;
        }
        else if (e.version != t.version)
        {
            // Overwrites the existing texture in place; its width, height and format stay those of
            // the first upload.
            fixed (byte* p = t.pixels) Rl.Raylib.UpdateTexture(e.tex, p);
            e.version = t.version;
        }
        if (e.point != t.pointFilter)
        {
            Rl.Raylib.SetTextureFilter(e.tex, t.pointFilter ? Rl.TextureFilter.Point : Rl.TextureFilter.Bilinear);
            e.point = t.pointFilter;
        }
        e.lastUsed = frame;
        return e.tex;
    }

    /// <summary>The uploaded mesh, or false for an empty or malformed one (logged once per version).</summary>
    public bool TryGetMesh(Corvane.Engine.Mesh m, out Rl.Mesh result)
    {
        // The int.MinValue version marks a new entry as not uploaded yet, so the version check
        // below takes it through the first upload.
        if (!meshes.TryGetValue(m, out var e)) { e = new MeshEntry { version = int.MinValue }; meshes[m] = e; }
        e.lastUsed = frame;
        if (e.version != m.version)
        {
            if (e.valid) Rl.Raylib.UnloadMesh(e.mesh);
            e.valid = false;
            // Recorded before validation, so a malformed mesh is reported once and not tried again
            // until its version changes.
            e.version = m.version;
            if (!m.IsValid(out var err)) Log.Warning($"Mesh '{m.name}' not drawn: {err}");
            else if (m.triangles.Length > 0) { e.mesh = Upload(m); e.valid = true; }
        }
        // Use the result only when the method returns true; otherwise it may be an empty struct or
        // a mesh already unloaded.
        result = e.mesh;
        return e.valid;
    }

    static Rl.Mesh Upload(Corvane.Engine.Mesh m)
    {
        var v = m.vertices; var tri = m.triangles; var uv = m.uv; var col = m.colors;
        var nrm = m.normals ?? ComputeNormals(v, tri);
        // Indices are 16 bits wide. A mesh with more than 65535 vertices is expanded to one vertex
        // per triangle corner and drawn without indices: 70000 vertices in 100000 triangles become
        // 300000 vertices.
        bool indexed = v.Length <= 65535;
        int count = indexed ? v.Length : tri.Length;
        var rm = new Rl.Mesh(count, tri.Length / 3);
        rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords();
        if (col != null) rm.AllocColors();
        var pv = rm.VerticesAs<Vector3>(); var pn = rm.NormalsAs<Vector3>(); var pt = rm.TexCoordsAs<Vector2>();
        // Stays an empty span without source colours; Put tests col before it writes there.
        var pc = col != null ? rm.ColorsAs<Rl.Color>() : default;
        if (indexed)
        {
            for (int i = 0; i < v.Length; i++) Put(pv, pn, pt, pc, i, i, v, nrm, uv, col);
            rm.AllocIndices();
            var pi = rm.IndicesAs<ushort>();
            for (int i = 0; i < tri.Length; i++) pi[i] = (ushort)tri[i];
        }
        else
        {
            for (int i = 0; i < tri.Length; i++) Put(pv, pn, pt, pc, i, tri[i], v, nrm, uv, col);
        }
        // The false asks for static buffers: changed geometry is handled by unloading and
        // uploading anew, not by updating these.
        Rl.Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>
    /// Copies source vertex src into slot dst. The two are equal for indexed meshes and differ when
    /// corners are expanded. Missing uvs become zero.
    /// </summary>
    static void Put(Span<Vector3> pv, Span<Vector3> pn, Span<Vector2> pt, Span<Rl.Color> pc, int dst, int src,
        Vector3[] v, Vector3[] nrm, Vector2[]? uv, Corvane.Engine.Color[]? col)
    {
        pv[dst] = Space.ToRaylib(v[src]);
        pn[dst] = Space.ToRaylib(nrm[src]);
        pt[dst] = uv != null ? uv[src] : Vector2.Zero;
        if (col != null) pc[dst] = ToRl(col[src]);
    }

    static Vector3[] ComputeNormals(Vector3[] v, int[] tri)
    {
        var n = new Vector3[v.Length];
        for (int t = 0; t + 2 < tri.Length; t += 3)
        {
            // The cross product is left unnormalised, so its length is twice the triangle's area
            // and larger triangles weigh more in a shared vertex's normal. A degenerate triangle
            // adds nothing.
            var fn = Vector3.Cross(v[tri[t + 1]] - v[tri[t]], v[tri[t + 2]] - v[tri[t]]);
            n[tri[t]] += fn; n[tri[t + 1]] += fn; n[tri[t + 2]] += fn;
        }
        // A vertex in no triangle, or one whose sums cancel out, has no direction to normalise and
        // gets -Z instead of NaN.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : -Vector3.UnitZ;
        return n;
    }

    public Rl.Texture2D GetTexture(Corvane.Engine.Texture2D t)
    {
        if (!textures.TryGetValue(t, out var e))
        {
            e = new TexEntry { version = int.MinValue };
            // Uploaded as stored, so engine row 0 (the bottom) is texture coordinate v = 0: engine uvs map straight through.
            var img = new Rl.Image { Width = t.width, Height = t.height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            fixed (Color32* f = t.Pixels) { img.Data = f; e.tex = Rl.Raylib.LoadTextureFromImage(img); }
            if (t.mipmaps) Rl.Raylib.GenTextureMipmaps(ref e.tex);
            e.version = t.version;
            // Matches no real filter mode, so the check below sets the filter the first time.
            e.filter = (FilterMode)(-1);
            textures[t] = e;
        }
        else if (e.version != t.version)
        {
            fixed (Color32* f = t.Pixels) Rl.Raylib.UpdateTexture(e.tex, f);
            // UpdateTexture writes the base level only; without this the smaller levels would keep
            // showing the old picture.
            if (t.mipmaps) Rl.Raylib.GenTextureMipmaps(ref e.tex);
            e.version = t.version;
        }
        if (e.filter != t.filterMode)
        {
            Rl.Raylib.SetTextureFilter(e.tex, t.filterMode == FilterMode.Point ? Rl.TextureFilter.Point : t.mipmaps ? Rl.TextureFilter.Trilinear : Rl.TextureFilter.Bilinear);
            e.filter = t.filterMode;
        }
        e.lastUsed = frame;
        return e.tex;
    }

    public static Rl.Color ToRl(Corvane.Engine.Color c)
    {
        // Rounds to the nearest byte and clamps after scaling: 0.5 gives 128, 1.5 gives 255 and
        // -0.2 gives 0.
        static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return new Rl.Color(B(c.r), B(c.g), B(c.b), B(c.a));
    }

    /// <summary>
    /// Must run while the graphics context still exists. Clearing the dictionaries makes a second
    /// call harmless.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in meshes.Values) if (e.valid) Rl.Raylib.UnloadMesh(e.mesh);
        foreach (var e in textures.Values) Rl.Raylib.UnloadTexture(e.tex);
        foreach (var e in uiTextures.Values) Rl.Raylib.UnloadTexture(e.tex);
        meshes.Clear(); textures.Clear(); uiTextures.Clear();
    }
}
