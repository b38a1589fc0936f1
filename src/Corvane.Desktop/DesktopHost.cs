using System.Diagnostics;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Raylib_cs;
using ECamera = Corvane.Engine.Camera;
using Color = Raylib_cs.Color;
using Eng = Corvane.Engine.Engine;

namespace Corvane.Desktop;

public sealed class DesktopHostOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public bool Resizable { get; set; } = true;
    public string Title { get; set; } = "Corvane TD";
    /// <summary>0 = as fast as possible.</summary>
    public int TargetFps { get; set; } = 60;
    public bool VSync { get; set; }
    public bool Audio { get; set; } = true;
    /// <summary>Real seconds per frame to feed the engine instead of the measured frame time (tests).</summary>
    public float? FixedDt { get; set; }
    /// <summary>Read the real mouse and keyboard (off in tests, which inject events).</summary>
    public bool PollDevices { get; set; } = true;
    /// <summary>Waits for the GL work of each drawing phase, so <see cref="DesktopHost.LastPhases"/> says where a frame goes (benchmarks).</summary>
    public bool ProfilePhases { get; set; }
}

/// <summary>Milliseconds of one frame's phases: game logic and audio, the 3D scene, labels and UI, and the picture put on the window.</summary>
public readonly record struct FramePhases(double logic, double scene, double ui, double present);

/// <summary>
/// The window: runs the engine's frame, draws the scene, the screen effects and the UI, feeds input and plays
/// audio. Everything happens on the thread that called <see cref="Open"/>.
/// </summary>
public sealed class DesktopHost : IDisposable, ITextureBaker
{
    readonly DesktopHostOptions options;
    readonly SceneRenderer scene = new();
    readonly PostEffect post = new();
    readonly AudioPlayer audio = new();
    readonly Fonts fonts = new();
    readonly UIPainter ui;
    readonly Queue<RawInputEvent> injected = new();
    readonly List<RawInputEvent> frameEvents = new();
    RenderTexture2D sceneTarget, finalTarget;
    int targetW, targetH;
    Vector2 lastPolledMouse = new(float.NaN, float.NaN);
    bool open, closed;
    readonly Stopwatch frameClock = new();

    public bool IsOpen => open && !closed;
    volatile bool closeRequested;

    /// <summary>Asks the window to close after the frame it is in (safe from any thread, e.g. a signal handler).</summary>
    public void RequestClose() => closeRequested = true;
    public Fonts Fonts => fonts;
    public bool AudioReady => audio.Ready;
    /// <summary>Sounds started and sources holding a voice (audio bookkeeping, for tests).</summary>
    public (int started, int voices) AudioStats => (audio.Started, audio.Voices);
    /// <summary>Mesh draws, immediate-mode batches and UI texture/clip switches of the last frame.</summary>
    public int LastDrawCalls { get; private set; }
    public double LastFrameMs { get; private set; }
    /// <summary>Meshes the last frame took from the kept picture of still meshes, and how often that picture was drawn.</summary>
    public (int meshes, int redraws) StillLayerStats => (scene.StillMeshes, scene.StillRedraws);
    /// <summary>The part of the window the last frame painted again when that was all it painted (y down); null otherwise.</summary>
    public Rectangle? LastRepaintedArea { get; private set; }
    public FramePhases LastPhases { get; private set; }
    readonly System.Diagnostics.Stopwatch phaseClock = new();
    double phaseLogic, phaseScene, phaseUI;

    /// <summary>Milliseconds since the last mark; with phase profiling the GL work is waited for first.</summary>
    double Mark()
    {
        if (options.ProfilePhases) { Rlgl.DrawRenderBatchActive(); Gl.glFinish(); }
        double ms = phaseClock.Elapsed.TotalMilliseconds;
        phaseClock.Restart();
        return ms;
    }
    public int LastUIElements => ui.Elements;

    public DesktopHost(DesktopHostOptions? options = null)
    {
        this.options = options ?? new DesktopHostOptions();
        ui = new UIPainter(fonts);
    }

