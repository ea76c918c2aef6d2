using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Game.app;

namespace Game.net;

/// <summary>Looks up once per run whether the device is in China, and keeps the answer in the settings.</summary>
public sealed class IPInfo
{
    public const string Key_IP_IN_CHINA = "key_ip_in_china";
    /// <summary>Setting: host (and optional port) of the IP geolocation service; no lookup while blank.</summary>
    public const string KEY_IPINFO_HOST = "KEY_IPINFO_HOST";

    public static string country = "";
    public static string city = "";
    public static string province = "";
    public static bool isParseFinished;

    static IPInfo? main_;
    public static IPInfo main => main_ ??= new IPInfo();

    public HttpRequest? httpReq;

    /// <summary>The stored flag; true while no lookup ever succeeded.</summary>
    public static bool isInChina => Common.GetBool(Key_IP_IN_CHINA, true);

    /// <summary>Forgets the answer of this run (tests).</summary>
    public static void Reset()
    {
        country = city = province = "";
        isParseFinished = false;
        main_ = null;
    }

    public void StartParserInfo()
    {
        if (isParseFinished) return;
        var host = SettingsStore.main.GetString(KEY_IPINFO_HOST, "").Trim();
        if (host.Length == 0)
        {
            Log.Info("IPInfo: no service host set (" + KEY_IPINFO_HOST + "); isChina stays " + isInChina);
            return;
        }
        if (!IsHostName(host))
        {
            Log.Error("IPInfo: bad service host setting: " + host);
            return;
        }
        httpReq = new HttpRequest(OnHttpRequestFinished);
        httpReq.Get("http://" + host + "/json");
    }

    // A host name or address with an optional port; nothing that could change the path or credentials.
    static bool IsHostName(string host) =>
        host.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or ':' or '[' or ']')
        && Uri.TryCreate("http://" + host + "/json", UriKind.Absolute, out var u) && u.AbsolutePath == "/json";

    void OnHttpRequestFinished(HttpRequest req, bool isSuccess, byte[]? data)
    {
        if (!isSuccess) return;
        ParseData(data);
    }

    void ParseData(byte[]? data)
    {
        if (data == null)
        {
            Log.Debug("IPInfo ParseData data is null");
            return;
        }
        var root = JsonUtil.Parse(Encoding.UTF8.GetString(data), "IP location answer");
        if (root is not JsonObject)
        {
            Log.Error("IPInfo: answer is not a JSON object");
            return;
        }
        country = JsonUtil.JsonGetString(root, "country", "");
        city = JsonUtil.JsonGetString(root, "city", "");
        province = JsonUtil.JsonGetString(root, "region", "");
        isParseFinished = true;
        UpdateInfo(country.ToLowerInvariant() == "china");
    }

    void UpdateInfo(bool isChina)
    {
        Log.Debug("isChina: country:" + country + " isChina=" + (isChina ? "True" : "False"));
        Common.SetIpInChina(isChina);
        Common.SetBool(Key_IP_IN_CHINA, isChina);
        int stored = SettingsStore.main.GetInt(Key_IP_IN_CHINA, 1);
        Log.Debug("read: isChina=" + isInChina + " value=" + stored);
    }
}
