namespace Game.app;

/// <summary>
/// What kind of build is running, as configuration and the store check see it. The desktop build is
/// none of the device builds; tests switch the flags to walk the device branches.
/// </summary>
public static class BuildPlatform
{
    public static bool isAndroid;
    public static bool isiOS;
    public static bool isWeb;
    public static bool isWinUWP;
    public static bool isEditor;
    /// <summary>The desktop tool edition (store screenshots instead of the app).</summary>
    public static bool isMonoPlayer;

    /// <summary>App identity as the host reports it; the desktop build answers from the build itself.</summary>
    public static Func<string> appPackage = DesktopPackage;
    public static Func<string> appName = DesktopName;
    public static Func<string> appVersion = DesktopVersion;

    static string DesktopPackage() => "org.colouringbook.desktop";
    static string DesktopName() => AppMain.AppTitle;
    static string DesktopVersion() =>
        typeof(BuildPlatform).Assembly.GetName().Version is { } v ? v.Major + "." + v.Minor + "." + Math.Max(v.Build, 0) : "1.0.0";

    /// <summary>Back to the desktop build.</summary>
    internal static void Reset()
    {
        isAndroid = isiOS = isWeb = isWinUWP = isEditor = isMonoPlayer = false;
        appPackage = DesktopPackage;
        appName = DesktopName;
        appVersion = DesktopVersion;
    }
}
