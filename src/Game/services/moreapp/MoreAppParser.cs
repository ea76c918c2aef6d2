using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using Game.app;
using Game.catalogue;
using Game.net;

namespace Game.services;

public delegate void OnMoreAppParserFinishedDelegate(MoreAppParser parser, List<ItemInfo> listApp);

/// <summary>
/// Reads a list of the maker's apps (member "app": entries with "pic", "detail", "title", "PACKAGE", "APPID", "URL")
/// into item infos. The running app and its tablet edition are left out; so is any entry whose web addresses are
/// not http or https, whose package name is not one, or that lacks what the platform needs (logged).
/// </summary>
public sealed partial class MoreAppParser
{
    /// <summary>What a list is for: an app list (more apps, the home strip) or the house-ad list.</summary>
    public enum Kind { APP_LIST, AD_LIST }

    public List<ItemInfo> listApp = new();
    public OnMoreAppParserFinishedDelegate? callback;
    public HttpRequest? httpReq;

    /// <summary>Fetches and reads a list; <see cref="callback"/> hears only of a success. A blank address does nothing.</summary>
    public void startParserAppList(string url)
    {
        if (Common.isBlankString(url))
        {
            Log.Debug("MoreAppParser: no list address; nothing fetched");
            return;
        }
        httpReq = new HttpRequest(OnHttpRequestFinished);
        httpReq.Get(url);
    }

    void OnHttpRequestFinished(HttpRequest req, bool isSuccess, byte[]? data)
    {
        if (req != httpReq) return;
        if (!isSuccess || data == null)
        {
            Log.Error("MoreAppParser: the list did not arrive: " + HttpRequest.UrlForLog(req.strUrl));
            return;
        }
        var list = new List<ItemInfo>();
        if (!parserJson(data, list)) return;
        listApp = list;
        callback?.Invoke(this, listApp);
    }

    public static string GetAppIdCur() => Config.TryInit(out _) ? Config.main.appId : "0";

    /// <summary>Reads a downloaded app list into <paramref name="list"/>; false (logged) when it is not a list.</summary>
    public static bool parserJson(byte[] data, List<ItemInfo> list) => parserJson(data, list, Kind.APP_LIST, packaged: false);

    /// <summary>Reads a list into <paramref name="list"/>. A packaged list may name packaged pictures by their path in
    /// the assets (fetched as file addresses of the packaged assets); a downloaded one names only web addresses.</summary>
    public static bool parserJson(byte[] data, List<ItemInfo> list, Kind kind, bool packaged)
    {
        JsonNode? root;
        try { root = JsonInput.ParseNode(StripBom(data)); }
        catch (JsonException e)
        {
            Log.Error("MoreAppParser: the list is not valid JSON: " + e.Message);
            return false;
        }
        if (root is not JsonObject o || o["app"] is not JsonArray apps)
        {
            Log.Error("MoreAppParser: the list has no \"app\" array");
            return false;
        }
        string ownPackage = Common.GetAppPackage() ?? "", ownName = Common.GetAppName() ?? "";
        for (int i = 0; i < apps.Count; i++)
        {
            var item = ReadEntry(apps[i], i, kind, packaged, out var why);
            if (item == null)
            {
                Log.Error("MoreAppParser: entry " + i + " left out: " + why);
                continue;
            }
            if (IsOwnApp(item, ownPackage, ownName))
            {
                Log.Debug("MoreAppParser: entry " + i + " is this app; left out");
                continue;
            }
            list.Add(item);
        }
        return true;
    }

    static ReadOnlySpan<byte> StripBom(byte[] d) =>
        d.Length >= 3 && d[0] == 0xEF && d[1] == 0xBB && d[2] == 0xBF ? d.AsSpan(3) : d;

    /// <summary>The running app or its tablet edition: the package is exactly ours or ours + ".pad", or the title is
    /// exactly our name. (A containment test would drop unrelated apps whose names are part of ours.)</summary>
    public static bool IsOwnApp(ItemInfo item, string ownPackage, string ownName)
    {
        var pkg = item.id ?? "";
        if (ownPackage.Length > 0 && (pkg == ownPackage || pkg == ownPackage + ".pad")) return true;
        return ownName.Length > 0 && item.title == ownName;
    }

    static string PlatformKey => Common.isAndroid ? "android" : "ios";

    static ItemInfo? ReadEntry(JsonNode? e, int i, Kind kind, bool packaged, out string why)
    {
        why = "";
        if (e is not JsonObject o) { why = "not an object"; return null; }
        string? Str(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
        string? Member(string obj, string key) => o[obj] is JsonObject m ? Str(m[key]) : null;

        var title = Str(o["title"]);
        var pic = Str(o["pic"]);
        var pkg = Member("PACKAGE", PlatformKey);
        var url = Member("URL", PlatformKey);
        if (Common.isBlankString(title)) { why = "no \"title\""; return null; }
        if (Common.isBlankString(url)) { why = "no \"URL\" for " + PlatformKey; return null; }
        if (!UrlOpener.IsWebAddress(url)) { why = "\"URL\" is not an http or https address: " + url; return null; }
        if (Common.isBlankString(pkg) || !PackagePattern().IsMatch(pkg!)) { why = "\"PACKAGE\" for " + PlatformKey + " is not a package name: " + pkg; return null; }
        var picUrl = PictureAddress(pic, packaged, out var picWhy);
        if (picUrl == null) { why = "\"pic\" " + picWhy; return null; }

        string? appid;
        if (kind == Kind.APP_LIST)
        {
            if (o["APPID"] is not JsonObject) { why = "no \"APPID\""; return null; }
            var store = Common.isAndroid ? (Config.TryInit(out _) ? Config.main.channel : "") : Config.CHANNEL_APPSTORE;
            appid = Member("APPID", store);
            if (Common.isBlankString(appid)) { why = "no \"APPID\" for " + store; return null; }
        }
        else appid = Member("APPID", Common.isAndroid ? Config.CHANNEL_TAPTAP : Config.CHANNEL_APPSTORE);

        var item = new ItemInfo
        {
            pic = picUrl,
            description = Str(o["detail"]) ?? "",
            title = title,
            artist = title,
            id = pkg,
            appid = appid ?? "",
            url = url,
            index = i,
        };
        if (kind == Kind.AD_LIST)
        {
            var icon = PictureAddress(Str(o["icon"]), packaged, out var iconWhy);
            if (icon == null) { why = "\"icon\" " + iconWhy; return null; }
            item.icon = icon;
        }
        return item;
    }

    /// <summary>A web address as it stands; in a packaged list also a packaged picture's path, as the file address the
    /// HTTP request reads packaged assets from. Null with the reason otherwise.</summary>
    static string? PictureAddress(string? pic, bool packaged, out string why)
    {
        why = "";
        if (Common.isBlankString(pic)) { why = "is missing"; return null; }
        if (UrlOpener.IsWebAddress(pic)) return pic;
        if (packaged && !pic!.Contains(':') && FileUtil.IsSafeRelativePath(pic)) return HttpRequest.GetWebUrlOfAsset(pic);
        why = "is not an http or https address: " + pic;
        return null;
    }

    // A Java package or bundle id: dot-separated names of letters, digits and underscores.
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_-]*(\\.[A-Za-z0-9_-]+)+$")] private static partial Regex PackagePattern();
}
