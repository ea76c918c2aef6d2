using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Game.catalogue;
using Game.services;
using Tarvik.Share;

namespace Game.app;

/// <summary>A packaged configuration file is missing or broken: the build cannot run with it.</summary>
public sealed class ConfigException : Exception
{
    /// <summary>The file, as its packaged name.</summary>
    public string file { get; }
    /// <summary>The member path such as "SHARE"."platform"; empty when the whole file is at fault.</summary>
    public string member { get; }

    public ConfigException(string file, string member, string problem, Exception? inner = null)
        : base("Configuration file \"" + file + "\"" + (member.Length > 0 ? ": member " + member : "") + " " + problem, inner)
    {
        this.file = file;
        this.member = member;
    }
}

/// <summary>
/// The app's read-only build configuration: store channel, store ids, sharing platforms, ad-free days and a
/// few switches, read once from three packaged JSON files. A broken required file or member stops loading
/// with a <see cref="ConfigException"/>; nothing carries on with guessed values.
/// </summary>
public sealed class Config : IAppConfig
{
    public const string FILE_COMMON = "ConfigData/config/config_common.json";
    public const string FILE_CHANNEL = "GameData/common/channel.json";
    const string FILE_PLATFORM_PREFIX = "ConfigData/config/config_";

    public const string CHANNEL_XIAOMI = "xiaomi";
    public const string CHANNEL_HUAWEI = "huawei";
    public const string CHANNEL_TAPTAP = "taptap";
    public const string CHANNEL_GP = "gp";
    public const string CHANNEL_APPSTORE = "appstore";
    public const string CHANNEL_WEB = "fb";

    /// <summary>The platform name of builds that are neither Android nor the Windows store edition.</summary>
    public static string osDefault = "android";

    public JsonObject? rootJsonCommon;
    public JsonObject? rootJsonChannel;
    public JsonObject? rootJson;
    public JsonObject? jsonShare;
    public List<SharePlatformInfo> listSharePlatform = new();
    public List<ItemInfo> listAppStore = new();

    /// <summary>The platform file that was read.</summary>
    public string filePlatform { get; private set; } = "";

    static Config? main_;
    /// <summary>The configuration; the first access reads the files and throws <see cref="ConfigException"/> when they are broken.</summary>
    public static Config main
    {
        get
        {
            if (main_ == null) Set(Load(ReadPackaged));
            return main_!;
        }
    }

    /// <summary>The common and platform files come through the resource loader, the channel file from the packaged assets.</summary>
    static byte[]? ReadPackaged(string file) => file == FILE_CHANNEL ? FileUtil.ReadDataAsset(file) : FileUtil.ReadDataAuto(file);

    internal static void Reset() => main_ = null;

    /// <summary>
    /// Reads the configuration for start-up: true when it is sound; otherwise the error, naming the file
    /// and the member, is logged and kept in <paramref name="error"/>.
    /// </summary>
    public static bool TryInit(out ConfigException? error)
    {
        try
        {
            _ = main;
            error = null;
            return true;
        }
        catch (ConfigException e)
        {
            Log.Error("Config: " + e.Message);
            error = e;
            return false;
        }
    }
    internal static void Set(Config c)
    {
        main_ = c;
        // The shared helpers read app type, key name and channel through this; orientation asks for the edition.
        Common.appConfig = c;
        Device.appForPad ??= () => AppVersion.appForPad;
    }

    /// <summary>"win" on the Windows store edition, "android" on Android, else <see cref="osDefault"/>.</summary>
    public static string PlatformName => Common.isWinUWP ? "win" : Common.isAndroid ? "android" : osDefault;

    public static string PlatformFile(bool isPad) => FILE_PLATFORM_PREFIX + PlatformName + (isPad ? "_hd" : "") + ".json";

    /// <summary>Reads and checks the three files through <paramref name="read"/> (packaged name to bytes, null when absent).</summary>
    public static Config Load(Func<string, byte[]?> read)
    {
        var c = new Config();
        c.rootJsonCommon = ReadObject(read, FILE_COMMON);
        CheckCommon(c.rootJsonCommon);
        if (!Common.isWeb)
        {
            c.rootJsonChannel = ReadObject(read, FILE_CHANNEL);
            CheckType(c.rootJsonChannel, FILE_CHANNEL, "channel_android", JsonValueKind.String, required: false);
        }
        c.filePlatform = PlatformFile(AppVersion.appForPad);
        c.rootJson = ReadObject(read, c.filePlatform);
        c.ParsePlatform();
        return c;
    }