    public void Open()
    {
        if (open) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Gl.KeepLargeBlocks();
        Raylib.InitWindow(Math.Max(320, options.Width), Math.Max(240, options.Height), options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display or no OpenGL)");
        open = true;
        int monitor = Raylib.GetCurrentMonitor();
        Screen.largestResolution = (Math.Max(1, Raylib.GetMonitorWidth(monitor)), Math.Max(1, Raylib.GetMonitorHeight(monitor)));
        int hz = Raylib.GetMonitorRefreshRate(monitor);
        Corvane.Platform.DeviceInfo.refreshRate = hz > 0 ? hz : 60;
        if (options.Fullscreen) Raylib.ToggleFullscreen();
        // Escape is the game's back key, never raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, options.TargetFps));
        if (options.PollDevices) ButtonEvents.Install();
        fonts.Load();
        scene.Init();
        post.Init();
        if (options.Audio) audio.Init();
        Application.clipboardGet = static () => Raylib.GetClipboardText_() ?? "";
        Application.clipboardSet = static s => Raylib.SetClipboardText(s ?? "");
        Application.moveTaskToBack = static () => Raylib.MinimizeWindow();
        ui.Register(scene.Cache);
        RenderHost.drawing = true;
        RenderHost.cameraRenderer = RenderCamera;
        RenderHost.screenshotWriter = Screenshot;
        RenderHost.textureBaker = this;
        UpdateScreenSize();
        EnsureTargets();
    }

    /// <summary>Queues a raw event as if raylib had reported it; it takes effect in the next frame.</summary>
    public void Inject(RawInputEvent e) => injected.Enqueue(e);

    /// <summary>Runs frames until the window closes or the engine asks to quit (or <paramref name="maxFrames"/> ran).</summary>
    public void Run(int maxFrames = -1)
    {
        Open();
        for (int i = 0; maxFrames < 0 || i < maxFrames; i++)
            if (!RunFrame()) break;
    }

    /// <summary>One frame; false when the window should close.</summary>
    public bool RunFrame()
    {
        if (!IsOpen) return false;
        if (Raylib.WindowShouldClose() || Eng.QuitRequested || closeRequested) return false;
        frameClock.Restart();
        float dt = options.FixedDt ?? Raylib.GetFrameTime();
        ApplyResolutionRequest();
        ApplyFramePacing();
        UpdateScreenSize();
        FeedInput();
        if (pauseWatch.Next(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized()) is bool paused)
        {
            Corvane.Engine.Log.Info(paused ? "The window went to the background" : "The window is back");
            Eng.SetApplicationPaused(paused);
        }
        // The UI needs its pointer router in every scene.
        if (UIEventSystem.current == null) UIEventSystem.Ensure();
        phaseClock.Restart();
        Eng.FrameLogic(dt);
        audio.Update();
        phaseLogic = Mark();
        phaseScene = phaseUI = 0;
        Draw();
        Eng.EndFrame();
        LastFrameMs = frameClock.Elapsed.TotalMilliseconds;
        return true;
    }

    readonly AppPauseWatch pauseWatch = new();
    int appliedFps = int.MinValue;

    /// <summary>The settings' frame-rate cap; without one, half the refresh rate for "every second refresh", else the host's own.</summary>
    void ApplyFramePacing()
    {
        var d = Corvane.Platform.DeviceInfo.targetFrameRate;
        int fps = d > 0 ? d : Corvane.Platform.DeviceInfo.vSyncCount == 2 ? Math.Max(1, Corvane.Platform.DeviceInfo.refreshRate / 2) : options.TargetFps;
        if (options.FixedDt.HasValue) fps = options.TargetFps;
        if (fps == appliedFps) return;
        appliedFps = fps;
        Raylib.SetTargetFPS(Math.Max(0, fps));
    }

    void UpdateScreenSize()
    {
        Screen.width = Math.Max(1, Raylib.GetScreenWidth());
        Screen.height = Math.Max(1, Raylib.GetScreenHeight());
        Screen.fullScreen = Raylib.IsWindowFullscreen();
    }

