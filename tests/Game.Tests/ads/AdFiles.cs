using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Game.app;
using Game.Tests.Support;
using Tarvik;

namespace Game.Tests.ads;

/// <summary>A small valid set of the three ad files for one platform and region; tests change a piece, then write
/// them into an assets folder (and, on Android, answer the host's asset reads from them).</summary>
public sealed class AdFiles
{
    public string app = "GameData/adconfig/ad_config_android.json";
    public string common = "ConfigDataCommon/adconfig/cn/ad_config_common_android.json";
    public string priority = "ConfigDataCommon/adconfig/cn/ad_config_priority_android.json";

    public JsonObject appJson = new() { ["platform"] = new JsonArray(Entry("admob", "app-admob")) };
    public JsonObject commonJson = new()
    {
        ["ad_source"] = new JsonObject
        {
            ["source_splash"] = "admob", ["source_splash_insert"] = "admob", ["source_insert"] = "admob",
            ["source_banner"] = "admob", ["source_video"] = "corvel",
        },
        ["platform"] = new JsonArray(Entry("gdt", "common-gdt")),
    };
    public JsonObject priorityJson = new()
    {
        ["priority_banner"] = List("admob", "gdt"),
        ["priority_insert"] = List("admob", "gdt"),
        ["priority_splash"] = List("admob"),
        ["priority_splash_insert"] = List("admob"),
        ["priority_video"] = List("corvel", "mobvista", "admob"),
        ["priority_native"] = List("gdt"),
    };
    /// <summary>Files written as they stand (broken ones); a null text leaves the file out.</summary>
    public readonly Dictionary<string, string?> raw = new();

    public static JsonObject Entry(string source, string appid) => new()
    {
        ["source"] = source, ["appid"] = appid, ["key_banner"] = source + "-banner", ["key_insert"] = source + "-insert",
    };

    public static JsonArray List(params string[] sources)
    {
        var a = new JsonArray();
        foreach (var s in sources) a.Add(new JsonObject { ["source"] = s });
        return a;
    }

    public Dictionary<string, string> Texts()
    {
        var d = new Dictionary<string, string>
        {
            [app] = appJson.ToJsonString(),
            [common] = commonJson.ToJsonString(),
            [priority] = priorityJson.ToJsonString(),
        };
        foreach (var (k, v) in raw)
        {
            if (v == null) d.Remove(k);
            else d[k] = v;
        }
        return d;
    }

    /// <summary>Writes the files under <paramref name="assetsDir"/> and makes it the assets folder.</summary>
    public void WriteTo(string assetsDir)
    {
        foreach (var (name, text) in Texts())
        {
            var p = Path.Combine(assetsDir, name);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, text);
        }
        DataPaths.AssetsDir = assetsDir;
    }

    /// <summary>The Android host reads packaged assets: answers them from the assets folder.</summary>
    public static void ServeAssets(FakeAndroidHost host)
    {
        string Full(object?[] a) => Path.Combine(DataPaths.AssetsDir, (string)a[0]!);
        host.Answer(CommonBridgeAndroid.CLASS_FILE, "FileIsExistAsset", a => File.Exists(Full(a)))
            .Answer(CommonBridgeAndroid.CLASS_FILE, "ReadDataAsset", a => File.Exists(Full(a)) ? File.ReadAllBytes(Full(a)) : null);
    }

    /// <summary>A configuration of channel <paramref name="channel"/> with <paramref name="noAdDay"/> ad-free days.</summary>
    public static void UseConfig(string channel = "oppo", string noAdDay = "0")
    {
        var f = new ConfigFiles { channel = new JsonObject { ["channel_android"] = channel } };
        f.common["NO_AD_DAY"] = noAdDay;
        f.Load();
    }

    public static string Utf8(byte[] b) => Encoding.UTF8.GetString(b);
}
