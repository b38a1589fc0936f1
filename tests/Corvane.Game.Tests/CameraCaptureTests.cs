/*
 * Checks the pixel, size and naming helpers of the camera capture as plain static calls, then runs
 * the component in a headless front end, where a pressed F12 must leave no screenshot behind.
 */
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class CameraCaptureTests
{
    [Fact]
    public void PureRedIsKeyedOutAndThePictureSizeFollowsTheGraphicsLevel()
    {
        // A pixel is cleared when red is 255 and green and blue are 0, whatever its alpha: (255,
        // 0, 0, 128) goes, while (254, 0, 0) and (255, 1, 0) stay untouched.
        var px = new[] { new Color32(255, 0, 0, 128), new Color32(255, 1, 0, 255), new Color32(254, 0, 0, 255), new Color32(255, 0, 0, 255) };
        CameraCapture.KeyOutRed(px);
        Assert.Equal(new[] { new Color32(0, 0, 0, 0), new Color32(255, 1, 0, 255), new Color32(254, 0, 0, 255), new Color32(0, 0, 0, 0) }, px);
        Assert.Equal(new[] { 128, 128, 256, 256, 256, 512 }, Enumerable.Range(0, 6).Select(CameraCapture.SizeFor));
        Assert.Equal("Corvane TD 2026-03-04 05-06-07.png", CameraCapture.ScreenshotName(new DateTime(2026, 3, 4, 5, 6, 7)));
    }

    [Fact]
    public void TheScreenshotKeyIsHeardHeadlessWithoutAFileAndTheFolderIsThePicturesOrDataFolder()
    {
        using var env = new FrontendEnv();
        var c = new GameObject("Screenshots").AddComponent<CameraCapture>(x => x.saveScreenshots = true);
        env.Host.Step(1);
        Input.FeedKey(KeyCode.F12, true);
        env.Host.Step(1);
        Assert.Null(c.lastScreenshot); // headless: nothing drawn, nothing written
        var dir = CameraCapture.ScreenshotFolder();
        Assert.True(dir.EndsWith("Pictures") || dir.EndsWith("screenshots") || dir == Environment.GetEnvironmentVariable("XDG_PICTURES_DIR"), dir);
    }
}
