using System.Diagnostics;
using Engine;
using Game.net;

namespace Game.services;

/// <summary>
/// The one way the app hands an address to the system: web pages to the browser, "mailto:" links to the mail
/// program. Only http, https and mailto addresses leave; anything else is refused and logged. <see cref="launch"/> does
/// the handing over and is what tests and scripted runs replace (<see cref="RecordTo"/>), so nothing is launched there.
/// In this app for children every call comes from behind the parental gate (<see cref="ParentGate"/>).
/// </summary>
public static class UrlOpener
{
    /// <summary>Hands a checked address to the system.</summary>
    public static Action<string> launch = LaunchWithSystem;

    public static void Reset() => launch = LaunchWithSystem;

    /// <summary>Opens <paramref name="url"/>; false (logged) when it is not an address the app may open.</summary>
    public static bool Open(string? url)
    {
        if (!IsOpenable(url))
        {
            Log.Error("UrlOpener: refused address " + HttpRequest.UrlForLog(url));
            return false;
        }
        Log.Info("UrlOpener: open " + HttpRequest.UrlForLog(url));
        try { launch(url!); }
        catch (Exception e)
        {
            Log.Error("UrlOpener: cannot open " + HttpRequest.UrlForLog(url) + ": " + e.Message);
            return false;
        }
        return true;
    }

    /// <summary>Opens a web page; anything but an http or https address is refused (logged).</summary>
    public static bool OpenWebPage(string? url)
    {
        if (!IsWebAddress(url))
        {
            Log.Error("UrlOpener: refused address " + HttpRequest.UrlForLog(url) + " (not a web page)");
            return false;
        }
        return Open(url);
    }

    /// <summary>An absolute http or https address with a host, or a "mailto:" link; nothing with spaces or control
    /// characters (the address is one argument for the system, never a command line).</summary>
    public static bool IsOpenable(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '"' or '\'' or '`')) return false;
        if (url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)) return true;
        return IsWebAddress(url);
    }

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    /// <summary>From now on addresses are written, one a line, to <paramref name="file"/> instead of opened (scripted
    /// runs that check what would have been opened).</summary>
    public static void RecordTo(string file)
    {
        launch = url =>
        {
            lock (typeof(UrlOpener)) File.AppendAllText(file, url + "\n");
            Log.Info("UrlOpener: recorded " + HttpRequest.UrlForLog(url));
        };
    }

    static void LaunchWithSystem(string url)
    {
        // The address is a single argument of the opener program: no shell ever reads it.
        var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(url);
        using var _ = Process.Start(psi);
    }
}
