using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Game.app;
using Game.net;
using Game.services;

namespace Game.ads;

/// <summary>One ad network's entry: its ids and per-kind unit keys ("0" means none). In a fallback list only
/// <see cref="source"/> is filled.</summary>
public sealed class AdInfo
{
    public string source = "";
    public string appid = "0";
    public string appkey = "0";
    public string key_splash = "0";
    public string key_splash_insert = "0";
    public string key_banner = "0";
    public string key_insert = "0";
    public string key_native = "0";
    public string key_video = "0";
    public string key_insert_video = "0";

    public override string ToString() => "AdInfo " + source;
}

/// <summary>
/// Reads which network serves each ad kind, every network's ids and keys, and the ordered fallback list per kind,
/// from three packaged files (app, common, priority); and walks the fallback lists when an ad fails.
/// </summary>
public sealed class AdConfigParser
{
    // Ad kinds, as the configuration and the host's InitPlatform number them.
    public const int SOURCE_TYPE_SPLASH = 0;
    public const int SOURCE_TYPE_BANNER = 1;
    public const int SOURCE_TYPE_INSERT = 2;
    public const int SOURCE_TYPE_SPLASH_INSERT = 3;
    public const int SOURCE_TYPE_NATIVE = 4;
    public const int SOURCE_TYPE_VIDEO = 5;
    public const int SOURCE_TYPE_INSERT_VIDEO = 6;

    public const string SOURCE_ADMOB = "admob";
    public const string SOURCE_GDT = "gdt";
    public const string SOURCE_CORVEL = "corvel";
    public const string SOURCE_MOBVISTA = "mobvista";
    public const string SOURCE_VUNGLE = "vungle";
    public const string SOURCE_INMOBI = "inmobi";

    public const string DIR_APP = "GameData/adconfig/";
    public const string DIR_COMMON = "ConfigDataCommon/adconfig/";

    // The current source per kind: the defaults until the common file names them.
    public static string adSourceSplash = SOURCE_ADMOB;
    public static string adSourceSplashInsert = SOURCE_ADMOB;
    public static string adSourceInsert = SOURCE_ADMOB;
    public static string adSourceBanner = SOURCE_ADMOB;
    public static string adSourceNative = SOURCE_GDT;
    public static string adSourceVideo = SOURCE_CORVEL;

    /// <summary>Puts the current sources back to the defaults (a new configuration, tests).</summary>
    public static void ResetSources()
    {
        adSourceSplash = adSourceSplashInsert = adSourceInsert = adSourceBanner = SOURCE_ADMOB;
        adSourceNative = SOURCE_GDT;
        adSourceVideo = SOURCE_CORVEL;
    }

    public List<AdInfo> listPlatform = new();
    public List<AdInfo> listPriorityBanner = new();
    public List<AdInfo> listPriorityInsert = new();
    public List<AdInfo> listPrioritySplash = new();
    public List<AdInfo> listPrioritySplashInsert = new();
    public List<AdInfo> listPriorityVideo = new();
    public List<AdInfo> listPriorityNative = new();
    public int indexPriorityBanner;
    public int indexPriorityInsert;
    public int indexPrioritySplash;
    public int indexPrioritySplashInsert;
    public int indexPriorityVideo;
    public int indexPriorityNative;

    // ---------- file names ----------

    /// <summary>"cn" on Android and wherever the IP lookup places the device in China, else "other".</summary>
    public static string region => Common.isAndroid || IPInfo.isInChina ? "cn" : "other";

    /// <summary>The app file's name for this platform and edition.</summary>
    public static string AppFileName(bool isPad)
    {
        var os = Common.isAndroid ? "android" : Common.isWinUWP ? "win" : "ios";
        return "ad_config_" + os + (isPad ? "_hd" : "") + ".json";
    }

    public static string appFile => DIR_APP + AppFileName(AppVersion.appForPad);

    public static string commonFile =>
        DIR_COMMON + region + "/" + (Common.isWinUWP ? "ad_config_common_win.json" : Common.isAndroid ? "ad_config_common_android.json" : "ad_config_common_ios.json");

    public static string priorityFile =>
        DIR_COMMON + region + "/" + (Common.isAndroid ? "ad_config_priority_android.json" : "ad_config_priority_ios.json");

    // ---------- loading ----------

    static readonly (string member, int type)[] PriorityMembers =
    {
        ("priority_banner", SOURCE_TYPE_BANNER), ("priority_insert", SOURCE_TYPE_INSERT), ("priority_splash", SOURCE_TYPE_SPLASH),
        ("priority_splash_insert", SOURCE_TYPE_SPLASH_INSERT), ("priority_video", SOURCE_TYPE_VIDEO), ("priority_native", SOURCE_TYPE_NATIVE),
    };

