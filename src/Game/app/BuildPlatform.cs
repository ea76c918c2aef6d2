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

    /// <summary>The 1-based day of use of this app version (1 for the first 24 hours after its first start).</summary>
    public static Func<int> dayIndexOfUse = DayIndexOfUse;

    /// <summary>Whether the last IP lookup placed the device in China (true until a lookup said otherwise).</summary>
    public static Func<bool> isInChina = IsInChina;

    static int DayIndexOfUse()
    {
        var version = appVersion();
        var k1 = "key_app_first_use_" + version;
        var k2 = "key_app_first_use_second_" + version;
        var store = Engine.SettingsStore.main;
        if (store.GetInt(k1, 0) == 0)
        {
            store.SetInt(k1, 1);
            store.SetString(k2, Common.GetCurrentTimeSecond().ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        long.TryParse(store.GetString(k2, ""), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var first);
        long days = (Common.GetCurrentTimeSecond() - first) / 86400;
        return Math.Max((int)days, 0) + 1;
    }

    static bool IsInChina() => Engine.SettingsStore.main.GetInt("key_ip_in_china", 1) != 0;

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
        dayIndexOfUse = DayIndexOfUse;
        isInChina = IsInChina;
    }
}
