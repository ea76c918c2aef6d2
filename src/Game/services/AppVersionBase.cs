using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Game.app;

namespace Game.services;

public delegate void OnAppVersionBaseFinishedDelegate(AppVersionBase app);

/// <summary>
/// A store checker. This base serves builds whose store has no check: it reports at once and never
/// stores the store-check flag. Subclasses fetch their store's page or lookup service and cut the
/// version and release note out of it; every check ends in exactly one report.
/// </summary>
public class AppVersionBase
{
    public bool appNeedUpdate;
    public bool isNetWorkOk;
    public bool appCheckForAppstore;
    public string strUrlComment = "";
    public string strUrlAppstore = "";
    public string strUpdateNote = "";
    public string strVersionStore = "";
    public bool isFirstCreat;
    public OnAppVersionBaseFinishedDelegate? callbackFinished;

    protected IHttpGet http = new HttpRequestGet();
    bool finished;
    /// <summary>This check has reported its end.</summary>
    public bool isFinished => finished;
    int requestId;

    internal void BeginCheck(IHttpGet client)
    {
        http = client;
        finished = false;
        requestId++;
    }

    protected static Config config => Config.main;
    protected static string appVersion => Common.GetAppVersion() ?? "";
    protected static string appPackage => Common.GetAppPackage() ?? "";

    public virtual void StartParseVersion()
    {
        isNetWorkOk = true;
        Log.Debug("Appversion ParseFinished callbackFinished");
        Tell();
    }

    public virtual void ParseData(byte[] data) { }

    /// <summary>GETs <paramref name="url"/>; the answer goes to <see cref="ParseData"/>, a failure straight to the finish step.</summary>
    protected void StartHttpRequest(string url)
    {
        int id = requestId;
        http.Get(url, (ok, data) =>
        {
            // An answer that arrives after the check already ended (timeout) is dropped.
            if (id != requestId || finished) return;
            OnHttpRequestFinished(ok, data);
        });
    }

    void OnHttpRequestFinished(bool isSuccess, byte[]? data)
    {
        Log.Debug("Appversion OnHttpRequestFinished:isSuccess=" + (isSuccess ? "True" : "False"));
        if (!isSuccess)
        {
            isNetWorkOk = false;
            ParseFinished();
            return;
        }
        isNetWorkOk = true;
        try
        {
            ParseData(data ?? []);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or DecoderFallbackException)
        {
            Log.Error("Appversion: cannot read the store's answer: " + e.Message);
            isNetWorkOk = false;
            strVersionStore = "";
        }
        // ParseData ends with the finish step; this only catches a parser that stopped early.
        if (!finished) ParseFinished();
    }

    /// <summary>The check ends without a store version: no address to ask, or no answer in time.</summary>
    protected void FinishWithoutAnswer(string why)
    {
        Log.Warn("Appversion: " + why);
        isNetWorkOk = false;
        strVersionStore = "";
        ParseFinished();
    }

    internal void OnTimeout()
    {
        if (finished) return;
        requestId++;
        FinishWithoutAnswer("no answer from the store in time");
    }

    /// <summary>The finish step, run once per check.</summary>
    protected void ParseFinished()
    {
        if (finished) return;
        finished = true;
        Log.Debug("Appversion ParseFinished strVersionStore=" + strVersionStore);
        if (isFirstCreat) appCheckForAppstore = true;
        if (!Common.isBlankString(strVersionStore))
        {
            int ret = CompareVersion(appVersion, strVersionStore);
            Log.Debug("Appversion stroe:version:" + strVersionStore + " ret=" + ret);
            if (ret < 0) appNeedUpdate = true;
            else
            {
                appNeedUpdate = false;
                if (ret > 0) appCheckForAppstore = true;
            }
        }
        if (config.channel == Config.CHANNEL_XIAOMI && Common.GetDayIndexOfUse() > config.NO_AD_DAY)
            appCheckForAppstore = false;
        Log.Debug("Appversion:appCheckForAppstore=" + (appCheckForAppstore ? "True" : "False") + " isNetWorkOk=" + (isNetWorkOk ? "True" : "False"));
        if (!appCheckForAppstore) SettingsStore.main.SetInt(AppVersion.STRING_KEY_APP_CHECK_FINISHED, 1);
        Log.Debug("Appversion ParseFinished callbackFinished");
        Tell();
    }

    void Tell()
    {
        finished = true;
        callbackFinished?.Invoke(this);
    }

    /// <summary>
    /// Compares two versions part by part as numbers ("1.10" is newer than "1.9", "1.2" equals "1.2.0");
    /// a part that is not a number is compared as text. Below 0: <paramref name="a"/> is older.
    /// </summary>
    public static int CompareVersion(string a, string b)
    {
        var pa = (a ?? "").Trim().Split('.');
        var pb = (b ?? "").Trim().Split('.');
        for (int i = 0; i < Math.Max(pa.Length, pb.Length); i++)
        {
            var x = i < pa.Length ? pa[i].Trim() : "0";
            var y = i < pb.Length ? pb[i].Trim() : "0";
            int c;
            if (long.TryParse(x, NumberStyles.None, CultureInfo.InvariantCulture, out var nx)
                && long.TryParse(y, NumberStyles.None, CultureInfo.InvariantCulture, out var ny))
                c = nx.CompareTo(ny);
            else
                c = string.CompareOrdinal(x, y);
            if (c != 0) return Math.Sign(c);
        }
        return 0;
    }

    protected static string Text(byte[] data) => new UTF8Encoding(false, false).GetString(data);

    /// <summary>Cuts pieces out of a page: each search continues in the text after the previous cut.</summary>
    protected sealed class PageText(string text)
    {
        int pos;
        public readonly string text = text;

        /// <summary>Moves past the next <paramref name="marker"/>; false (and no move) when there is none.</summary>
        public bool Skip(string marker)
        {
            int i = text.IndexOf(marker, pos, StringComparison.Ordinal);
            if (i < 0) return false;
            pos = i + marker.Length;
            return true;
        }

        /// <summary>The position of <paramref name="marker"/> in the remaining text, or -1.</summary>
        public int IndexOf(string marker)
        {
            int i = text.IndexOf(marker, pos, StringComparison.Ordinal);
            return i < 0 ? -1 : i - pos;
        }

        /// <summary>The text up to the next <paramref name="end"/>, or null when there is none.</summary>
        public string? CutUntil(string end)
        {
            int i = text.IndexOf(end, pos, StringComparison.Ordinal);
            if (i < 0) return null;
            var s = text[pos..i];
            pos = i;
            return s;
        }
    }

    protected static string? StringMember(JsonNode? o, string key) =>
        o is JsonObject obj && obj.TryGetPropertyValue(key, out var v) && v?.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>The base address of a store service, or null (logged) when the build names none.</summary>
    protected static string? Host(string name)
    {
        var h = config.GetStoreHost(name);
        if (h.Length > 0) return h;
        Log.Warn("Appversion: no address for the store service \"" + name + "\" in the configuration");
        return null;
    }

    /// <summary>A store id names the app in that store ("0" means the app is not there).</summary>
    internal static bool HasStoreId(string id) => !Common.isBlankString(id) && id != "0";

    protected static string Q(string s) => Uri.EscapeDataString(s ?? "");
}