    /// <summary>A packaged JSON file as an object (a leading byte-order mark skipped); a missing file, bad JSON or another
    /// top level throws a <see cref="ConfigException"/> naming the file. The ad files read the same way.</summary>
    internal static JsonObject ReadObject(Func<string, byte[]?> read, string file)
    {
        var data = read(file) ?? throw new ConfigException(file, "", "is missing from the package");
        var bytes = data.AsSpan();
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        JsonNode? node;
        try
        {
            node = JsonInput.ParseNode(bytes);
        }
        catch (JsonException e)
        {
            throw new ConfigException(file, "", "is not valid JSON (" + e.Message + ")", e);
        }
        return node as JsonObject ?? throw new ConfigException(file, "", "must hold a JSON object at the top level");
    }

    /// <summary>A member's path as the error messages write it: "a"."b".</summary>
    internal static string Quote(params string[] path) => string.Join(".", path.Select(p => "\"" + p + "\""));

    static JsonNode? CheckType(JsonObject obj, string file, string key, JsonValueKind kind, bool required, params string[] parents)
    {
        var path = Quote([.. parents, key]);
        if (!obj.TryGetPropertyValue(key, out var v))
        {
            if (required) throw new ConfigException(file, path, "is missing");
            return null;
        }
        var got = v?.GetValueKind() ?? JsonValueKind.Null;
        bool ok = kind == JsonValueKind.True ? got is JsonValueKind.True or JsonValueKind.False : got == kind;
        if (!ok)
            throw new ConfigException(file, path, "must be " + KindName(kind) + ", not " + KindName(got));
        return v;
    }

