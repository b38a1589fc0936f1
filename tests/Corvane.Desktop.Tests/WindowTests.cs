/*
 * Drives the desktop host on a display and checks what it draws, plays and reports. Each test
 * prepares the display and preferences through WindowEnv, resets the engine, opens a host, builds
 * a small scene and advances it by hand with RunFrame, so input and changes take effect at known
 * frames. Results are read back from screenshots, texture pixels or the host's counters. The
 * engine state is static, which is why the host is closed and the engine reset in a finally block;
 * tests of the painted interface share that frame through WithCanvas.
 */
using System.Numerics;
using Corvane.Desktop;
using Corvane.Engine;
using Corvane.Engine.UI;
using Raylib_cs;
using Xunit.Abstractions;
using ECamera = Corvane.Engine.Camera;
using EColor = Corvane.Engine.Color;
using Eng = Corvane.Engine.Engine;

namespace Corvane.Desktop.Tests;

public sealed class WindowTests
{
    readonly ITestOutputHelper output;
    public WindowTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Records input as a component in the scene sees it. Its Update adds up over frames, so a
    /// release reported twice would show as a second entry in the list and a repeated character as
    /// a longer string.
    /// </summary>
    sealed class ClickProbe : Component
    {
        public readonly List<Vector2> ups = new();
        public bool escape;
        public string typed = "";
        protected override void Update()
        {
            if (Input.GetMouseButtonUp(0)) ups.Add(Input.mousePosition);
            if (Input.BackPressed) escape = true;
            typed += Input.inputString;
        }
    }