    /// <summary>
    /// Reads the app, common and priority files through <paramref name="read"/> (packaged name to bytes, null when
    /// absent). A broken file throws a <see cref="ConfigException"/> naming the file and member, and nothing of
    /// the three files is taken: the entries, sources and lists stay as they were.
    /// </summary>
    public void StartParseConfig(Func<string, byte[]?> read)
    {
        Log.Debug("StartParseConfig:" + AppCommon.urlAdConfig);
        var platforms = new List<AdInfo>();

        var fApp = appFile;
        var app = Config.ReadObject(read, fApp);
        AddPlatforms(platforms, app, fApp);

        var fCommon = commonFile;
        var common = Config.ReadObject(read, fCommon);
        var adSource = Member(common, fCommon, "ad_source", JsonValueKind.Object, true) as JsonObject;
        string Source(string key) => ((string?)Member(adSource!, fCommon, key, JsonValueKind.String, true, "ad_source"))!;
        string? Optional(string key) => (string?)Member(adSource!, fCommon, key, JsonValueKind.String, false, "ad_source");
        string splash = Source("source_splash"), splashInsert = Source("source_splash_insert");
        string insert = Source("source_insert"), banner = Source("source_banner");
        string? native = Optional("source_native"), video = Optional("source_video");
        AddPlatforms(platforms, common, fCommon);

        var fPriority = priorityFile;
        var priority = Config.ReadObject(read, fPriority);
        var lists = new Dictionary<int, List<AdInfo>>();
        foreach (var (member, type) in PriorityMembers)
            lists[type] = ReadPriority(priority, fPriority, member);

        // Everything read: only now does any of it take effect.
        listPlatform = platforms;
        adSourceSplash = splash;
        adSourceSplashInsert = splashInsert;
        adSourceInsert = insert;
        adSourceBanner = banner;
        if (native != null) adSourceNative = native;
        if (video != null) adSourceVideo = video;
        listPriorityBanner = lists[SOURCE_TYPE_BANNER];
        listPriorityInsert = lists[SOURCE_TYPE_INSERT];
        listPrioritySplash = lists[SOURCE_TYPE_SPLASH];
        listPrioritySplashInsert = lists[SOURCE_TYPE_SPLASH_INSERT];
        listPriorityVideo = lists[SOURCE_TYPE_VIDEO];
        listPriorityNative = lists[SOURCE_TYPE_NATIVE];
    }

    /// <summary>The member's value (a string for string members); null when an optional member is absent.</summary>
    static object? Member(JsonObject obj, string file, string key, JsonValueKind kind, bool required, params string[] parents)
    {
        var path = Config.Quote([.. parents, key]);
        if (!obj.TryGetPropertyValue(key, out var v))
        {
            if (required) throw new ConfigException(file, path, "is missing");
            return null;
        }
        var got = v?.GetValueKind() ?? JsonValueKind.Null;
        if (got != kind)
            throw new ConfigException(file, path, "must be " + (kind == JsonValueKind.String ? "a string" : kind == JsonValueKind.Array ? "an array" : "an object") + ", not " + got.ToString().ToLowerInvariant());
        return kind == JsonValueKind.String ? (object)v!.GetValue<string>() : v;
    }

    // Keys of a platform entry: the two every network needs, and the ones that read "0" when absent.
    static readonly string[] RequiredKeys = ["key_banner", "key_insert"];
    static readonly string[] OptionalKeys = ["appkey", "key_splash", "key_splash_insert", "key_native", "key_video", "key_insert_video"];

    /// <summary>Appends the file's "platform" entries; an entry for a source already in the list is skipped whole,
    /// so the app file's entry wins over the common file's.</summary>
    static void AddPlatforms(List<AdInfo> list, JsonObject root, string file)
    {
        if (Member(root, file, "platform", JsonValueKind.Array, false) is not JsonArray arr) return;
        for (int i = 0; i < arr.Count; i++)
        {
            var at = "platform[" + i + "]";
            if (arr[i] is not JsonObject e) throw new ConfigException(file, Config.Quote([at]), "must be an object");
            var source = (string)Member(e, file, "source", JsonValueKind.String, true, at)!;
            if (list.Any(p => p.source == source)) continue;
            var info = new AdInfo { source = source, appid = (string)Member(e, file, "appid", JsonValueKind.String, true, at)! };
            foreach (var k in RequiredKeys) SetKey(info, k, (string)Member(e, file, k, JsonValueKind.String, true, at)!);
            foreach (var k in OptionalKeys) SetKey(info, k, (string?)Member(e, file, k, JsonValueKind.String, false, at) ?? "0");
            list.Add(info);
        }
    }

    static void SetKey(AdInfo info, string key, string value)
    {
        switch (key)
        {
            case "appkey": info.appkey = value; break;
            case "key_splash": info.key_splash = value; break;
            case "key_splash_insert": info.key_splash_insert = value; break;
            case "key_banner": info.key_banner = value; break;
            case "key_insert": info.key_insert = value; break;
            case "key_native": info.key_native = value; break;
            case "key_video": info.key_video = value; break;
            case "key_insert_video": info.key_insert_video = value; break;
        }
    }

