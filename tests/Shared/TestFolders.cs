using System.Runtime.CompilerServices;
using Corvane.Engine;

namespace Corvane.Tests;

/// <summary>
/// Keeps every test run out of the user's real config folder: preferences and the log file go to
/// a temp folder for the whole assembly, removed when the run ends.
/// </summary>
internal static class TestFolders
{
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "corvane-tests-" + typeof(TestFolders).Assembly.GetName().Name + "-" + Environment.ProcessId);

#pragma warning disable CA2255 // a test assembly is exactly where a module initializer belongs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        Prefs.DefaultDirectory = Root;
        // profiles keep their device id and the in-process backend's file in the data folder
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(Root, "data"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Root, true); } catch { }
        };
    }
}