    void ApplyResolutionRequest()
    {
        if (Screen.requestedResolution is not { } r) return;
        Screen.ClearResolutionRequest();
        if (r.full != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (!r.full && r.w >= 320 && r.h >= 240) Raylib.SetWindowSize(r.w, r.h);
    }

    /// <summary>Makes the targets the window's size; true when they were made anew (their pictures are gone).</summary>
    bool EnsureTargets()
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        if (w == targetW && h == targetH) return false;
        if (targetW > 0) { Raylib.UnloadRenderTexture(sceneTarget); Raylib.UnloadRenderTexture(finalTarget); }
        sceneTarget = Raylib.LoadRenderTexture(w, h);
        finalTarget = Raylib.LoadRenderTexture(w, h);
        targetW = w; targetH = h;
        return true;
    }

    // ---- input ----

    void FeedInput()
    {
        frameEvents.Clear();
        if (options.PollDevices) PollDevices(frameEvents);
        while (injected.TryDequeue(out var e)) frameEvents.Add(e);
        foreach (var e in frameEvents) Apply(e);
    }

    void PollDevices(List<RawInputEvent> into)
    {
        var mp = Raylib.GetMousePosition();
        if (mp != lastPolledMouse) { lastPolledMouse = mp; into.Add(RawInputEvent.MouseMove(mp.X, mp.Y)); }
        if (ButtonEvents.Installed) ButtonEvents.Drain(into); // every edge, however short the press
        else
        {
            for (int b = 0; b < 3; b++)
            {
                if (Raylib.IsMouseButtonPressed((MouseButton)b)) into.Add(RawInputEvent.Mouse((MouseButton)b, true));
                if (Raylib.IsMouseButtonReleased((MouseButton)b)) into.Add(RawInputEvent.Mouse((MouseButton)b, false));
            }
            foreach (var k in KeyMap.RaylibKeys)
            {
                if (Raylib.IsKeyPressed(k)) into.Add(RawInputEvent.KeyEvent(k, true));
                if (Raylib.IsKeyReleased(k)) into.Add(RawInputEvent.KeyEvent(k, false));
            }
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) into.Add(RawInputEvent.Wheel(wheel));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) into.Add(RawInputEvent.Char(c));
    }

    /// <summary>The one path from raylib's terms to the engine's: origin bottom-left, engine key names.</summary>
    static void Apply(in RawInputEvent e)
    {
        switch (e.kind)
        {
            case RawInputKind.MouseMove:
                Input.FeedMousePosition(new Vector2(e.x, Screen.height - e.y));
                break;
            case RawInputKind.MouseButton:
                // raylib: 0 left, 1 right, 2 middle — the engine's numbering too (left is touch 0).
                Input.FeedMouseButton(e.button, e.down);
                break;
            case RawInputKind.Wheel:
                Input.FeedScroll(e.y);
                break;
            case RawInputKind.Key:
                if (KeyMap.TryToEngine(e.key, out var k)) Input.FeedKey(k, e.down);
                break;
            case RawInputKind.Char:
                if (e.codepoint is > 0 and <= 0xFFFF && !char.IsSurrogate((char)e.codepoint)) Input.FeedChar((char)e.codepoint);
                break;
        }
    }

    // ---- drawing ----

    // The picture in finalTarget is the UI alone (no scene, effect or counter), so an unchanged UI can keep it.
    bool finalIsUIOnly;

    void Draw()
    {
        if (EnsureTargets()) finalIsUIOnly = false;
        scene.BeginFrame();
        ui.BeginFrame();
        var cam = ECamera.main;
        var vol = PostProcessVolume.Active;
        float sat = vol == null ? 0f : vol.colorAdjustments.effectiveSaturation / 100f * Math.Clamp(vol.weight, 0f, 1f);
        float ca = vol == null ? 0f : vol.chromaticAberration.effectiveIntensity * Math.Clamp(vol.weight, 0f, 1f);
        bool usePost = post.Ready && (MathF.Abs(sat) > 1e-3f || ca > 1e-3f);
        bool uiOnly = cam == null && !usePost && !Corvane.Platform.DeviceInfo.showFps;
        ui.Build();
        LastRepaintedArea = null;
        // A still menu repaints nothing: with software GL, filling the window again is most of a frame.
        if (uiOnly && finalIsUIOnly && ui.SameAsPainted)
        {
            Present();
            LastDrawCalls = 1;
            RenderHost.drawCalls = LastDrawCalls;
            return;
        }
        // A menu where little changed (a hover, a ticking number) paints that part again, not the window.
        if (uiOnly && finalIsUIOnly && ui.TryChangedArea(targetW, targetH, out var changed))
        {
            Raylib.BeginTextureMode(finalTarget);
            ui.PaintArea(targetW, targetH, changed);
            LastRepaintedArea = changed;
            Raylib.EndTextureMode();
            Present();
            LastDrawCalls = ui.Batches + 1;
            RenderHost.drawCalls = LastDrawCalls;
            return;
        }
        finalIsUIOnly = uiOnly;

        var target = usePost ? sceneTarget : finalTarget;
        Raylib.BeginTextureMode(target);
        // With a camera the scene clears the target itself.
        if (cam == null) Raylib.ClearBackground(Color.Black);
        else
        {
            Rlgl.SetClipPlanes(Math.Max(0.01, cam.nearClipPlane), Math.Max(cam.nearClipPlane + 0.1, cam.farClipPlane));
            Raylib.BeginMode3D(SceneRenderer.ToRaylib(cam));
            scene.Draw3D(cam, target);
            Raylib.EndMode3D();
        }
        Raylib.EndTextureMode();
        phaseScene = Mark();

        Raylib.BeginTextureMode(finalTarget);
        if (usePost) post.Draw(sceneTarget, sat, ca);
        if (cam != null) scene.DrawLabels(cam, fonts, targetH);
        ui.Paint(targetW, targetH);
        if (Corvane.Platform.DeviceInfo.showFps) Raylib.DrawFPS(targetW - 100, 84);
        Raylib.EndTextureMode();
        phaseUI = Mark();

        Present();
        LastDrawCalls = scene.DrawCalls + scene.Primitives + ui.Batches + (usePost ? 1 : 0) + 1;
        RenderHost.drawCalls = LastDrawCalls;
    }

    bool blitBroken;

    bool TryBlitFinal()
    {
        if (blitBroken) return false;
        try
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(Gl.ReadFramebuffer, finalTarget.Id);
            Gl.glBlitFramebuffer(0, 0, targetW, targetH, 0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), Gl.ColorBufferBit, Gl.Nearest);
            Rlgl.BindFramebuffer(Gl.ReadFramebuffer, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            blitBroken = true;
            Log.Warning("No framebuffer copy on this system; the picture is drawn as a texture");
            return false;
        }
    }

    string? windowCapturePath;

    /// <summary>Writes what the next frame puts on the window to a PNG file (tests: the window, not the kept picture).</summary>
    public void CaptureWindowNextFrame(string path) => windowCapturePath = path;

    /// <summary>
    /// The finished picture onto the window as it stands: copied, not blended. Its alpha is below one where
    /// half-transparent interface was painted, and blending it over the window again would darken those parts.
    /// The copy covers the whole window, so the window is not cleared first. A framebuffer copy where the
    /// system has one: with software GL a textured quad is one more pass over every pixel.
    /// </summary>
    void Present()
    {
        Raylib.BeginDrawing();
        if (!TryBlitFinal())
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(finalTarget.Texture, new Rectangle(0, 0, targetW, -targetH),
                new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        if (windowCapturePath is { } path)
        {
            windowCapturePath = null;
            var img = Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib.ExportImage(img, path)) Log.Error($"could not write {path}");
            }
            finally { Raylib.UnloadImage(img); }
        }
        Raylib.EndDrawing();
        LastPhases = new FramePhases(phaseLogic, phaseScene, phaseUI, Mark());
    }

    /// <summary>
    /// Draws one camera off-screen now and reads the picture back (RGBA, bottom row first). The camera maths
    /// sees the picture's size as the screen while it draws.
    /// </summary>
    byte[]? RenderCamera(ECamera cam, int w, int h)
    {
        if (!IsOpen || w <= 0 || h <= 0 || w > 4096 || h > 4096) return null;
        int sw = Screen.width, sh = Screen.height;
        var rt = Raylib.LoadRenderTexture(w, h);
        try
        {
            Screen.width = w; Screen.height = h;
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(GpuCache.ToRl(cam.backgroundColor));
            Rlgl.SetClipPlanes(Math.Max(0.01, cam.nearClipPlane), Math.Max(cam.nearClipPlane + 0.1, cam.farClipPlane));
            Raylib.BeginMode3D(SceneRenderer.ToRaylib(cam));
            scene.Draw3D(cam);
            Raylib.EndMode3D();
            scene.DrawLabels(cam, fonts, h);
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(rt.Texture);
            try
            {
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                var bytes = new byte[w * h * 4];
                unsafe { new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes); }
                return bytes;
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally
        {
            Screen.width = sw; Screen.height = sh;
            Raylib.UnloadRenderTexture(rt);
        }
    }

    /// <summary>
    /// A material drawn into a render texture of its own: cleared to transparent black, the source stretched over it
    /// with blending off, so each pixel is exactly the sampled source times the tint. Read back bottom row first.
    /// </summary>
    public Color32[]? Bake(Corvane.Engine.Material mat, Corvane.Engine.Texture2D source, int w, int h)
    {
        if (!IsOpen || w <= 0 || h <= 0 || w > 4096 || h > 4096) return null;
        var src = scene.Cache.GetTexture(source);
        var rt = Raylib.LoadRenderTexture(w, h);
        try
        {
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            // Drawn upside down into the target, so its memory rows come back in the engine's order (bottom first).
            Raylib.DrawTexturePro(src, new Rectangle(0, 0, source.width, -source.height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f,
                GpuCache.ToRl(SoftwareTextureBaker.BakeTint(mat)));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(rt.Texture);
            try
            {
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                var px = new Color32[w * h];
                unsafe { new ReadOnlySpan<Color32>(img.Data, px.Length).CopyTo(px); }
                return px;
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { Raylib.UnloadRenderTexture(rt); }
    }

    /// <summary>Writes the last drawn frame (scene, effects and UI) to a PNG file.</summary>
    public void Screenshot(string path)
    {
        if (!IsOpen) throw new InvalidOperationException("no window");
        var img = Raylib.LoadImageFromTexture(finalTarget.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref img);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(img, path)) throw new IOException($"could not write {path}");
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Quits cleanly: the engine's quit callbacks, preferences saved, the window closed.</summary>
    public void Close()
    {
        if (!open || closed) return;
        closed = true;
        try { Eng.NotifyQuit(); }
        finally
        {
            try { Prefs.Save(); } catch (Exception ex) { Log.Error($"Preferences not saved: {ex.Message}"); }
            RenderHost.drawing = false;
            RenderHost.cameraRenderer = null;
            RenderHost.screenshotWriter = null;
            if (RenderHost.textureBaker == this) RenderHost.textureBaker = null;
            ui.Unregister();
            Application.clipboardGet = null;
            Application.clipboardSet = null;
            Application.moveTaskToBack = null;
            audio.Dispose();
            scene.Dispose();
            post.Dispose();
            fonts.Dispose();
            if (targetW > 0) { Raylib.UnloadRenderTexture(sceneTarget); Raylib.UnloadRenderTexture(finalTarget); targetW = targetH = 0; }
            ButtonEvents.Uninstall();
            Raylib.CloseWindow();
        }
    }

    public void Dispose() => Close();
}
