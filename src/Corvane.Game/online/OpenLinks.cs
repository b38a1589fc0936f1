using System.Diagnostics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Store review, web and mail links on the desktop: opened by the system's handler with the address as one argument,
/// never through a shell, and only for http, https and mailto. The store's "market://" has no desktop handler, so the
/// store page is a setting (CORVANE_STORE_URL, an http(s) page); without it the store link is logged and skipped.
/// </summary>
public static class OpenLinks
{
    public const string StoreLink = "market://details?id=com.Tessery.Corvane";

    /// <summary>Where opened links go; tests put in a recorder.</summary>
    static readonly WorldLocal<Func<string, bool>> OpenerLocal = new(() => Launch);
    public static Func<string, bool> Opener { get => OpenerLocal.Value; set => OpenerLocal.Value = value; }

    public static bool OpenLink(string link)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Info("No handler on this system for: " + (u?.Scheme ?? "a malformed link"));
            return false;
        }
        return Opener(u.AbsoluteUri);
    }

    static readonly WorldLocal<string> StorePageLocal = new(() => Environment.GetEnvironmentVariable("CORVANE_STORE_URL") is { Length: > 0 } u ? u : StoreLink);
    public static string StorePage { get => StorePageLocal.Value; set => StorePageLocal.Value = value; }

    public static void OpenStoreReview() => OpenLink(StorePage);

    public static bool SendMail(string to, string backendId)
        => OpenLink("mailto:" + Uri.EscapeDataString(to) + "?subject=" + Uri.EscapeDataString("Corvane TD Android ID" + backendId) + "&body=" + Uri.EscapeDataString("Hi,"));

    static bool Launch(string url)
    {
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Info("Could not open a link: " + e.Message);
            return false;
        }
    }
}
