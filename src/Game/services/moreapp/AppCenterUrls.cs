using System.Text.RegularExpressions;
using Engine;
using Game.app;

namespace Game.services;

/// <summary>
/// Where the promoted-app lists and the house-ad list live: paths on the maker's cloud storage, whose base address is a
/// setting. Blank (as shipped) means the lists are off and nothing is fetched. The storage's access signature and its
/// time, when set, go with every address as the queries "sign" and "t".
/// </summary>
public static partial class AppCenterUrls
{
    /// <summary>Settings: the storage's base address ("https://host[:port]"; plain http only to this machine), its
    /// access signature (32 hexadecimal digits) and the signature's time (a 10-digit Unix time).</summary>
    public const string KEY_APP_CENTER_HOST = "KEY_APP_CENTER_HOST";
    public const string KEY_APP_CENTER_SIGN = "KEY_APP_CENTER_SIGN";
    public const string KEY_APP_CENTER_TIME = "KEY_APP_CENTER_TIME";

    public const string PATH_MOREAPP_KIDS = "/AppCenter/applist_moreapp_kids.json";
    public const string PATH_MOREAPP_MINIGAME = "/AppCenter/applist_moreapp_minigame.json";
    public const string PATH_HOME_KIDS = "/AppCenter/applist_home_kids.json";
    public const string PATH_HOME_MINIGAME = "/AppCenter/applist_home_minigame.json";
    /// <summary>The house-ad list.</summary>
    public const string URL_AD_LIST = "/adbanner/ad_list.json";

    static bool forKids => ParentGate.isRequired;

    public static string urlMoreApps => ListUrl(forKids ? PATH_MOREAPP_KIDS : PATH_MOREAPP_MINIGAME);
    public static string urlHomeStrip => ListUrl(forKids ? PATH_HOME_KIDS : PATH_HOME_MINIGAME);
    public static string urlAdList => ListUrl(URL_AD_LIST);

    [GeneratedRegex("^[0-9a-fA-F]{32}$")] private static partial Regex SignPattern();
    [GeneratedRegex("^[0-9]{10}$")] private static partial Regex TimePattern();

    /// <summary>The address of <paramref name="path"/> on the storage; empty when the lists are off (blank host) or the
    /// settings are unusable (logged).</summary>
    public static string ListUrl(string path)
    {
        var store = SettingsStore.main;
        var host = store.GetString(KEY_APP_CENTER_HOST, "").Trim();
        if (Common.isBlankString(host))
        {
            Log.Debug("AppCenter: no storage address set; the lists are off");
            return "";
        }
        var baseUrl = TTSSettings.BaseUrl(host);
        if (baseUrl == null)
        {
            Log.Error("AppCenter: " + KEY_APP_CENTER_HOST + " must be an https address (plain http only for this machine); the lists are off");
            return "";
        }
        var sign = store.GetString(KEY_APP_CENTER_SIGN, "").Trim();
        var time = store.GetString(KEY_APP_CENTER_TIME, "").Trim();
        if (sign.Length == 0 && time.Length == 0) return baseUrl + path;
        if (!SignPattern().IsMatch(sign) || !TimePattern().IsMatch(time))
        {
            Log.Error("AppCenter: " + KEY_APP_CENTER_SIGN + " must be 32 hexadecimal digits and " + KEY_APP_CENTER_TIME
                      + " a 10-digit time; the lists are off");
            return "";
        }
        return baseUrl + path + "?sign=" + sign + "&t=" + time;
    }
}
