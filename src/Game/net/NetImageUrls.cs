using System.Text.RegularExpressions;
using Engine;
using Game.app;
using Game.services;

namespace Game.net;

/// <summary>
/// Where the online pictures come from: the category list on the maker's cloud storage, and the picture lists of the
/// picture service. Both base addresses are settings; blank (as shipped) means the online pictures are off, their
/// entry is hidden and nothing is fetched.
/// </summary>
public static partial class NetImageUrls
{
    /// <summary>Settings: the cloud storage's and the picture service's base addresses ("https://host[:port]"; a bare
    /// host means https; plain http only to this machine), and for the list of the edition that is not for children,
    /// the storage's access signature (32 hexadecimal digits) and its time (a 10-digit Unix time).</summary>
    public const string KEY_NET_IMAGE_STORAGE_HOST = "KEY_NET_IMAGE_STORAGE_HOST";
    public const string KEY_NET_IMAGE_SERVICE_HOST = "KEY_NET_IMAGE_SERVICE_HOST";
    public const string KEY_NET_IMAGE_SIGN = "KEY_NET_IMAGE_SIGN";
    public const string KEY_NET_IMAGE_TIME = "KEY_NET_IMAGE_TIME";

    public const string URL_IMAGE_SORT_360_KIDS = "/pintu/common/netimage/image_channel_360_kids.json";
    public const string URL_IMAGE_SORT_360 = "/pintu/common/netimage/image_channel_360.json";
    public const string PATH_IMAGE_LIST = "/index.php";
    /// <summary>Pictures asked for per category.</summary>
    public const int IMAGE_COUNT = 96;

    [GeneratedRegex("^[0-9a-fA-F]{32}$")] private static partial Regex SignPattern();
    [GeneratedRegex("^[0-9]{10}$")] private static partial Regex TimePattern();

    /// <summary>Whether both addresses are set and usable: the entry to the online pictures shows only then.</summary>
    public static bool isEnabled => sortListUrl.Length > 0 && ServiceBase() != null;

    /// <summary>The category list's address; empty when the storage is not set or its settings are unusable (logged).</summary>
    public static string sortListUrl
    {
        get
        {
            var store = SettingsStore.main;
            var host = store.GetString(KEY_NET_IMAGE_STORAGE_HOST, "").Trim();
            if (host.Length == 0) return "";
            var baseUrl = TTSSettings.BaseUrl(host);
            if (baseUrl == null)
            {
                Log.Error("NetImage: " + KEY_NET_IMAGE_STORAGE_HOST + " must be an https address (plain http only for this machine); the online pictures are off");
                return "";
            }
            if (ParentGate.isRequired) return baseUrl + URL_IMAGE_SORT_360_KIDS;
            var sign = store.GetString(KEY_NET_IMAGE_SIGN, "").Trim();
            var time = store.GetString(KEY_NET_IMAGE_TIME, "").Trim();
            if (!SignPattern().IsMatch(sign) || !TimePattern().IsMatch(time))
            {
                Log.Error("NetImage: " + KEY_NET_IMAGE_SIGN + " must be 32 hexadecimal digits and " + KEY_NET_IMAGE_TIME
                          + " a 10-digit time; the online pictures are off");
                return "";
            }
            return baseUrl + URL_IMAGE_SORT_360 + "?sign=" + sign + "&t=" + time;
        }
    }

    static string? ServiceBase()
    {
        var host = SettingsStore.main.GetString(KEY_NET_IMAGE_SERVICE_HOST, "").Trim();
        if (host.Length == 0) return null;
        var baseUrl = TTSSettings.BaseUrl(host);
        if (baseUrl == null)
            Log.Error("NetImage: " + KEY_NET_IMAGE_SERVICE_HOST + " must be an https address (plain http only for this machine); the online pictures are off");
        return baseUrl;
    }

    /// <summary>The picture list of category <paramref name="cid"/>: the query in the service's order, the category
    /// escaped, so no category can add or change a member of it. Empty when the service is not set.</summary>
    public static string ImageListUrl(string? cid)
    {
        var baseUrl = ServiceBase();
        if (baseUrl == null) return "";
        // The first member's name starts with an escaped space, as the service wants it.
        return baseUrl + PATH_IMAGE_LIST + "?%20c=WallPaper&a=getAppsByCategory&cid=" + Uri.EscapeDataString(cid ?? "")
               + "&start=0&count=" + IMAGE_COUNT + "&from=360chrome";
    }

    /// <summary>Whether a picture's address may be fetched: an absolute http or https address with a host. Anything
    /// else (a file, a packaged asset, a script) is refused, whatever the service sends.</summary>
    public static bool IsPictureAddress(string? url) =>
        !Common.isBlankString(url) && Uri.TryCreate(url, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0;
}
