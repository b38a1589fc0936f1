/*
 * Static properties forward to a Facts object held per world, so what a host sets in one world
 * does not show in another. The host installs delegates for the clipboard and for backgrounding;
 * without them the clipboard falls back to a stored string and backgrounding does nothing. Quit
 * only sets a request flag through Engine, so the caller keeps running.
 */
namespace Corvane.Engine;

/// <summary>Clipboard and application facts the current world's host supplies.</summary>
public static class Application
{
    sealed class Facts
    {
        public string version = "1.0.0";
        public string persistentDataPath = "";
        public Func<string>? clipboardGet;
        public Action<string>? clipboardSet;
        public Action? moveTaskToBack;
        public string fallbackClipboard = "";
    }

    static readonly WorldLocal<Facts> facts = new(static () => new Facts());
    static Facts F => facts.Value;

    public static string version { get => F.version; set => F.version = value; }
    public static string persistentDataPath { get => F.persistentDataPath; set => F.persistentDataPath = value; }
    public static bool isMobilePlatform => false;
    public static Func<string>? clipboardGet { get => F.clipboardGet; set => F.clipboardGet = value; }
    public static Action<string>? clipboardSet { get => F.clipboardSet; set => F.clipboardSet = value; }
    public static string clipboard
    {
        // A delegate that returns null also falls through to the stored text.
        get => F.clipboardGet?.Invoke() ?? F.fallbackClipboard;
        // The stored text changes only while no setter delegate is installed.
        set { if (F.clipboardSet != null) F.clipboardSet(value); else F.fallbackClipboard = value; }
    }
    public static void Quit() => Engine.RequestQuit();
    /// <summary>The host's way of sending the game to the background (the desktop minimises the window).</summary>
    public static Action? moveTaskToBack { get => F.moveTaskToBack; set => F.moveTaskToBack = value; }
    public static void MoveTaskToBack() => F.moveTaskToBack?.Invoke();
}
