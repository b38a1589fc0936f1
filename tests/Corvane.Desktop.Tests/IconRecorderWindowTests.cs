/*
 * Runs the icon recorder through its command line entry for one wave and one tower, then reads
 * back the two EXR files it writes. The alpha channel tells the model from the background: corners
 * must be fully clear and a fair share of the picture opaque. The test ends early when the window
 * environment cannot be prepared, and otherwise always resets the engine and tries to delete its
 * folder.
 */
using Corvane.Desktop;
using Corvane.Engine;
using Corvane.Game;
using Xunit.Abstractions;
using Eng = Corvane.Engine.Engine;

namespace Corvane.Desktop.Tests;

public sealed class IconRecorderWindowTests
{
    readonly ITestOutputHelper output;
    public IconRecorderWindowTests(ITestOutputHelper output) { this.output = output; }

    [SkippableFact]
    public void The_command_line_recorder_draws_an_enemy_and_a_tower_with_see_through_corners()
    {
        if (!WindowEnv.TryPrepare(output, out var dir)) return;
        // Errors in engine callbacks are made to throw, so that they fail the test; the reset in
        // the finally block follows even then.
        var outDir = Path.Combine(dir, "icons"); Eng.ThrowOnCallbackError = true;
        try
        {
            // Half a second a frame: the recorder's real-time waits pass in a few frames.
            int code = IconRecordLaunch.Run(new[] { "--record-icons", "--out", outDir, "--waves", "1", "--towers", "1", "--wait", "8" },
                new DesktopHostOptions { FixedDt = 0.5f, PollDevices = false, Audio = false, TargetFps = 0, Resizable = false, Title = "Corvane TD window test" });
            Assert.Equal(0, code);
            foreach (var file in new[] { Path.Combine(outDir, "Wave", "Icons", "000_000.exr"), Path.Combine(outDir, "Tower", "Icons", "000_000.exr") })
            {
                var img = ExrImage.Read(File.ReadAllBytes(file));
                int n = img.width;
                // Four floats per pixel with alpha last: in a picture 64 wide, pixel (1, 2) has
                // its alpha at index (2 * 64 + 1) * 4 + 3 = 519.
                float Alpha(int x, int y) => img.rgba[(y * n + x) * 4 + 3];
                int opaque = 0;
                for (int i = 3; i < img.rgba.Length; i += 4) if (img.rgba[i] > 0.9f) opaque++;
                output.WriteLine($"{file}: {opaque} of {n * n} pixels opaque");
                Assert.Equal(0f, Alpha(0, 0));
                Assert.Equal(0f, Alpha(n - 1, n - 1));
                // At least a tenth of the picture must be opaque, so a file that is clear all over
                // fails although its corners are right. For 64 by 64 that means more than 409
                // pixels.
                Assert.True(opaque > n * n / 10, $"{file}: the model covers only {opaque} pixels");
            }
        }
        finally
        {
            Eng.Reset();
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