    /// <summary>
    /// Runs one scene through input, drawing, a screen effect and movement in turn. The steps build
    /// on each other: the button centre, the cube and the screenshot path from the early part are
    /// used again later, so moving a step changes what the following ones measure.
    /// </summary>
    [SkippableFact]
    public void Window_draws_scene_and_takes_input_through_the_host_path()
    {
        // The preferences folder has to be chosen before the host opens, because closing the host
        // writes the preferences that are checked at the end.
        if (!WindowEnv.TryPrepare(output, out var prefsDir)) return;
        Eng.Reset();
        Eng.ThrowOnCallbackError = true;
        var host = WindowEnv.NewHost();
        try
        {
            host.Open();
            // The literal 720 in the conversions below rests on this size; at another height every
            // flipped y would point at the wrong pixel.
            Assert.Equal(1280, Screen.width);
            Assert.Equal(720, Screen.height);
            var cam = DemoScene.AddCamera(new Vector3(0, -6, -10), Vector3.Zero);
            DemoScene.AddShape("Ground", PrimitiveType.Plane, new Vector3(0, 0, 0.01f), new Vector3(20, 12, 1), new EColor(0.2f, 0.5f, 0.2f));
            var cube = DemoScene.AddShape("Cube", PrimitiveType.Cube, new Vector3(0, 0, -0.5f), Vector3.One * 1.5f, new EColor(0.1f, 0.2f, 1f));
            // Without lighting the cube shows its material colour, about (26, 51, 255), which is
            // what the blue limits further down allow for.
            cube.sharedMaterial.unlit = true;
            var label = new GameObject("Label");
            label.transform.position = new Vector3(-3, 0, -2);
            label.AddComponent<TextLabel>(t => { t.text = "Wave 1"; t.fontSize = 0.8f; });
            var probe = new GameObject("Probe").AddComponent<ClickProbe>();
            var button = DemoScene.AddUI("<b>Wave</b> <color=#FF3030>12</color> <size=20>of 40", "Go");
            int clicks = 0;
            button.onClick.AddListener(() => clicks++);

            for (int i = 0; i < 3; i++) Assert.True(host.RunFrame());

            // A click on the button, a key and a typed character, as raylib reports them (window pixels, y down).
            var centre = RectTransform.Of(button.gameObject).screenRect.center;
            // Engine points count y from the bottom and window pixels from the top, so an engine y
            // of 100 becomes a window y of 620.
            var (bx, by) = (centre.X, 720 - centre.Y);
            host.Inject(RawInputEvent.MouseMove(bx, by));
            host.RunFrame();
            // Press, Escape and character share one frame to show that different kinds of input do
            // not displace each other. The release waits for the next frame, so the count can be
            // read while the button is still held.
            host.Inject(RawInputEvent.Mouse(MouseButton.Left, true));
            host.Inject(RawInputEvent.KeyEvent(KeyboardKey.Escape, true));
            host.Inject(RawInputEvent.Char('é'));
            host.RunFrame();
            Assert.Equal(0, clicks); // a click is on release
            host.Inject(RawInputEvent.Mouse(MouseButton.Left, false));
            host.Inject(RawInputEvent.KeyEvent(KeyboardKey.Escape, false));
            host.RunFrame();
            Assert.Equal(1, clicks);
            // Comparing the whole list proves both that there was exactly one release and that the
            // host turned the window point back into the engine point it came from.
            Assert.Equal(new[] { centre }, probe.ups);
            Assert.True(probe.escape);
            Assert.Equal("é", probe.typed);
            // A press away from the button and a release on it is no click.
            host.Inject(RawInputEvent.MouseMove(10, 10));
            // The pointer is over the button only at the release, so a button that looked at the
            // release alone would raise the count to 2.
            host.Inject(RawInputEvent.Mouse(MouseButton.Left, true));
            host.RunFrame();
            host.Inject(RawInputEvent.MouseMove(bx, by));
            host.RunFrame();
            host.Inject(RawInputEvent.Mouse(MouseButton.Left, false));
            host.RunFrame();
            Assert.Equal(1, clicks);
            // Escape is the back key, not the window's exit key.
            Assert.True(host.RunFrame());
            // The clipboard goes through the window system.
            Application.clipboard = "map-code é";
            Assert.Equal("map-code é", Application.clipboard);

            var shot = Path.Combine(prefsDir, "shot.png");
            host.Screenshot(shot);
            var at = cam.WorldToScreenPoint(cube.transform.position);
            // Analyse counts y from the top while WorldToScreenPoint counts from the bottom, hence
            // the flip; by is already a window coordinate and is used as it is.
            var (variance, c) = WindowEnv.Analyse(shot, (int)at.X, 720 - (int)at.Y);
            var (_, b) = WindowEnv.Analyse(shot, (int)bx + 100, (int)by + 30); // the button's corner, away from its text
            output.WriteLine($"variance {variance:F1}, cube pixel {c.R},{c.G},{c.B}, button pixel {b.R},{b.G},{b.B}, draw calls {host.LastDrawCalls}");
            Assert.True(variance > 50, $"screenshot looks blank (grey variance {variance:F1})");
            // The unlit cube's colour sits where the camera maths says it is, the button where its rect is.
            Assert.True(c.B > 200 && c.R < 60 && c.G < 90, $"expected the blue cube at {at}, got {c.R},{c.G},{c.B}");
            Assert.True(b.R > 150 && b.B < 80, $"expected the orange button at {bx + 100},{by + 30}, got {b.R},{b.G},{b.B}");
            Assert.True(host.LastUIElements >= 4, $"UI elements painted: {host.LastUIElements}");
            // Full desaturation turns the blue cube grey; the UI on top keeps its colour.
            var volume = new GameObject("Volume").AddComponent<PostProcessVolume>();
            // Grey means equal channels, so the check below compares red and green with blue and
            // allows a gap of 12, where the plain cube has a gap of about 230 between red and
            // blue.
            volume.colorAdjustments.saturation.Override(-100f);
            host.RunFrame();
            host.Screenshot(shot);
            var (_, grey) = WindowEnv.Analyse(shot, (int)at.X, 720 - (int)at.Y);
            var (_, b2) = WindowEnv.Analyse(shot, (int)bx + 100, (int)by + 30);
            Assert.True(Math.Abs(grey.R - grey.B) < 12 && Math.Abs(grey.G - grey.B) < 12, $"desaturated cube is {grey.R},{grey.G},{grey.B}");
            Assert.True(b2.R > 150 && b2.B < 80, $"button after the effect: {b2.R},{b2.G},{b2.B}");
            // Still meshes keep their placed vertices between frames: a move, also one of a parent, shows at once.
            EngineObject.DestroyImmediate(volume.gameObject);
            // The effect had to be gone first, or the cube would still be grey and fail the blue
            // checks in the loop.
            var holder = new GameObject("Holder");
            cube.transform.SetParent(holder.transform, true);
            foreach (var offset in new[] { new Vector3(3f, 0f, 0f), new Vector3(-3f, 0f, 0f) })
            {
                var before = cam.WorldToScreenPoint(cube.transform.position);
                // The first pass moves the cube itself to x 3, the second moves only its parent
                // and brings the cube back to x 0. The second therefore catches vertices that are
                // refreshed only when the object's own transform is written.
                if (offset.X > 0f) cube.transform.position += offset;
                else holder.transform.position += offset;
                host.RunFrame();
                host.Screenshot(shot);
                var now = cam.WorldToScreenPoint(cube.transform.position);
                var (_, there) = WindowEnv.Analyse(shot, (int)now.X, 720 - (int)now.Y);
                // The cube is 1.5 wide and moves by 3, so its old centre is left uncovered and any
                // blue there is a stale copy.
                var (_, left) = WindowEnv.Analyse(shot, (int)before.X, 720 - (int)before.Y);
                Assert.True(there.B > 200 && there.R < 60, $"moved cube missing at {now}: {there.R},{there.G},{there.B}");
                Assert.False(left.B > 200 && left.R < 60, $"cube still drawn where it was at {before}");
            }
            Prefs.SetInt("WindowTestRan", 1);
        }
        finally
        {
            host.Close();
            Eng.Reset();
        }
        // This has to come after the finally block, since it is Close that writes the value set at
        // the end of the body.
        Assert.True(File.Exists(Prefs.FilePath), "closing the window saves the preferences");
        // Reached only when the test passes, so a failed run keeps its pictures. A folder that
        // cannot be deleted does not fail the test.
        try { Directory.Delete(prefsDir, true); } catch { }
    }

