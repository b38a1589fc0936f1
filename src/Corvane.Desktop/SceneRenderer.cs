/*
 * Turns the world's mesh, sprite, line, particle, light and label components into raylib draws for
 * one camera at a time. Init needs an open GL context; after it a frame runs BeginFrame, Draw3D,
 * then DrawLabels, whose labels come from the lists Draw3D gathered. Draw3D goes from still meshes
 * to moving opaque ones, see-through ones far to near, then sprites, lines and particles. Small
 * untextured meshes are merged in batches, the wobble look goes to an instancer, the rest is drawn
 * singly. Batches and single meshes share one material, so each sets its colour, texture and unlit
 * flag before drawing.
 */
using System.Numerics;
using Corvane.Engine;
using Raylib_cs;
using Rl = Raylib_cs;
using ECamera = Corvane.Engine.Camera;
using EColor = Corvane.Engine.Color;
using EMesh = Corvane.Engine.Mesh;

namespace Corvane.Desktop;

/// <summary>Draws the render components of the scene. Reads engine state only.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const int RlQuads = 0x0007;

    readonly GpuCache cache = new();
    Shader lit;
    bool litOk;
    Rl.Material material;
    Rl.Texture2D white;
    int locLightDir = -1, locLightColor = -1, locAmbient = -1, locUnlit = -1;
    readonly WobbleShader wobble = new();
    readonly MeshBatcher batch = new();
    readonly MeshBatcher unlitBatch = new();
    // Closed lit shapes (enemy bodies, tower parts): the faces turned away are skipped, half the triangles.
    readonly MeshBatcher closedBatch = new(cullsBackFaces: true);
    // See-through meshes keep their far-to-near order: consecutive ones of one kind share a batch.
    readonly MeshBatcher clearBatch = new();
    /// <summary>
    /// The kind of the meshes now held in clearBatch. The unlit flag is a uniform set at the flush,
    /// so one batch can't mix the two kinds.
    /// </summary>
    bool clearBatchUnlit;
    readonly WobbleInstancer instanced = new();
    readonly StillLayer still = new();
    /// <summary>
    /// Made on first use and kept, so that no new delegates are allocated each frame. They capture
    /// only this object, which is why the clear colour travels in a field.
    /// </summary>
    Action<MeshRenderer>? addStill;
    Action? flushStill, clearStill;
    EColor clearColor;
    readonly List<MeshRenderer> moving = new();
    readonly List<(MeshRenderer r, float dist)> transparent = new();
    readonly List<(TextLabel l, float dist)> labels = new();

    // What the frame draws, gathered in one pass over the world's components rather than one pass per kind.
    readonly List<MeshRenderer> meshes = new();
    readonly List<SpriteRenderer> sprites = new();
    readonly List<LineRenderer> lines = new();
    readonly List<ParticleSystem> particles = new();
    readonly List<Light> lights = new();
    readonly List<TextLabel> texts = new();

    /// <summary>
    /// Counts mesh draws; sprites, lines and labels count one each in Primitives, and the particles
    /// of a whole Draw3D count one together.
    /// </summary>
    public int DrawCalls { get; private set; }
    public int Primitives { get; private set; }
    public GpuCache Cache => cache;
    /// <summary>Meshes drawn from the kept picture of still ones in the last window frame.</summary>
    public int StillMeshes => still.Drawn;
    public int StillRedraws => still.Redraws;

    public void Init()
    {
        material = Raylib.LoadMaterialDefault();
        white = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVs, Shaders.LitFs);
        // A failed compile leaves raylib's default shader, which passes the validity test, so its
        // id is ruled out as well.
        litOk = Raylib.IsShaderValid(lit) && lit.Id != Rlgl.GetShaderIdDefault();
        if (litOk)
        {
            // DrawMesh uploads the normal matrix through this slot; without a location there the
            // shader's matNormal would not be set.
            lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(lit, "matNormal");
            locLightDir = Raylib.GetShaderLocation(lit, "lightDir");
            locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
            locAmbient = Raylib.GetShaderLocation(lit, "ambient");
            locUnlit = Raylib.GetShaderLocation(lit, "unlit");
            material.Shader = lit;
        }
        else Log.Warning("Lit shader unavailable; meshes drawn unshaded");
        wobble.Init(material);
        if (wobble.Ok) instanced.Init();
    }

    public static Camera3D ToRaylib(ECamera cam)
    {
        // raylib wants a point to look at, so the target lies one step along the forward axis. For
        // an orthographic camera FovY is the whole visible height while the engine keeps half of
        // it: a size of 5 gives 10.
        var t = cam.transform;
        var pos = t.position;
        return new Camera3D
        {
            Position = Space.ToRaylib(pos),
            Target = Space.ToRaylib(pos + t.forward),
            Up = Space.ToRaylib(t.up),
            FovY = cam.orthographic ? cam.orthographicSize * 2f : cam.fieldOfView,
            Projection = cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    /// <summary>
    /// Refills the lists with live components on active objects. Whether a component is enabled is
    /// not looked at here; each loop that reads a list tests that itself.
    /// </summary>
    void Collect()
    {
        meshes.Clear(); sprites.Clear(); lines.Clear(); particles.Clear(); lights.Clear(); texts.Clear();
        foreach (var c in Corvane.Engine.Engine.AllComponents)
        {
            if (!EngineObject.IsAlive(c)) continue;
            switch (c)
            {
                case MeshRenderer m: if (m.gameObject.activeInHierarchy) meshes.Add(m); break;
                case SpriteRenderer sr: if (sr.gameObject.activeInHierarchy) sprites.Add(sr); break;
                case LineRenderer lr: if (lr.gameObject.activeInHierarchy) lines.Add(lr); break;
                case ParticleSystem ps: if (ps.gameObject.activeInHierarchy) particles.Add(ps); break;
                case Light l: if (l.gameObject.activeInHierarchy) lights.Add(l); break;
                case TextLabel t: if (t.gameObject.activeInHierarchy) texts.Add(t); break;
            }
        }
    }

    /// <summary>
    /// Call once before the frame's Draw3D calls: the counters keep adding up until the next
    /// BeginFrame, over however many cameras are drawn.
    /// </summary>
    public void BeginFrame()
    {
        cache.NextFrame();
        DrawCalls = 0;
        Primitives = 0;
    }

    /// <summary>
    /// Everything 3D; call between BeginMode3D and EndMode3D. For the window's scene, <paramref name="target"/> is the
    /// picture being drawn, which this clears: still meshes then come from a kept picture of their own, whose copy
    /// covers the whole target. Without a target the caller clears.
    /// </summary>
    public void Draw3D(ECamera cam, RenderTexture2D? target = null)
    {
        Collect();
        // Off for all that follows, so sheets and mirrored meshes show from both sides. Only
        // closedBatch turns culling on, inside its own flush, and off again afterwards.
        Rlgl.DisableBackfaceCulling();
        var (lightDir, lightColor) = SetLight();
        var camPos = cam.transform.position;
        var fwd = cam.transform.forward;
        transparent.Clear();
        moving.Clear();
        batch.Begin();
        closedBatch.Begin();
        unlitBatch.Begin();
        clearBatch.Begin();
        // The batchers' frame number counts Draw3D calls, not window frames: with two cameras a
        // frame it runs twice as fast, and kept placings age accordingly.
        batch.NextFrame();
        closedBatch.NextFrame();
        unlitBatch.NextFrame();
        clearBatch.NextFrame();
        instanced.Begin();
        bool useStill = target is { } tg && litOk;
        if (useStill)
            still.Begin(new StillLayer.View(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection(), lightDir, lightColor, cam.backgroundColor, target!.Value.Texture.Width, target.Value.Texture.Height));
        foreach (var r in meshes)
        {
            if (!r.enabled) continue;
            // The distance is measured along the view direction, not in a straight line: a mesh 4
            // units ahead and 3 to the side sorts at 4, not 5.
            if (r.sharedMaterial.color.a < 0.999f) { transparent.Add((r, Vector3.Dot(r.transform.position - camPos, fwd))); continue; }
            // The wobble look is moved by its shader every frame, so a kept picture of it would
            // freeze; it is ruled out before the still layer is asked. What that layer doesn't
            // take is drawn as moving.
            if (useStill && !IsWobble(r) && still.Take(r, MeshOf(r), Tint(r, false))) continue;
            moving.Add(r);
        }
        if (useStill)
        {
            // Set before the draw because the kept delegate reads the field when it runs; a
            // captured local would hold the first frame's colour for good.
            clearColor = cam.backgroundColor;
            // Still meshes pass through the same opaque batches as the moving ones, which is why
            // the layer is also given the flush.
            still.Draw(target!.Value.Id, clearStill ??= () => ClearTarget(clearColor), addStill ??= r => { if (!TryBatch(r)) DrawMesh(r); },
                flushStill ??= FlushOpaque);
            if (still.Drawn > 0) DrawCalls++;
        }
        else if (target != null) ClearTarget(cam.backgroundColor);
        // Meshes that fit a batch are only collected here and appear at FlushOpaque; the others
        // are drawn or queued at once. Opaque meshes need no order among themselves.
        foreach (var r in moving)
        {
            if (TryBatch(r)) continue;
            DrawMesh(r);
        }
        FlushOpaque();
        // Instanced meshes must be on the picture before the see-through ones, which blend over
        // what is already there.
        instanced.Flush();
        DrawCalls += instanced.Calls;
        // The farthest comes first, so that nearer meshes blend over it. The sort isn't stable:
        // meshes at equal distance may swap.
        transparent.Sort(static (a, b) => b.dist.CompareTo(a.dist));
        foreach (var (r, _) in transparent)
        {
            if (!Batchable(r))
            {
                // A mesh that can't join the batch ends the run: the farther ones collected so far
                // must be drawn before it, or they would blend over it.
                FlushBatch(clearBatch, clearBatchUnlit);
                // Not opaque, so a wobble mesh is drawn right away; the instancer has already been
                // flushed and would miss it.
                DrawMesh(r, false);
                continue;
            }
            // A change of kind ends the run too: unlit, unlit, lit, unlit makes three flushes, not
            // two, because regrouping them would break the far-to-near order.
            if (clearBatch.HasAny && r.sharedMaterial.unlit != clearBatchUnlit) FlushBatch(clearBatch, clearBatchUnlit);
            clearBatchUnlit = r.sharedMaterial.unlit;
            AddTo(clearBatch, r, true);
        }
        FlushBatch(clearBatch, clearBatchUnlit);
        DrawSprites(cam);
        DrawLines(cam);
        DrawParticles(cam);
        // rlgl only queues the quads of sprites, lines and particles. They are sent while culling
        // is still off; after the next line, those facing away would vanish.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void ClearTarget(EColor background)
    {
        var bg = GpuCache.ToRl(background);
        Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
        Rlgl.ClearScreenBuffers();
    }

    (Vector3 dir, Vector3 color) SetLight()
    {
        // Without the lit shader there are no uniforms to set, and the zero vectors returned go
        // unused, as the still layer needs the shader too.
        if (!litOk) return default;
        Light? best = null;
        // The strongest enabled directional light wins, and of equally strong ones the first
        // gathered. With none, a fixed slanting white light of intensity 1 stands in, so meshes
        // keep their shading.
        foreach (var l in lights)
            if (l.enabled && l.type == LightType.Directional && (best == null || l.intensity > best.intensity)) best = l;
        var dir = best != null ? best.direction : Vector3.Normalize(new Vector3(0.35f, 0.55f, 1f));
        var c = best?.color ?? EColor.white;
        float k = best?.intensity ?? 1f;
        var d = Vector3.Normalize(Space.ToRaylib(dir));
        // Intensity is multiplied into the colour, so a component can pass 1: 0.8 at intensity 1.5
        // gives 1.2.
        var col = new Vector3(c.r * k, c.g * k, c.b * k);
        Raylib.SetShaderValue(lit, locLightDir, d, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locLightColor, col, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locAmbient, 0.45f, ShaderUniformDataType.Float);
        wobble.SetLight(d, col, 0.45f, (float)Raylib.GetTime());
        instanced.SetLight(d, col, 0.45f, (float)Raylib.GetTime());
        return (d, col);
    }

    // Small meshes in one plain colour go into a batch (lit or unlit); the shaded and textured ones are drawn alone.
    bool TryBatch(MeshRenderer r)
    {
        // False means nothing was drawn or queued, and the caller has to draw the mesh itself.
        if (!Batchable(r)) return false;
        // Unlit is tested before closed, so an unlit closed shape lands in unlitBatch and is drawn
        // without culling.
        AddTo(r.sharedMaterial.unlit ? unlitBatch : MeshOf(r).closed ? closedBatch : batch, r, false);
        return true;
    }

    void FlushOpaque()
    {
        // The flag has to match what TryBatch put in each batch, since the batch itself doesn't
        // know its kind.
        FlushBatch(batch, false);
        FlushBatch(closedBatch, false);
        FlushBatch(unlitBatch, true);
    }

    bool Batchable(MeshRenderer r)
    {
        var m = r.sharedMaterial;
        // A batch is drawn with the lit shader, a white texture and vertices moved on the CPU.
        // That rules out textured meshes, the wobble movement made in a shader, and any batching
        // when the lit shader failed.
        return litOk && m.mainTexture == null && !IsWobble(r) && MeshBatcher.Fits(MeshOf(r));
    }

    /// <summary>The enemy look: its shader moves it every frame.</summary>
    bool IsWobble(MeshRenderer r) => r.sharedMaterial.shader == WobbleShader.Name && wobble.Ok;

    /// <summary>
    /// The mesh to draw: a small primitive shape (two units across at most) with half the faces around,
    /// which looks the same at its size on screen and halves the vertices a software rasteriser works through.
    /// </summary>
    static EMesh MeshOf(MeshRenderer r)
    {
        // A mesh of its own, or a shape other than these three, has no coarse version to switch
        // to.
        if (r.mesh != null || r.primitive is not (PrimitiveType.Sphere or PrimitiveType.Cylinder or PrimitiveType.Cone)) return r.sharedMesh;
        var w = r.transform.localToWorldMatrix;
        // The lengths of the first three rows are the scales along the shape's axes, compared
        // squared to save the roots. Scales of 1.5, 2 and 0.5 give at most 4 and take the coarse
        // mesh; 2.1 gives 4.41 and keeps the full one.
        float s2 = MathF.Max(new Vector3(w.M11, w.M12, w.M13).LengthSquared(), MathF.Max(new Vector3(w.M21, w.M22, w.M23).LengthSquared(), new Vector3(w.M31, w.M32, w.M33).LengthSquared()));
        return s2 <= 4f ? EMesh.PrimitiveCoarse(r.primitive) : r.sharedMesh;
    }

    /// <summary>A batched mesh's colour; the low-detail enemy look writes it as "_BaseColor".</summary>
    static EColor Tint(MeshRenderer r, bool keepAlpha)
    {
        // With keepAlpha false the alpha becomes exactly 1, for the opaque batches; see-through
        // meshes keep theirs, clamped to 0 to 1.
        var m = r.sharedMaterial;
        var col = m.HasProperty("_BaseColor") ? m.GetColor("_BaseColor") : m.color;
        return new EColor(col.r, col.g, col.b, keepAlpha ? Math.Clamp(col.a, 0f, 1f) : 1f);
    }

    void AddTo(MeshBatcher b, MeshRenderer r, bool keepAlpha)
    {
        var mesh = MeshOf(r);
        // A full batch is drawn early, at the price of one more call. For clearBatch the flag is
        // right for the meshes already held, because a change of kind has flushed them before this
        // point.
        if (!b.HasRoom(mesh)) FlushBatch(b, b == unlitBatch || (b == clearBatch && clearBatchUnlit));
        b.Add(r, mesh, Tint(r, keepAlpha));
    }

    void FlushBatch(MeshBatcher b, bool unlit)
    {
        if (!b.HasAny) return;
        // The tints already sit in the vertex colours. Colour and texture left over from an
        // earlier DrawMesh would be multiplied in, so both are reset to white.
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Rl.Color.White;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        Raylib.SetShaderValue(lit, locUnlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
        if (b.Flush(material)) DrawCalls++;
    }

    void DrawMesh(MeshRenderer r, bool opaque = true)
    {
        // A mesh the cache can't supply is skipped without a draw.
        if (!cache.TryGetMesh(MeshOf(r), out var mesh)) return;
        var m = r.sharedMaterial;
        if (m.shader == WobbleShader.Name && instanced.Ok && opaque)
        {
            // Only queued: it appears, and is counted, when Draw3D flushes the instancer, so
            // opaque meshes have to come through here before that.
            instanced.Add(r.sharedMesh, mesh, Space.ModelMatrix(r.transform.localToWorldMatrix), m);
            return;
        }
        if (m.shader == WobbleShader.Name && wobble.Ok)
        {
            // See-through wobble meshes, and opaque ones when instancing is unavailable, are drawn
            // one by one at their place in the order.
            wobble.Draw(mesh, m, Space.ModelMatrix(r.transform.localToWorldMatrix));
            DrawCalls++;
            return;
        }
        // The low-detail enemy look writes its colour as "_BaseColor".
        var col = m.HasProperty("_BaseColor") ? m.GetColor("_BaseColor") : m.color;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = GpuCache.ToRl(new EColor(col.r, col.g, col.b, Math.Clamp(col.a, 0f, 1f)));
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.mainTexture != null ? cache.GetTexture(m.mainTexture) : white;
        // The uniform keeps its value between draws, so it is set for lit meshes too, or they
        // would inherit the last batch's kind.
        if (litOk) Raylib.SetShaderValue(lit, locUnlit, m.unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.DrawMesh(mesh, material, Space.ModelMatrix(r.transform.localToWorldMatrix));
        DrawCalls++;
    }

    void DrawSprites(ECamera cam)
    {
        if (sprites.Count == 0) return;
        // Only the sorting order decides, not the distance to the camera; sprites of equal order
        // come in no guaranteed sequence.
        sprites.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        foreach (var s in sprites)
        {
            if (!s.enabled || s.sprite == null || s.color.a <= 0f) continue;
            var sp = s.sprite;
            var tex = cache.GetTexture(sp.texture);
            var size = sp.worldSize;
            // Corners relative to the pivot: a 2 by 1 sprite with pivot (0.5, 0.5) spans -1 to 1
            // across and -0.5 to 0.5 up.
            float x0 = -sp.pivot.X * size.X, y0 = -sp.pivot.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
            Vector3 p00, p10, p11, p01;
            if (s.billboard)
            {
                // A billboard is spread along the camera's axes, so it faces the view; only its
                // position and its X and Y scale count, not its rotation.
                var o = s.transform.position; var sc = s.transform.lossyScale;
                var right = cam.transform.right * sc.X; var up = cam.transform.up * sc.Y;
                p00 = o + right * x0 + up * y0; p10 = o + right * x1 + up * y0; p11 = o + right * x1 + up * y1; p01 = o + right * x0 + up * y1;
            }
            else
            {
                var w = s.transform.localToWorldMatrix;
                p00 = Vector3.Transform(new Vector3(x0, y0, 0), w); p10 = Vector3.Transform(new Vector3(x1, y0, 0), w);
                p11 = Vector3.Transform(new Vector3(x1, y1, 0), w); p01 = Vector3.Transform(new Vector3(x0, y1, 0), w);
            }
            float tw = sp.texture.width, th = sp.texture.height;
            // Pixels become fractions of the texture: x 64 and width 32 on a 256 wide texture give
            // 0.25 to 0.375.
            float u0 = sp.rect.x / tw, u1 = (sp.rect.x + sp.rect.width) / tw;
            // Textures are uploaded bottom row first, so v grows upwards like the sprite rect.
            float vb = sp.rect.y / th, vt = (sp.rect.y + sp.rect.height) / th;
            // Flipping swaps texture coordinates and leaves the corners alone, so an off-centre
            // pivot keeps the quad where it was.
            if (s.flipX) (u0, u1) = (u1, u0);
            if (s.flipY) (vb, vt) = (vt, vb);
            var c = GpuCache.ToRl(s.color);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(RlQuads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vert(p00, u0, vb); Vert(p10, u1, vb); Vert(p11, u1, vt); Vert(p01, u0, vt);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Primitives++;
        }
    }

    static void Vert(Vector3 enginePoint, float u, float v)
    {
        // Takes an engine-space point, so callers must not convert it first. The texture
        // coordinate is set before the vertex, because a vertex takes whatever is current.
        var p = Space.ToRaylib(enginePoint);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    void DrawLines(ECamera cam)
    {
        var camPos = cam.transform.position;
        var pts = new List<Vector3>();
        foreach (var lr in lines)
        {
            if (!lr.enabled || lr.positionCount < 2) continue;
            pts.Clear();
            pts.AddRange(lr.WorldPoints());
            // Repeating the first point closes the ring: 4 points then give 4 segments instead of
            // 3.
            if (lr.loop) pts.Add(pts[0]);
            int segs = pts.Count - 1;
            var tex = lr.material?.mainTexture;
            Rlgl.SetTexture(tex != null ? cache.GetTexture(tex).Id : white.Id);
            Rlgl.Begin(RlQuads);
            float dist = 0f;
            for (int i = 0; i < segs; i++)
            {
                // Width and colour run by point number, not by length: with 3 segments the second
                // goes from 1/3 to 2/3 however long it is.
                float t0 = i / (float)segs, t1 = (i + 1) / (float)segs;
                float u0 = lr.TextureU(dist);
                // The distance grows even for a segment skipped below, so the texture position of
                // later segments doesn't shift.
                dist += Vector3.Distance(pts[i], pts[i + 1]);
                float u1 = lr.TextureU(dist);
                // Half the width, as it is laid off to both sides of the line: a width of 0.2
                // reaches 0.1 each way.
                float w0 = Mathx.LerpUnclamped(lr.startWidth, lr.endWidth, t0) * lr.widthMultiplier * 0.5f;
                float w1 = Mathx.LerpUnclamped(lr.startWidth, lr.endWidth, t1) * lr.widthMultiplier * 0.5f;
                var a = pts[i]; var b = pts[i + 1];
                // At right angles to both the segment and the view onto it, which turns the ribbon
                // to the camera. The product is nearly zero for a segment of no length or one
                // pointing at the camera; normalising it could give NaN corners, so it is left
                // out.
                var side = Vector3.Cross(b - a, camPos - a);
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side);
                var c0 = GpuCache.ToRl(EColor.Lerp(lr.startColor, lr.endColor, t0));
                var c1 = GpuCache.ToRl(EColor.Lerp(lr.startColor, lr.endColor, t1));
                Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Vert(a - side * w0, u0, 0); Vert(a + side * w0, u0, 1);
                Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Vert(b + side * w1, u1, 1); Vert(b - side * w1, u1, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Primitives++;
        }
    }

    void DrawParticles(ECamera cam)
    {
        var right = cam.transform.right; var up = cam.transform.up;
        bool any = false;
        foreach (var ps in particles)
        {
            if (!ps.enabled || ps.particleCount == 0) continue;
            // Opened by the first system with particles and shared by the rest: all use the white
            // texture and differ only in vertex colour. With none, nothing is opened or closed.
            if (!any) { Rlgl.SetTexture(white.Id); Rlgl.Begin(RlQuads); any = true; }
            foreach (var p in ps.Particles)
            {
                var c = GpuCache.ToRl(ps.ColorAt(p));
                float h = p.size * 0.5f;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vert(p.position - right * h - up * h, 0, 0); Vert(p.position + right * h - up * h, 1, 0);
                Vert(p.position + right * h + up * h, 1, 1); Vert(p.position - right * h + up * h, 0, 1);
            }
        }
        if (any) { Rlgl.End(); Rlgl.SetTexture(0); Primitives++; }
    }

    /// <summary>World labels, drawn flat over the 3D picture (after EndMode3D).</summary>
    public void DrawLabels(ECamera cam, Fonts fonts, int screenH)
    {
        // The texts are those gathered by the latest Draw3D, so this has to follow it.
        labels.Clear();
        foreach (var l in texts)
        {
            if (!l.enabled || string.IsNullOrEmpty(l.text) || l.color.a <= 0f) continue;
            var sp = cam.WorldToScreenPoint(l.transform.position);
            // Labels behind the camera or nearer than the near plane are dropped, which also keeps
            // the division by distance below away from zero in perspective.
            if (sp.Z <= cam.nearClipPlane) continue;
            labels.Add((l, sp.Z));
        }
        labels.Sort(static (a, b) => b.dist.CompareTo(a.dist));
        float tanHalf = MathF.Tan(cam.fieldOfView * 0.5f * Mathx.Deg2Rad);
        foreach (var (l, dist) in labels)
        {
            var sp = cam.WorldToScreenPoint(l.transform.position);
            // Pixels per world unit at the label's depth. At 60 degrees, 720 pixels high and a
            // distance of 10, the view is about 11.55 units tall, giving 62.4; an orthographic
            // size of 5 gives 72 at any distance.
            float unitsToPx = cam.orthographic ? screenH / (2f * cam.orthographicSize) : screenH / (2f * dist * tanHalf);
            float size = l.fontSize * unitsToPx * MathF.Abs(l.transform.lossyScale.Y);
            if (size < 2f || size > 4000f) continue;
            var lines = l.text.Split('\n');
            float lineH = size * 1.15f;
            float totalH = lineH * lines.Length;
            // Relies on the alignment values running row by row, three to a row. Value 5 gives
            // column 2 and row 1: lines end at the point and the block is centred on it
            // vertically. Column 0 starts at the point, column 1 is centred.
            int col = (int)l.alignment % 3, row = (int)l.alignment / 3;
            // Screen points count up from the bottom while text is placed from the top, hence the
            // flip.
            float top = (screenH - sp.Y) - row * totalH * 0.5f;
            for (int i = 0; i < lines.Length; i++)
            {
                var m = fonts.Measure(lines[i], size, l.bold);
                float left = sp.X - col * m.X * 0.5f;
                var pos = new Vector2(left, top + i * lineH);
                if (l.outlineColor.a > 0f)
                {
                    var oc = GpuCache.ToRl(l.outlineColor);
                    // The outline is four shifted copies under the text, 6 percent of its size
                    // away but at least one pixel: 3 pixels at size 50.
                    float o = MathF.Max(1f, size * 0.06f);
                    fonts.Draw(lines[i], pos + new Vector2(-o, 0), size, oc, l.bold); fonts.Draw(lines[i], pos + new Vector2(o, 0), size, oc, l.bold);
                    fonts.Draw(lines[i], pos + new Vector2(0, -o), size, oc, l.bold); fonts.Draw(lines[i], pos + new Vector2(0, o), size, oc, l.bold);
                }
                fonts.Draw(lines[i], pos, size, GpuCache.ToRl(l.color), l.bold);
            }
            Primitives++;
        }
    }

    public void Dispose()
    {
        cache.Dispose();
        batch.Dispose();
        unlitBatch.Dispose();
        closedBatch.Dispose();
        clearBatch.Dispose();
        still.Dispose();
        instanced.Dispose();
        // When loading failed, lit may be raylib's own default shader, which is not this class's
        // to unload. Clearing the flag afterwards keeps a second Dispose from unloading it again.
        if (litOk) Raylib.UnloadShader(lit);
        wobble.Dispose();
        litOk = false;
    }
}
