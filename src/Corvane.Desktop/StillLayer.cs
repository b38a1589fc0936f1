using System.Numerics;
using Corvane.Engine;
using Raylib_cs;
using EColor = Corvane.Engine.Color;
using EMesh = Corvane.Engine.Mesh;

namespace Corvane.Desktop;

/// <summary>
/// Keeps the opaque meshes that stand still (ground, border, rocks, tower bases) in a picture of their own,
/// colour and depth, drawn again only when one of them moves, comes or goes, or the camera or light changes. Each
/// frame starts as a copy of that picture and the moving things are drawn over it. A software rasteriser pays
/// for every vertex of every frame, and most of a match's vertices stand still.
/// </summary>
internal sealed class StillLayer : IDisposable
{
    /// <summary>Frames a mesh stands still before it joins; doubled each time a member moves again, so things that
    /// move now and then (a turret between shots) stop making the picture be drawn again.</summary>
    const int FirstWait = 30, MaxWait = 1920;
    /// <summary>Frames the camera must keep still before the picture is used: while it moves, drawing the picture
    /// every frame would cost a copy more than drawing the meshes straight away.</summary>
    const int CameraSettle = 10;

    sealed class State
    {
        public EMesh? mesh;
        public Corvane.Engine.Texture2D? texture;
        public int meshVersion, worldVersion, textureVersion, stillSince, seen, wait = FirstWait;
        public FilterMode filter;
        public EColor tint;
        public bool unlit, member;
    }

    /// <summary>What the picture depends on besides its meshes.</summary>
    public readonly record struct View(Matrix4x4 view, Matrix4x4 projection, Vector3 lightDir, Vector3 lightColor, EColor background, int width, int height);

    readonly Dictionary<Renderer, State> states = new(ReferenceEqualityComparer.Instance);
    readonly List<Renderer> staleKeys = new();
    readonly List<MeshRenderer> members = new();
    RenderTexture2D picture;
    bool hasPicture, valid, dirty, active, broken;
    int frame, settledAt, seenMembers;
    View view;

    /// <summary>Meshes the picture held in the last frame it was used.</summary>
    public int Drawn { get; private set; }
    /// <summary>How often the picture was drawn again (tests).</summary>
    public int Redraws { get; private set; }

    /// <summary>Starts a frame of the window's scene.</summary>
    public void Begin(in View v)
    {
        frame++;
        if (!v.Equals(view)) { view = v; valid = false; settledAt = frame + CameraSettle; }
        active = !broken && frame >= settledAt && v.width > 0 && v.height > 0;
        seenMembers = 0;
        Drawn = 0;
        if (frame % 300 == 0) Forget();
    }

    /// <summary>
    /// Notes an opaque mesh of this frame (drawn with the plain lit or unlit shader); true when the picture draws
    /// it, false when the caller must.
    /// </summary>
    public bool Take(MeshRenderer r, EMesh mesh, EColor tint)
    {
        if (!states.TryGetValue(r, out var s)) states[r] = s = new State();
        var t = r.transform;
        var m = r.sharedMaterial;
        var tex = m.mainTexture;
        s.seen = frame;
        if (s.mesh != mesh || s.meshVersion != mesh.version || s.worldVersion != t.worldVersion || !s.tint.Equals(tint) || s.unlit != m.unlit
            || s.texture != tex || (tex != null && (s.textureVersion != tex.version || s.filter != tex.filterMode)))
        {
            // Reading the matrix makes the next move change the version again.
            _ = t.localToWorldMatrix;
            s.mesh = mesh; s.meshVersion = mesh.version; s.worldVersion = t.worldVersion; s.tint = tint; s.unlit = m.unlit;
            s.texture = tex; s.textureVersion = tex?.version ?? 0; s.filter = tex?.filterMode ?? default;
            s.stillSince = frame;
            if (s.member) { s.member = false; dirty = true; s.wait = Math.Min(s.wait * 2, MaxWait); }
            return false;
        }
        if (!s.member)
        {
            if (frame - s.stillSince < s.wait) return false;
            s.member = true;
            members.Add(r);
            dirty = true;
        }
        seenMembers++;
        return active;
    }

    /// <summary>
    /// Starts the target of the frame (before anything else is drawn into it): a copy of the picture, which covers
    /// the whole target, or <paramref name="clear"/> while there is none. The picture is drawn again first when it no
    /// longer holds: <paramref name="add"/> queues a member, <paramref name="flush"/> draws the queue.
    /// </summary>
    public void Draw(uint targetFbo, Action clear, Action<MeshRenderer> add, Action flush)
    {
        if (!active) { clear(); return; }
        if (seenMembers != members.Count) dirty = true;
        if (dirty || !valid)
        {
            // Members that moved, or were not drawn this frame (gone or hidden), leave.
            members.RemoveAll(r =>
            {
                var s = states[r];
                if (s.member && s.seen == frame) return false;
                s.member = false;
                return true;
            });
            dirty = false;
            if (members.Count > 0) Redraw(targetFbo, add, flush);
        }
        if (members.Count == 0) { clear(); return; }
        try
        {
            // The target has nothing queued (no clear either), so the copy need not wait for the rasteriser.
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(Gl.ReadFramebuffer, picture.Id);
            Rlgl.BindFramebuffer(Gl.DrawFramebuffer, targetFbo);
            Gl.glBlitFramebuffer(0, 0, view.width, view.height, 0, 0, view.width, view.height, Gl.ColorBufferBit | Gl.DepthBufferBit, Gl.Nearest);
            Rlgl.EnableFramebuffer(targetFbo);
            Drawn = members.Count;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            broken = true;
            Log.Warning("No framebuffer copy on this system; still meshes are drawn every frame");
            Rlgl.EnableFramebuffer(targetFbo);
            clear();
            foreach (var r in members) add(r);
            flush();
        }
    }

    void Redraw(uint targetFbo, Action<MeshRenderer> add, Action flush)
    {
        if (!hasPicture || picture.Texture.Width != view.width || picture.Texture.Height != view.height)
        {
            if (hasPicture) Raylib.UnloadRenderTexture(picture);
            picture = Raylib.LoadRenderTexture(view.width, view.height);
            hasPicture = true;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(picture.Id);
        var bg = GpuCache.ToRl(view.background);
        Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
        Rlgl.ClearScreenBuffers();
        foreach (var r in members) add(r);
        flush();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(targetFbo);
        valid = true;
        Redraws++;
    }

    /// <summary>Drops the notes of renderers not drawn for a while (gone or hidden), every few seconds.</summary>
    void Forget()
    {
        staleKeys.Clear();
        foreach (var (r, s) in states) if (frame - s.seen > 120 && !s.member) staleKeys.Add(r);
        foreach (var r in staleKeys) states.Remove(r);
    }

    public void Dispose()
    {
        if (hasPicture) Raylib.UnloadRenderTexture(picture);
        hasPicture = false;
        members.Clear();
        states.Clear();
    }
}
