using Corvane.Desktop;
using Corvane.Engine;
using Corvane.Game;

// The learning agent runs headless: no window, no display needed.
if (args.Contains("--learn"))
    return LearnLaunch.Run(args);
if (!VirtualDisplay.DisplayPresent())
{
    Console.Error.WriteLine(VirtualDisplay.NoDisplayMessage);
    return 2;
}
if (args.Contains("--bench"))
    return FrameBench.Run(args);
if (args.Contains("--bench-map"))
    return TerrainBench.Run(args);
if (args.Contains("--balance"))
    return BalanceLaunch.Run(args);

Corvane.Platform.Profile.FromCommandLine(args);
Corvane.Platform.Backend.FromCommandLine(args);
World.Fresh();
using var host = new DesktopHost(WindowSettings.Options());
host.Open();
if (args.Contains("--demo"))
{
    DemoScene.Register();
    SceneManager.LoadScene(DemoScene.Name);
}
else if (args.Contains("--practice")) MatchLaunch.StartPractice(args);
else BootScene.Start();
int shotAt = Array.IndexOf(args, "--screenshot");
if (shotAt >= 0 && shotAt + 1 < args.Length)
{
    // A picture of the first frames, for checking the drawing by eye.
    host.Run(30);
    host.Screenshot(args[shotAt + 1]);
}
else host.Run();
host.Close();
return 0;