    static string KindName(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    static void CheckCommon(JsonObject o)
    {
        const string f = FILE_COMMON;
        var noAd = CheckType(o, f, "NO_AD_DAY", JsonValueKind.String, false);
        if (noAd != null)
        {
            var s = noAd.GetValue<string>();
            if (!Common.isBlankString(s) && !int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                throw new ConfigException(f, Quote("NO_AD_DAY"), "must hold a whole number, not \"" + s + "\"");
        }
        CheckType(o, f, "APP_FOR_KIDS", JsonValueKind.True, false);
        CheckType(o, f, "3D", JsonValueKind.True, false);
        CheckType(o, f, "SHARE_APP_URL", JsonValueKind.String, false);
        CheckType(o, f, "APP_TYPE", JsonValueKind.String, false);
        CheckType(o, f, "APP_NAME_KEYWORD", JsonValueKind.String, false);
        if (CheckType(o, f, STORE_HOSTS, JsonValueKind.Object, false) is JsonObject hosts)
        {
            foreach (var (name, _) in hosts)
                CheckType(hosts, f, name, JsonValueKind.String, true, STORE_HOSTS);
        }
    }

    /// <summary>Base addresses ("https://host[:port]") of the stores' pages and lookup services and of the maker's version service.</summary>
    public const string STORE_HOSTS = "STORE_HOSTS";

    /// <summary>The base address of a store service, without a trailing "/"; empty when the build names none.</summary>
    public string GetStoreHost(string name) =>
        GetStringOf(rootJsonCommon?[STORE_HOSTS] as JsonObject, name, "").Trim().TrimEnd('/');


    void ParsePlatform()
    {
        var f = filePlatform;
        var root = rootJson!;
        var appIds = (JsonObject)CheckType(root, f, "APPID", JsonValueKind.Object, true)!;
        foreach (var (store, _) in appIds)
            CheckType(appIds, f, store, JsonValueKind.String, true, "APPID");
        CheckType(root, f, "APPTONGJI_ID", JsonValueKind.String, false);

        var share = (JsonObject)CheckType(root, f, "SHARE", JsonValueKind.Object, true)!;
        CheckType(share, f, "HAVE_SHARE", JsonValueKind.True, false, "SHARE");
        var platforms = (JsonArray)CheckType(share, f, "platform", JsonValueKind.Array, true, "SHARE")!;
        for (int i = 0; i < platforms.Count; i++)
        {
            var at = "platform[" + i + "]";
            if (platforms[i] is not JsonObject p)
                throw new ConfigException(f, Quote("SHARE", at), "must be an object with \"source\", \"id\" and \"key\"");
            foreach (var k in new[] { "source", "id", "key" })
                CheckType(p, f, k, JsonValueKind.String, true, "SHARE", at);
        }
        foreach (var (source, v) in share)
        {
            if (source is "HAVE_SHARE" or "platform") continue;
            var o = (JsonObject)CheckType(share, f, source, JsonValueKind.Object, true, "SHARE")!;
            CheckType(o, f, "id", JsonValueKind.String, true, "SHARE", source);
            CheckType(o, f, "key", JsonValueKind.String, true, "SHARE", source);
        }

        listAppStore = new List<ItemInfo>();
        foreach (var (store, v) in appIds)
        {
            var id = v!.GetValue<string>();
            Log.Debug("APPID:key=" + store + " value=" + id);
            listAppStore.Add(new ItemInfo { source = store, appid = id });
        }

        jsonShare = share;
        foreach (var node in platforms)
        {
            var p = (JsonObject)node!;
            var info = new SharePlatformInfo(p["source"]!.GetValue<string>(), p["id"]!.GetValue<string>(), p["key"]!.GetValue<string>());
            if (info.appId == "0") continue;
            listSharePlatform.Add(info);
            if (info.source == "weixin") listSharePlatform.Add(new SharePlatformInfo("weixinfriend", info.appId, info.appKey));
            if (info.source == "qq") listSharePlatform.Add(new SharePlatformInfo("qqzone", info.appId, info.appKey));
        }
        listSharePlatform.Add(new SharePlatformInfo("email", "0", "0"));
        listSharePlatform.Add(new SharePlatformInfo("sms", "0", "0"));
    }

    // Lookups: a key counts only when the value asked of is an object that has it with the right type.

    static string GetStringOf(JsonObject? o, string key, string def) =>
        o != null && o.TryGetPropertyValue(key, out var v) && v?.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : def;

    static bool GetBoolOf(JsonObject? o, string key, bool def) =>
        o != null && o.TryGetPropertyValue(key, out var v) && v?.GetValueKind() is JsonValueKind.True or JsonValueKind.False
            ? v!.GetValue<bool>() : def;

    public string GetStringCommon(string key, string def) => GetStringOf(rootJsonCommon, key, def);
    string IAppConfig.GetCommonString(string key, string def) => GetStringCommon(key, def);
    public string GetString(string key, string def) => GetStringOf(rootJson, key, def);
    public bool GetBoolKeyCommon(string key, bool v) => GetBoolOf(rootJsonCommon, key, v);

    public bool APP_FOR_KIDS => GetBoolKeyCommon("APP_FOR_KIDS", true);
    public bool Is3D => GetBoolKeyCommon("3D", false);
    public bool isHaveShare => GetBoolOf(jsonShare, "HAVE_SHARE", false);

    /// <summary>The web address shared for the app. Absent is a packaging fault: logged, and no address.</summary>
    public string shareAppUrl
    {
        get
        {
            var url = GetStringCommon("SHARE_APP_URL", "");
            if (url.Length == 0 && !(rootJsonCommon?.ContainsKey("SHARE_APP_URL") ?? false))
                Log.Error("Config: \"SHARE_APP_URL\" is missing from " + FILE_COMMON);
            return url;
        }
    }

    /// <summary>The store channel of the build; worked out on every access.</summary>
    public string channel
    {
        get
        {
            if (Common.isWeb) return CHANNEL_WEB;
            if (Common.isAndroid) return GetStringOf(rootJsonChannel, "channel_android", CHANNEL_XIAOMI);
            if (Common.isiOS) return CHANNEL_APPSTORE;
            return CHANNEL_XIAOMI;
        }
    }

    /// <summary>Days of use without interstitials; 0 once the store check has finished on the channels that wait for it.</summary>
    public int NO_AD_DAY
    {
        get
        {
            var text = GetStringCommon("NO_AD_DAY", "0");
            int v = Common.isBlankString(text) ? 1
                : int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
            var ch = channel;
            if (ch is CHANNEL_TAPTAP or CHANNEL_GP) v = 0;
            if ((ch is CHANNEL_XIAOMI or CHANNEL_GP or CHANNEL_HUAWEI) && AppVersion.appCheckHasFinished) v = 0;
            return v;
        }
    }

    /// <summary>The app's identifier in its own store.</summary>
    public string appId => GetAppIdOfStore(Common.isAndroid ? channel : CHANNEL_APPSTORE);

    public string GetAppIdOfStore(string store) =>
        GetStringOf(rootJson?["APPID"] as JsonObject, store, "0");

    public string GetShareAppId(string source) => GetShareIdorKey(source, "id");
    public string GetShareAppKey(string source) => GetShareIdorKey(source, "key");

    public string GetShareIdorKey(string source, string key)
    {
        if (jsonShare != null && jsonShare.TryGetPropertyValue(source, out var v) && v is JsonObject o)
            return GetStringOf(o, key, "0");
        foreach (var info in listSharePlatform)
        {
            if (info.source == source) return key == "id" ? info.appId : info.appKey;
        }
        return "0";
    }
}