    /// <summary>A fallback list, best first. A source listed again is dropped: the rotation goes back to a source's
    /// first place whenever it starts, so a repeat would send it round the same sources for ever.</summary>
    static List<AdInfo> ReadPriority(JsonObject root, string file, string member)
    {
        var arr = (JsonArray)Member(root, file, member, JsonValueKind.Array, true)!;
        var list = new List<AdInfo>();
        for (int i = 0; i < arr.Count; i++)
        {
            var at = member + "[" + i + "]";
            if (arr[i] is not JsonObject e) throw new ConfigException(file, Config.Quote([at]), "must be an object with \"source\"");
            var source = (string)Member(e, file, "source", JsonValueKind.String, true, at)!;
            if (list.Any(p => p.source == source))
            {
                Log.Warn("AdConfig: \"" + member + "\" in " + file + " lists \"" + source + "\" again; the repeat is left out");
                continue;
            }
            list.Add(new AdInfo { source = source });
        }
        return list;
    }

    // ---------- lookups ----------

    /// <summary>The current source of an ad kind; "" for the interstitial video and unknown kinds, which have none.
    /// Channel "inmobi" serves every kind from "inmobi".</summary>
    public string GetAdSource(int type)
    {
        var source = type switch
        {
            SOURCE_TYPE_SPLASH => adSourceSplash,
            SOURCE_TYPE_BANNER => adSourceBanner,
            SOURCE_TYPE_INSERT => adSourceInsert,
            SOURCE_TYPE_SPLASH_INSERT => adSourceSplashInsert,
            SOURCE_TYPE_NATIVE => adSourceNative,
            SOURCE_TYPE_VIDEO => adSourceVideo,
            _ => "",
        };
        if (source.Length == 0) return "";
        return Common.GetChannelName() == SOURCE_INMOBI ? SOURCE_INMOBI : source;
    }

    AdInfo? Platform(string source) => listPlatform.FirstOrDefault(p => p.source == source);

    public string GetAppId(string source) => Platform(source)?.appid ?? "0";

    public string GetAdKey(string source, int type)
    {
        var p = Platform(source);
        if (p == null) return "0";
        return type switch
        {
            SOURCE_TYPE_SPLASH => p.key_splash,
            SOURCE_TYPE_BANNER => p.key_banner,
            SOURCE_TYPE_INSERT => p.key_insert,
            SOURCE_TYPE_SPLASH_INSERT => p.key_splash_insert,
            SOURCE_TYPE_NATIVE => p.key_native,
            SOURCE_TYPE_VIDEO => p.key_video,
            SOURCE_TYPE_INSERT_VIDEO => p.key_insert_video,
            _ => "0",
        };
    }

    // ---------- fallback rotation ----------

    /// <summary>The fallback list of a kind 0-5; null for other kinds.</summary>
    public List<AdInfo>? GetPriorityList(int type) => type switch
    {
        SOURCE_TYPE_SPLASH => listPrioritySplash,
        SOURCE_TYPE_BANNER => listPriorityBanner,
        SOURCE_TYPE_INSERT => listPriorityInsert,
        SOURCE_TYPE_SPLASH_INSERT => listPrioritySplashInsert,
        SOURCE_TYPE_NATIVE => listPriorityNative,
        SOURCE_TYPE_VIDEO => listPriorityVideo,
        _ => null,
    };

    ref int IndexOf(int type)
    {
        switch (type)
        {
            case SOURCE_TYPE_SPLASH: return ref indexPrioritySplash;
            case SOURCE_TYPE_BANNER: return ref indexPriorityBanner;
            case SOURCE_TYPE_INSERT: return ref indexPriorityInsert;
            case SOURCE_TYPE_SPLASH_INSERT: return ref indexPrioritySplashInsert;
            case SOURCE_TYPE_NATIVE: return ref indexPriorityNative;
            default: return ref indexPriorityVideo;
        }
    }

    /// <summary>The kind's fallback position becomes that of <paramref name="src"/>, the source now in use. A source
    /// the list does not hold puts the position before the list, so its first failure tries the list's first entry.</summary>
    public void InitPriority(string src, int type)
    {
        var list = GetPriorityList(type);
        if (list == null) return;
        IndexOf(type) = list.FindIndex(p => p.source == src);
    }

    /// <summary>The next fallback source of a kind, or null once the list is used up (until <see cref="InitPriority"/>).</summary>
    public AdInfo? GetNextPriority(int type)
    {
        var list = GetPriorityList(type);
        if (list == null)
        {
            Log.Error("GetNextPriority: no fallback list for ad kind " + type);
            return null;
        }
        ref int idx = ref IndexOf(type);
        if (idx < list.Count) idx++;
        Log.Debug("GetNextPriority:listPriority.Count=" + list.Count + " type=" + type + " idx=" + idx);
        return idx < list.Count ? list[idx] : null;
    }
}
