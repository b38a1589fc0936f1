using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class IconRecorderTests
{
    /// <summary>
    /// A recorder over small stand-in models and a stand-in card that draws the target's material colour in the
    /// middle of the picture (white for the mask material) on transparent black.
    /// </summary>
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Owned by the rig and released in Dispose, so each test needs its rig in a using.
        /// </summary>
        public readonly CoreTestEnv env = new();
        public readonly string dir = Path.Combine(TestFolders.Root, "icons-" + Guid.NewGuid().ToString("N"));
        public IconRecorder rec = null!;
        public int shots;

        public Rig(bool towerAnimated)
        {
            // Each frame counts as half a second of real time, so the recorder's wait of 8 seconds
            // takes 16 frames.
            env.Host.RealDt = 0.5f;
            // The function reads rec only when a picture is drawn, by which time the constructor
            // has assigned it.
            RenderHost.cameraRenderer = (cam, w, h) =>
            {
                shots++;
                var px = new byte[w * h * 4];
                // The first renderer under the target decides the colour; with no model there the
                // middle gets black.
                var r = rec.target!.GetComponentInChildren<MeshRenderer>();
                var c = r == null ? Color.clear : r.sharedMaterial == rec.alpha ? Color.white : r.sharedMaterial.color;
                // Only the middle half is filled, rows and columns 2 to 5 of 8, so the corners
                // stay zero and can be told from the model.
                for (int y = h / 4; y < 3 * h / 4; y++)
                    for (int x = w / 4; x < 3 * w / 4; x++)
                    {
                        int i = (y * w + x) * 4;
                        px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = 255;
                    }
                return px;
            };
            var wave = Template.Register("T/Wave", () => Model("wave", new Color(1f, 0f, 0f), animator: false));
            var tower = Template.Register("T/Tower", () => Model("tower", new Color(0f, 0f, 1f), towerAnimated));
            var target = new GameObject("Target").transform;
            var cam = new GameObject("Cam").AddComponent<Camera>(c => c.renderOnDemand = true);
            // The settings go in through the callback because the recorder already has its first
            // model set up when AddComponent returns.
            rec = new GameObject("Recorder").AddComponent<IconRecorder>(x =>
            {
                x.cam = cam; x.target = target; x.saveLocation = dir; x.size = 8; x.wait = 8f;
                x.waves = new[] { wave }; x.wavesFovs = new[] { 30f };
                x.towers = new[] { tower }; x.towersFovs = new[] { 45f };
                x.towerAngles = new[] { new Vector3(0f, 0f, 90f) }; x.towerCamAngles = new[] { Vector3.Zero };
                x.alpha = new Material { name = "Mask plain" };
                x.alphaTransparent = new Material { name = "Mask clipped" };
            });
        }

        static GameObject Model(string name, Color c, bool animator)
        {
            var go = new GameObject(name);
            go.AddComponent<MeshRenderer>(m => m.sharedMaterial = new Material { name = name, color = c });
            go.AddComponent<Light>();
            // The attack lasts one second, which sets how many steps the recorder can take through
            // it.
            if (animator) go.AddComponent<Animator>().AddState("T1 Attack", Tween.Scale(Vector3.One, Vector3.One * 2f, 1f));
            return go;
        }

        public void Dispose()
        {
            // The recorder stops game time, and the scale is static, so it is put back for
            // whatever runs next.
            Time.timeScale = 1f;
            env.Dispose();
            // The folder is missing when nothing was written, and failed cleaning up must not fail
            // the test.
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    [Fact]
    public void EachModelWaitsThenWritesItsFramesWithTheMaskAsAlpha()
    {
        using var rig = new Rig(towerAnimated: false);
        var rec = rig.rec;
        // No frame has been stepped yet, so this also shows that the first model is chosen at
        // once.
        Assert.Equal(Path.Combine(rig.dir, "Wave", "Icons", "000"), rec.targetName);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(30f, rec.cam!.fieldOfView);
        // The wait is real time: 8 s at half a second a frame, nothing drawn before.
        rig.env.Host.Step(15);
        Assert.Equal(0, rig.shots);
        Assert.True(rig.env.Host.RunUntil(() => rec.finished, 200));
        // No animator: one colour and one mask frame per model, so one file each, named by index and frame.
        Assert.Equal(new[] { Path.Combine(rig.dir, "Wave", "Icons", "000_000.exr"), Path.Combine(rig.dir, "Tower", "Icons", "000_000.exr") }, rec.written);
        // Two models with one colour and one mask shot each make four.
        Assert.Equal(4, rig.shots);
        Assert.Equal(45f, rec.cam.fieldOfView);
        var wave = ExrImage.Read(File.ReadAllBytes(rec.written[0]));
        Assert.Equal((8, 8), (wave.width, wave.height));
        // Pixel (4, 4) starts at float (4 * 8 + 4) * 4 = 144. Pure red with alpha 1 shows that the
        // white mask became the alpha and did not tint the colour.
        Assert.Equal(new[] { 1f, 0f, 0f, 1f }, wave.rgba.AsSpan((4 * 8 + 4) * 4, 4).ToArray());   // the middle: the model, opaque
        Assert.Equal(0f, wave.rgba[3]);                                                              // a corner: see-through
        var tower = ExrImage.Read(File.ReadAllBytes(rec.written[1]));
        // Offset 2 is the blue channel, the tower's colour.
        Assert.Equal(1f, tower.rgba[(4 * 8 + 4) * 4 + 2]);
    }

    [Fact]
    public void AnAnimatedTowerGivesOneFileForEachStepOfItsAttack()
    {
        using var rig = new Rig(towerAnimated: true);
        var rec = rig.rec;
        // One wave is registered, so a count of 1 means the waves are done. Setup has to run again
        // because the wave was already in place.
        rec.waveRecorded = 1;   // straight to the tower
        rec.Setup();
        Assert.Equal(Path.Combine(rig.dir, "Tower", "Icons", "000"), rec.targetName);
        // The angle is applied to the model under the target. It is read back from a quaternion,
        // so it is compared with a small tolerance.
        Assert.Equal(new Vector3(0f, 0f, 90f), Mathx.ToEuler(rec.target!.GetChild(0).localRotation), new Vec3Near());
        Assert.True(rig.env.Host.RunUntil(() => rec.finished, 2000));
        // Steps of 0.042 of the attack below 1: 23 frames, numbered 000 to 022.
        Assert.Equal(23, rec.written.Count);
        Assert.EndsWith("000_022.exr", rec.written[^1]);
    }

    /// <summary>
    /// Compares vectors by distance, since rounding makes exact equality useless here.
    /// </summary>
    sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal must share a hash, and one constant for all meets that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void PicturesReadBackAsWrittenAndBadFilesGiveAClearError()
    {
        var img = new ExrImage(3, 2);
        // The values run 0, 0.25, 0.5, 0.75, 1, which floats hold exactly, so the read-back can be
        // compared without tolerance. A cycle of five over four channels gives neighbouring pixels
        // different values.
        for (int i = 0; i < img.rgba.Length; i++) img.rgba[i] = i % 5 * 0.25f;
        var ms = new MemoryStream();
        img.Write(ms);
        var bytes = ms.ToArray();
        var back = ExrImage.Read(bytes);
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(img.rgba, back.rgba);

        var bad = new List<(string what, byte[] data)>
        {
            ("empty", Array.Empty<byte>()),
            ("not a picture", "hello world!"u8.ToArray()),
            ("cut short", bytes[..(bytes.Length / 2)]),
            ("cut in the header", bytes[..40]),
        };
        // The line table follows the header's last attribute (screenWindowWidth, a float).
        int table = bytes.AsSpan().IndexOf("screenWindowWidth\0float\0"u8) + 24 + 4 + 4 + 1;
        // The table position skips 24 bytes of name and type, 4 of size, 4 of value and the zero
        // byte that closes the header. Entries are 8-byte little-endian offsets, so byte 7 is the
        // highest and 0x7F makes the offset huge but still positive.
        var farLine = (byte[])bytes.Clone();
        farLine[table + 7] = 0x7F;   // line 0 said to lie far past the end
        bad.Add(("line past the end", farLine));
        var wrongNumber = (byte[])bytes.Clone();
        // The low four bytes of the offset are enough for a file this small.
        int line0 = BitConverter.ToInt32(bytes, table);
        wrongNumber[line0] = 9;      // line 0 says it is line 9 of 2
        bad.Add(("wrong line number", wrongNumber));
        var wrongSize = (byte[])bytes.Clone();
        // A line starts with its 4-byte number, followed by its 4-byte size. Setting the two low
        // size bytes claims at least 65,535 bytes for three pixels.
        wrongSize[line0 + 4] = 0xFF; wrongSize[line0 + 5] = 0xFF;   // larger than a whole line
        bad.Add(("wrong line size", wrongSize));
        foreach (var (what, data) in bad)
        {
            // The exception is caught and not asserted directly, so that a failure can name the
            // damaged case and what was thrown instead.
            var ex = Record.Exception(() => ExrImage.Read(data));
            Assert.True(ex is InvalidDataException, $"{what}: {ex?.GetType().Name ?? "no error"}");
        }
    }
}

/// <summary>
/// Guards the recorded icon set: a tower or enemy kind added to the lists without a recording fails
/// here by number.
/// </summary>
public class RecordedIconsTests
{
    [Fact]
    public void TheBuildBarAndTheEnemyKindsUseTheRecordedPictures()
    {
        using var env = new CoreTestEnv();
        foreach (var id in IconRecorderScene.TowerIds)
        {
            var frames = RecordedIcons.Tower(id);
            Assert.True(frames != null, $"no recorded icon for tower {id}");
            Assert.All(frames, f => Assert.True(f.texture is { width: BuildBarIcons.Size, height: BuildBarIcons.Size }));
            // Blockers are one still picture; firing towers one frame per step of their attack.
            Assert.Equal(id is 0 or 40 ? 1 : 23, frames.Length);
            // The build bar must hand on the recorded frames and not its drawn ones.
            Assert.Equal(frames, BuildBarIcons.Frames(id));
        }
        for (int rank = IconRecorderScene.FirstWaveRank; rank < WaveType.MaxTypes; rank++)
            Assert.True(RecordedIcons.Wave(rank)?.texture is { width: BuildBarIcons.Size }, $"no recorded icon for enemy kind {rank}");
        // A spawn type shows its first kind's picture; what was never recorded has none and keeps its drawn stand-in.
        Assert.Same(RecordedIcons.Wave(3), RecordedIcons.Wave(new[] { new WaveType(3), new WaveType(5) }));
        Assert.Null(RecordedIcons.Wave(0));
        Assert.Null(RecordedIcons.Tower(11));
        // Tower 11 has no recording, so the build bar falls back to its own full set of drawn
        // frames.
        Assert.Equal(BuildBarIcons.FrameCount, BuildBarIcons.Frames(11).Length);
    }
}