    /// <summary>
    /// Checks the culling of turned-away faces on mirrored objects. A negative scale on one axis
    /// reverses the winding of the triangles, so a renderer that ignored the sign would drop the
    /// near faces and show the far ones from inside.
    /// </summary>
    [SkippableFact]
    public void Closed_shapes_drawn_without_their_turned_away_faces_look_the_same_mirrored()
    {
        if (!WindowEnv.TryPrepare(output, out var prefsDir)) return;
        Eng.Reset();
        var host = WindowEnv.NewHost();
        try
        {
            host.Open();
            DemoScene.AddCamera(new Vector3(0, -6, -10), Vector3.Zero);
            // Centres lie at x -4.5, -1.5, 1.5 and 4.5, which keeps shapes 1.6 wide apart even
            // when turned by 45 degrees.
            var shapes = new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Cone }
                .Select((k, i) => DemoScene.AddShape(k.ToString(), k, new Vector3(-4.5f + i * 3f, 0, -0.8f), new Vector3(1.6f, 1.6f, 1.6f), new EColor(0.8f, 0.5f, 0.2f)))
                .ToArray();
            foreach (var s in shapes) s.transform.rotation = Mathx.RotZ(45f);
            host.RunFrame();
            var plain = Path.Combine(prefsDir, "plain.png");
            host.Screenshot(plain);
            // Mirrored across their own axis of symmetry, each shape looks the same: only the winding turned round.
            foreach (var s in shapes) s.transform.localScale = new Vector3(-1.6f, 1.6f, 1.6f);
            host.RunFrame();
            var mirrored = Path.Combine(prefsDir, "mirrored.png");
            host.Screenshot(mirrored);
            double diff = WindowEnv.MeanDifference(plain, mirrored);
            output.WriteLine($"mean difference {diff:F3}");
            Assert.True(diff < 0.2, $"mirrored shapes look different ({diff:F3}): their inside shows");
            // Two empty pictures would also have a difference of 0, so the first one must be shown
            // to contain something.
            var (variance, _) = WindowEnv.Analyse(plain, 640, 360);
            Assert.True(variance > 50, "nothing drawn");
        }
        finally
        {
            host.Close();
            Eng.Reset();
        }
        try { Directory.Delete(prefsDir, true); } catch { }
    }

    /// <summary>
    /// Checks the row order of pictures rendered to textures, first with a red head above a blue
    /// body and then with a two-coloured texture on a mesh and a sprite. A picture turned upside
    /// down would swap the colours at the sampled rows.
    /// </summary>
    [SkippableFact]
    public void Camera_renders_off_screen_into_textures_the_right_way_up()
    {
        if (!WindowEnv.TryPrepare(output, out var prefsDir)) return;
        Eng.Reset();
        Eng.ThrowOnCallbackError = true;
        var host = WindowEnv.NewHost();
        try
        {
            host.Open();
            DemoScene.AddCamera(new Vector3(0, 0, -10), Vector3.Zero);
            var rigGo = new GameObject("Rig");
            // The rig and its subjects stand 100 units to the side, away from the main camera's
            // view of the origin.
            rigGo.transform.position = new Vector3(100, 0, -6);
            var rig = rigGo.AddComponent<ECamera>(c => { c.renderOnDemand = true; c.backgroundColor = EColor.black; c.fieldOfView = 40f; });
            rig.LookAt(new Vector3(100, 0, 0), Vector3.UnitY);
            DemoScene.AddShape("Body", PrimitiveType.Cube, new Vector3(100, -0.6f, 0), Vector3.One, new EColor(0, 0, 1)).sharedMaterial.unlit = true;
            DemoScene.AddShape("Head", PrimitiveType.Cube, new Vector3(100, 1.2f, 0), Vector3.One * 0.8f, new EColor(1, 0, 0)).sharedMaterial.unlit = true;
            host.RunFrame();
            // A camera that renders on demand must not take over as the main camera, although it
            // was added to the scene.
            Assert.NotSame(rig, ECamera.main);

            var tex = new Corvane.Engine.Texture2D(64, 64);
            Assert.True(rig.RenderTo(tex));
            // Row 0 is the bottom: the head (map +y) is in the upper rows, the body below it.
            var head = tex.GetPixel32(32, 46); var body = tex.GetPixel32(32, 26); var corner = tex.GetPixel32(1, 1);
            Assert.True(head.r > 200 && head.b < 50, $"head pixel {head}");
            Assert.True(body.b > 200 && body.r < 50, $"body pixel {body}");
            Assert.True(corner.r < 20 && corner.g < 20 && corner.b < 20, $"background pixel {corner}");

            var ui = new UITexture(64, 64);
            Assert.True(rig.RenderTo(ui));
            // UI textures are stored top row first.
            Assert.True(ui.GetPixel(32, 64 - 1 - 46).r > 0.8f);
            Assert.True(ui.GetPixel(32, 64 - 1 - 26).b > 0.8f);
            // Rendering to a 64 by 64 target must not leave its size behind as the screen size.
            Assert.Equal(1280, Screen.width);

            // Textures keep row 0 at the bottom on a mesh and on a sprite: red bottom half, green top half.
            var pic = new Corvane.Engine.Texture2D(8, 8) { filterMode = FilterMode.Point };
            for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) pic.SetPixel(x, y, y < 4 ? EColor.red : EColor.green);
            pic.Apply();
            var quad = DemoScene.AddShape("Quad", PrimitiveType.Quad, new Vector3(198.5f, 0, 0), new Vector3(2.5f, 2.5f, 1), EColor.white);
            quad.sharedMaterial.mainTexture = pic;
            quad.sharedMaterial.unlit = true;
            var spriteGo = new GameObject("Sprite");
            spriteGo.transform.position = new Vector3(201.5f, 0, 0);
            // The second argument is pixels per unit: 8 pixels at 3.2 per unit give a sprite 2.5
            // units wide, the same as the quad beside it.
            spriteGo.AddComponent<SpriteRenderer>(r => r.sprite = Sprite.Create(pic, 8f / 2.5f));
            rigGo.transform.position = new Vector3(200, 0, -6);
            rig.LookAt(new Vector3(200, 0, 0), Vector3.UnitY);
            var view = new Corvane.Engine.Texture2D(64, 32);
            Assert.True(rig.RenderTo(view));
            // The camera now looks at x 200, so the quad and sprite centres 1.5 units to either
            // side fall near columns 21 and 43. Rows 20 and 11 lie about 0.6 above and below the
            // middle, well inside both halves.
            foreach (int x in new[] { 20, 44 })
            {
                var top = view.GetPixel32(x, 20); var bottom = view.GetPixel32(x, 11);
                Assert.True(top.g > 200 && top.r < 60, $"top of the picture at x {x}: {top}");
                Assert.True(bottom.r > 200 && bottom.g < 60, $"bottom of the picture at x {x}: {bottom}");
            }

            var shot = Path.Combine(prefsDir, "tool.png");
            Assert.True(ScreenCapture.CaptureScreenshot(shot));
            Assert.True(new FileInfo(shot).Length > 0);
        }
        finally
        {
            host.Close();
            Eng.Reset();
        }
        // Runs after the window host is closed and the engine reset, because the helper puts a
        // headless host in place.
        Assert.False(CapturesHeadless());
        try { Directory.Delete(prefsDir, true); } catch { }
    }

    /// <summary>
    /// Follows the host's sound counters through start, steady play, restart and destruction. The
    /// clips are silent and last 3 seconds, far longer than the few frames run here, so no voice
    /// ends by itself and disturbs the counts.
    /// </summary>
    [SkippableFact]
    public void Audio_sources_play_through_the_device_and_stop()
    {
        if (!WindowEnv.TryPrepare(output, out var prefsDir)) return;
        // A silent ALSA device, so the audio path runs on machines without sound hardware.
        var conf = Path.Combine(prefsDir, "asound.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // The variable must be set before the host opens its audio device, or the null device is
        // not picked up.
        VirtualDisplay.SetEnv("ALSA_CONFIG_PATH", conf);
        Eng.Reset();
        Eng.ThrowOnCallbackError = true;
        var host = new DesktopHost(new DesktopHostOptions { FixedDt = 1f / 60f, PollDevices = false, Audio = true, TargetFps = 60, Resizable = false });
        try
        {
            host.Open();
            // The return still passes through the finally block, so the host is closed on this
            // path too.
            if (!host.AudioReady) { output.WriteLine("Audio part skipped: no audio device even with the null device"); return; }
            var clip = AudioClip.Synthesize("hum", 3f, t => 0f);
            var mixer = Corvane.Game.GameMixer.Create();
            var src = new GameObject("Music").AddComponent<AudioSource>(a => { a.clip = clip; a.loop = true; a.outputAudioMixerGroup = mixer.FindGroup("Music"); });
            src.Play();
            src.PlayOneShot(AudioClip.Synthesize("tick", 3f, t => 0f));
            host.RunFrame();
            // The looping source and the one-shot make two starts, but only the source counts as a
            // voice. The first number grows with each start, the second tells what is held now.
            Assert.Equal((2, 1), host.AudioStats);
            host.RunFrame();
            Assert.Equal(1, host.AudioStats.voices); // the same voice, not a new one per frame
            src.Stop();
            src.Play();
            host.RunFrame();
            // Stopping and playing again between two frames must be noticed as a new start, so the
            // first count goes from 2 to 3 while one voice remains.
            Assert.Equal((3, 1), host.AudioStats);
            EngineObject.Destroy(src.gameObject);
            host.RunFrame();
            host.RunFrame();
            Assert.Equal(0, host.AudioStats.voices);
        }
        finally
        {
            host.Close();
            Eng.Reset();
        }
        try { Directory.Delete(prefsDir, true); } catch { }
    }

    /// <summary>
    /// Tells whether either kind of capture claims success without a window. Both should return
    /// false, and the caller asserts that; a true from the first ends the expression before the
    /// second is tried.
    /// </summary>
    static bool CapturesHeadless()
    {
        new HeadlessHost();
        var cam = new GameObject("c").AddComponent<ECamera>();
        return cam.RenderTo(new Corvane.Engine.Texture2D(4, 4)) || ScreenCapture.CaptureScreenshot("/nonexistent/x.png");
    }

    /// <summary>
    /// Uses the number of draw calls to tell a kept picture from a repaint: one call puts the kept
    /// picture on the window, more mean that the interface was painted again.
    /// </summary>
    [SkippableFact]
    public void A_still_screen_keeps_its_picture_and_any_change_repaints_it() => WithCanvas((host, canvas, prefsDir) =>
    {
        var image = FullFill(canvas, new EColor(1f, 0f, 0f));
        var textGo = new GameObject("Text");
        textGo.transform.SetParent(canvas.transform, false);
        var text = textGo.AddComponent<UIText>(t => { t.text = "Menu"; t.fontSize = 40; t.color = EColor.white; });
        // The first frames have to paint the new elements, so the count is read only once the
        // screen has had time to settle.
        for (int i = 0; i < 3; i++) host.RunFrame();
        Assert.Equal(1, host.LastDrawCalls);   // nothing changed: only the kept picture is put on the window
        var shot = Path.Combine(prefsDir, "still.png");

        (int r, int g, int b) PixelAfterFrame()
        {
            // Exactly one frame runs between a change and its picture, so a repaint that came a
            // frame late would return the old colour.
            host.RunFrame();
            host.Screenshot(shot);
            var (_, c) = WindowEnv.Analyse(shot, 640, 600);
            return (c.R, c.G, c.B);
        }
        Assert.Equal((255, 0, 0), PixelAfterFrame());
        image.color = new EColor(0f, 0f, 1f);
        Assert.Equal((0, 0, 255), PixelAfterFrame());
        Assert.True(host.LastDrawCalls > 1);
        // A texture drawn in place of the colour, then its pixels changed: both show.
        var tex = new UITexture(2, 2);
        Array.Fill(tex.pixels, (byte)255);
        tex.Apply();
        image.sprite = new UISprite(tex);
        // White leaves the texture's own colours untinted; the blue set earlier would otherwise
        // colour them.
        image.color = EColor.white;
        Assert.Equal((255, 255, 255), PixelAfterFrame());
        // Each pixel takes four bytes and the fourth, alpha, keeps its 255, so the texture turns
        // opaque green. The sprite object stays the same, so only the changed pixels can cause the
        // repaint.
        for (int i = 0; i < tex.pixels.Length; i += 4) { tex.pixels[i] = 0; tex.pixels[i + 1] = 255; tex.pixels[i + 2] = 0; }
        tex.Apply();
        Assert.Equal((0, 255, 0), PixelAfterFrame());
        text.text = "Menu";   // the same text again is no change
        host.RunFrame();
        Assert.Equal(1, host.LastDrawCalls);
    });

    /// <summary>An open window with a canvas; the body gets the host, the canvas and a folder for pictures.</summary>
    void WithCanvas(Action<DesktopHost, Canvas, string> body)
    {
        if (!WindowEnv.TryPrepare(output, out var prefsDir)) return;
        Eng.Reset();
        var host = WindowEnv.NewHost();
        try
        {
            host.Open();
            body(host, new GameObject("Canvas").AddComponent<Canvas>(), prefsDir);
        }
        finally
        {
            host.Close();
            Eng.Reset();
        }
    }

    /// <summary>
    /// Covers the whole canvas with one colour, so that any pixel not under another element has a
    /// known value.
    /// </summary>
    static Corvane.Engine.UI.Image FullFill(Canvas canvas, EColor color)
    {
        var fill = new GameObject("Fill");
        fill.transform.SetParent(canvas.transform, false);
        RectTransform.Of(fill).Stretch();
        return fill.AddComponent<Corvane.Engine.UI.Image>(i => i.color = color);
    }

    /// <summary>
    /// Compares a partly repainted picture with one painted whole from the same elements. Any
    /// difference would mean that the repainted area was too small or was painted over old pixels.
    /// </summary>
    [SkippableFact]
    public void A_small_change_repaints_only_its_area_with_the_pixels_of_a_full_paint() => WithCanvas((host, canvas, prefsDir) =>
    {
        GameObject Child(string name, Vector2 pos, Vector2 size)
        {
            var go = new GameObject(name);
            go.transform.SetParent(canvas.transform, false);
            // Both anchors sit at the canvas centre, so positions are offsets from it: the button
            // at -200 with width 160 spans -280 to -120, clear of the panel, which spans -50 to
            // 250.
            RectTransform.Of(go).Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pos, size);
            return go;
        }
        FullFill(canvas, new EColor(0.1f, 0.12f, 0.2f));
        var button = Child("Button", new Vector2(-200, 0), new Vector2(160, 60)).AddComponent<Corvane.Engine.UI.Image>(i => i.color = new EColor(0.2f, 0.6f, 0.3f));
        Child("Panel", new Vector2(100, 0), new Vector2(300, 200)).AddComponent<Corvane.Engine.UI.Image>(i => i.color = new EColor(0.3f, 0.3f, 0.4f));
        // a countdown in an outlined slanted face, its box narrower than its glyphs, over the panel
        var clock = Child("Clock", new Vector2(100, 20), new Vector2(40, 30)).AddComponent<UIText>(t =>
        {
            t.text = "Reset in: 12s"; t.fontSize = 28; t.color = EColor.white; t.fontStyle = FontStyle.Italic;
            t.outlineColor = EColor.black; t.outlineWidth = 2f;
        });
        for (int i = 0; i < 3; i++) host.RunFrame();
        Assert.Equal(1, host.LastDrawCalls);

        button.color = new EColor(0.4f, 0.8f, 0.5f);   // a hover
        clock.text = "Reset in: 11s";
        host.RunFrame();
        // A full repaint reports null, which fails the type check; the limit then rejects an area
        // of half the window, 460800 pixels, or more.
        var area = Assert.IsType<Rectangle>(host.LastRepaintedArea);
        Assert.True(area.Width * area.Height < 0.5f * Screen.width * Screen.height, $"repainted {area.Width} x {area.Height}");
        var partial = Path.Combine(prefsDir, "partial.png");
        host.Screenshot(partial);

        // One element more and then less: both frames are painted whole, the second the same list as before.
        var extra = Child("Extra", new Vector2(400, 200), new Vector2(20, 20)).AddComponent<Corvane.Engine.UI.Image>();
        host.RunFrame();
        Assert.Null(host.LastRepaintedArea);
        // Hiding the extra element brings back the elements of the partial picture. Button colour
        // and clock text must stay untouched until the second screenshot, or the exact comparison
        // loses its meaning.
        extra.gameObject.SetActive(false);
        host.RunFrame();
        Assert.Null(host.LastRepaintedArea);
        var whole = Path.Combine(prefsDir, "whole.png");
        host.Screenshot(whole);
        Assert.Equal(0.0, WindowEnv.MeanDifference(partial, whole));
    });

    /// <summary>
    /// Compares the painted picture with what reaches the window. Blending the finished picture by
    /// its alpha a second time would darken it from about 128 to about 64.
    /// </summary>
    [SkippableFact]
    public void The_window_shows_half_transparent_interface_as_painted() => WithCanvas((host, canvas, prefsDir) =>
    {
        FullFill(canvas, new EColor(1f, 1f, 1f, 0.5f));
        host.RunFrame();
        string painted = Path.Combine(prefsDir, "painted.png"), window = Path.Combine(prefsDir, "window.png");
        host.Screenshot(painted);
        // The request applies to the next frame, so it must come before RunFrame; the file is
        // there to read only afterwards.
        host.CaptureWindowNextFrame(window);
        host.RunFrame();
        var (_, p) = WindowEnv.Analyse(painted, 640, 360);
        var (_, w) = WindowEnv.Analyse(window, 640, 360);
        Assert.InRange((int)p.R, 120, 136);   // white at half over black
        Assert.Equal((p.R, p.G, p.B), (w.R, w.G, w.B));
    });

    /// <summary>
    /// Bakes the same material on the graphics card and with the software baker and compares them
    /// pixel by pixel. The partly and fully transparent source pixels show whether alpha changes
    /// the colours stored beside it.
    /// </summary>
    [SkippableFact]
    public void The_window_bakes_a_material_as_the_cpu_does()
    {
        if (!WindowEnv.TryPrepare(output, out _)) return;
        Eng.Reset();
        var host = WindowEnv.NewHost();
        try
        {
            host.Open();
            // Opening the window makes the host the baker in use, which the game call at the end
            // relies on.
            Assert.Same(host, RenderHost.textureBaker);
            var src = new Corvane.Engine.Texture2D(2, 2) { filterMode = FilterMode.Point };
            src.SetPixel32(0, 0, new Color32(255, 0, 0, 255));
            src.SetPixel32(1, 0, new Color32(0, 255, 0, 255));
            src.SetPixel32(0, 1, new Color32(0, 0, 255, 128));
            src.SetPixel32(1, 1, new Color32(255, 255, 255, 0));
            src.Apply();
            var mat = new Corvane.Engine.Material { mainTexture = src, color = new EColor(1f, 0.5f, 1f, 1f) };
            // Size 2 copies the source pixel for pixel, size 4 also tests enlargement with point
            // sampling.
            foreach (var size in new[] { 2, 4 })
            {
                var card = host.Bake(mat, src, size, size)!;
                var cpu = new SoftwareTextureBaker().Bake(mat, src, size, size)!;
                for (int i = 0; i < cpu.Length; i++)
                {
                    var (a, b) = (card[i], cpu[i]);
                    // One step per channel is allowed for rounding: 255 times 0.5 is 127.5 and may
                    // come out as 127 or 128.
                    Assert.True(Math.Abs(a.r - b.r) <= 1 && Math.Abs(a.g - b.g) <= 1 && Math.Abs(a.b - b.b) <= 1 && Math.Abs(a.a - b.a) <= 1,
                        $"size {size}, pixel {i}: card {a}, cpu {b}");
                }
            }
            // The game's call goes through the card and keeps the window drawing afterwards.
            var baked = Corvane.Game.TextureCopy.BakeTexture(mat, new Vector2Int(2, 2));
            // Pixel (1, 0) is pure green in the source, and the material's green factor of 0.5
            // brings 255 down to 128.
            Assert.Equal(new Color32(0, 128, 0, 255), baked.GetPixel32(1, 0));
            Assert.True(host.RunFrame());
        }
        finally
        {
            host.Close();
            Eng.Reset();
        }
    }
}
