/*
 * Supplies configuration to Config.Load without touching the disk. Tests edit the JSON objects or
 * put text in raw, then call Load, which passes Read as the file reader.
 */
using System.Text;
using System.Text.Json.Nodes;
using Game.app;

namespace Game.Tests.Support;

/// <summary>A complete, valid set of the three configuration files in memory; tests change one piece.</summary>
public sealed class ConfigFiles
{
    public const string Android = "ConfigData/config/config_android.json";
    public const string AndroidHd = "ConfigData/config/config_android_hd.json";

    public JsonObject common = new()
    {
        ["APP_TYPE"] = "fillcolor",
        ["NO_AD_DAY"] = "3",
        ["SHARE_APP_URL"] = "https://example.org/app",
    };
    public JsonObject platform = new()
    {
        ["APPID"] = new JsonObject { ["appstore"] = "111", ["xiaomi"] = "222", ["huawei"] = "333" },
        ["SHARE"] = new JsonObject
        {
            ["HAVE_SHARE"] = true,
            ["platform"] = new JsonArray(),
            ["umeng"] = new JsonObject { ["id"] = "um-id", ["key"] = "um-key" },
        },
    };
    /// <summary>
    /// Set to null to make the channel file appear missing.
    /// </summary>
    public JsonObject? channel = new() { ["channel_android"] = "huawei" };
    public readonly Dictionary<string, string> raw = new();
    public readonly List<string> asked = new();

    /// <summary>
    /// Notes the request first, so asked also lists files that were not found. Text in raw wins
    /// over the objects and need not be valid JSON. The platform object answers for any config_
    /// path not matched earlier, so Android and AndroidHd share it.
    /// </summary>
    public byte[]? Read(string file)
    {
        asked.Add(file);
        if (raw.TryGetValue(file, out var text)) return Encoding.UTF8.GetBytes(text);
        JsonObject? o = file switch
        {
            Config.FILE_COMMON => common,
            Config.FILE_CHANNEL => channel,
            _ when file.StartsWith("ConfigData/config/config_", StringComparison.Ordinal) => platform,
            _ => null,
        };
        return o == null ? null : Encoding.UTF8.GetBytes(o.ToJsonString());
    }

    public Config Load()
    {
        var c = Config.Load(Read);
        // Load reaches beyond its return value; call Config.Load(Read) directly to avoid that.
        Config.Set(c);
        return c;
    }
}
