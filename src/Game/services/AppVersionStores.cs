/*
 * Asks one app store per class for the version on offer there, its release note and the addresses
 * of its store page. StartParseVersion fills the addresses from the configuration and starts a
 * request, or ends the check at once when something it needs is missing. ParseData turns the
 * answer into strVersionStore and strUpdateNote. Each path ends in ParseFinished or
 * FinishWithoutAnswer, so a new early return must call one of them too. The Windows class finishes
 * without a request, and the Huawei class also takes its answer from a web view.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Game.app;
using Game.net;

namespace Game.services;

/// <summary>App Store: the lookup service answers JSON with the store's version and release note.</summary>
public sealed class AppVersionAppstore : AppVersionBase
{
    public override void StartParseVersion()
    {
        var id = config.appId;
        Log.Debug("AppVersion StartParseVersion");
        Log.Debug("appid=" + id);
        // Only these two exact strings count as a first version; ParseData reads the flag when the
        // lookup finds no app.
        isFirstCreat = appVersion is "1.0.0" or "1.0";
        var page = config.GetStoreHost(AppVersion.HOST_APPSTORE);
        // Set before the lookup, so the comment page is known even if the lookup later gives
        // nothing; a found app overwrites it.
        if (page.Length > 0 && HasStoreId(id)) strUrlComment = page + "/cn/app/id" + Q(id);
        if (!HasStoreId(id)) { FinishWithoutAnswer("no App Store id"); return; }
        if (Host(AppVersion.HOST_APPSTORE_LOOKUP) is not { } host) { FinishWithoutAnswer("no lookup service"); return; }
        StartHttpRequest(host + "/cn/lookup?id=" + Q(id));
    }

    public override void ParseData(byte[] data)
    {
        var root = JsonInput.ParseNode(Text(data)) as JsonObject;
        // A root that is not an object, a missing member and a member that is not an array all end
        // here. An empty array goes on, because it is a valid answer meaning "not listed".
        if (root?["results"] is not JsonArray results)
        {
            FinishWithoutAnswer("the lookup answer has no \"results\"");
            return;
        }
        if (results.Count > 0)
        {
            var first = results[0];
            var url = StringMember(first, "trackViewUrl");
            var version = StringMember(first, "version");
            // Checked before any field is written, so an incomplete entry leaves the addresses and
            // version as they were.
            if (url == null || version == null)
            {
                FinishWithoutAnswer("the lookup result lacks \"trackViewUrl\" or \"version\"");
                return;
            }
            strUrlAppstore = url;
            strUrlComment = url;
            // In China the configured page replaces trackViewUrl for comments only; strUrlAppstore
            // keeps the address from the lookup.
            if (IPInfo.isInChina && config.GetStoreHost(AppVersion.HOST_APPSTORE) is { Length: > 0 } page)
                strUrlComment = page + "/cn/app/id" + Q(config.appId);
            if (StringMember(first, "releaseNotes") is { } note) strUpdateNote = note;
            strVersionStore = version.Trim();
        }
        else
        {
            Log.Debug("Appversion ParseAppstore 00");
            // With appVersion "1.0.0" and "results": [] this becomes true; with "1.2.0" it is left
            // alone. Either way strVersionStore is not set and the check still ends as finished.
            if (isFirstCreat) appCheckForAppstore = true;
        }
        ParseFinished();
    }
}

/// <summary>Google Play: the version sits in the details page's data script.</summary>
public sealed class AppVersionGP : AppVersionBase
{
    public override void StartParseVersion()
    {
        if (Host(AppVersion.HOST_GP) is not { } host) { FinishWithoutAnswer("no Google Play address"); return; }
        var url = host + "/store/apps/details?id=" + Q(appPackage);
        strUrlAppstore = url;
        strUrlComment = url;
        StartHttpRequest(url);
    }

    public override void ParseData(byte[] data)
    {
        var page = new PageText(Text(data));
        // The && chain stops at the first marker not found, and strVersionStore then keeps its
        // earlier value. The version is the text between the first ," after the data marker and
        // the next quote, so ,"1.2.3" gives 1.2.3.
        if (page.Skip("AF_initDataCallback({key: 'ds:7'") && page.Skip("data:function()") && page.Skip(",\"")
            && page.CutUntil("\"") is { } version)
            strVersionStore = version.Trim();
        ParseFinished();
    }
}

/// <summary>TapTap: the app page carries the release note and the version.</summary>
public sealed class AppVersionTaptap : AppVersionBase
{
    public override void StartParseVersion()
    {
        var id = config.appId;
        var host = config.GetStoreHost(AppVersion.HOST_TAPTAP);
        if (host.Length == 0 || !HasStoreId(id)) { FinishWithoutAnswer("no TapTap address or id"); return; }
        var url = host + "/app/" + Q(id);
        strUrlAppstore = url;
        strUrlComment = url + "/review";
        StartHttpRequest(url);
    }

    public override void ParseData(byte[] data)
    {
        var page = new PageText(Text(data));
        // Both searches share one PageText, so their order matters: the note is sought first and
        // the version from wherever that search ended. A missing note does not prevent the version
        // search.
        if (page.Skip("id=\"app-log\">") && page.CutUntil("</div>") is { } note) strUpdateNote = note;
        if (page.Skip("softwareVersion") && page.Skip("info-item-content\">") && page.CutUntil("</span>") is { } version)
            strVersionStore = version.Trim();
        ParseFinished();
    }
}

/// <summary>Xiaomi: the details page lists the new features and the version.</summary>
public sealed class AppVersionXiaomi : AppVersionBase
{
    public override void StartParseVersion()
    {
        if (Host(AppVersion.HOST_XIAOMI) is not { } host) { FinishWithoutAnswer("no Xiaomi store address"); return; }
        var url = host + "/details?id=" + Q(appPackage);
        strUrlAppstore = url;
        strUrlComment = url;
        StartHttpRequest(url);
    }

    public override void ParseData(byte[] data)
    {
        Log.Debug("ParseDataXiaomi start");
        var page = new PageText(Text(data));
        if (page.Skip("新版特性") && page.Skip("\"pslide\">") && page.CutUntil("</p>") is { } note)
        {
            strUpdateNote = note;
            Log.Debug("ParseDataXiaomi 1");
        }
        int idx = page.IndexOf("版本");
        Log.Debug("ParseDataXiaomi get version idx=" + idx);
        // IndexOf supplies the logged position and this guard; Skip then does the moving, so that
        // the first list item after the label is taken as the version.
        if (idx >= 0 && page.Skip("版本"))
        {
            Log.Debug("ParseDataXiaomi 2");
            if (page.Skip("<li>"))
            {
                Log.Debug("ParseDataXiaomi 3");
                if (page.CutUntil("</li>") is { } version) strVersionStore = version.Trim();
            }
        }
        ParseFinished();
        Log.Debug("ParseDataXiaomi end");
    }
}

/// <summary>Huawei: the maker's version service answers JSON; a host web view may deliver the same answer.</summary>
public sealed class AppVersionHuawei : AppVersionBase
{
    static AppVersionHuawei? main_;
    public static AppVersionHuawei main => main_ ??= new AppVersionHuawei();
    /// <summary>
    /// The next read of main builds a new instance with fresh state; code still holding the old one
    /// keeps using that.
    /// </summary>
    internal static void Reset() => main_ = null;

    public override void StartParseVersion()
    {
        var id = config.GetAppIdOfStore("huawei");
        // Unlike the App Store class, "1.0" does not count here.
        isFirstCreat = appVersion == "1.0.0";
        // The gallery address is optional: without it or a usable id the page addresses stay
        // unset, but the version query is still sent.
        if (config.GetStoreHost(AppVersion.HOST_HUAWEI_APPGALLERY) is { Length: > 0 } gallery && HasStoreId(id))
        {
            strUrlAppstore = gallery + "/#/app/C" + Q(id);
            strUrlComment = strUrlAppstore;
        }
        Log.Debug("version huawei url=" + strUrlAppstore);
        if (Host(AppVersion.HOST_VERSION_SERVICE) is not { } host) { FinishWithoutAnswer("no version service address"); return; }
        var url = host + "/AppVersion_huawei?cur_version=" + Q(appVersion) + "&package=" + Q(appPackage) + "&appid=" + Q(id);
        Log.Debug("version huawei url2=" + url);
        StartHttpRequest(url);
    }

    public override void ParseData(byte[] data) => ParseJson(Text(data));

    void ParseJson(string text)
    {
        JsonObject? root;
        try { root = JsonInput.ParseNode(text) as JsonObject; }
        catch (JsonException e) { FinishWithoutAnswer("the version service answer is not JSON: " + e.Message); return; }
        if (root == null) { FinishWithoutAnswer("the version service answer is not a JSON object"); return; }
        // Without "update_note" the earlier note stays; with it but no "cn" string, the note
        // becomes the literal "update note".
        if (root.TryGetPropertyValue("update_note", out var note))
            strUpdateNote = StringMember(note, "cn") ?? "update note";
        // A JSON null or a number, such as 12, ends here, after the note has already been stored.
        // An absent "version" passes and falls back to appVersion below, so the store then counts
        // as offering the running version.
        if (root.TryGetPropertyValue("version", out var v) && v?.GetValueKind() != JsonValueKind.String)
        {
            FinishWithoutAnswer("\"version\" of the version service is not a string");
            return;
        }
        strVersionStore = (StringMember(root, "version") ?? appVersion).Trim();
        Log.Debug("version huawei strVersionStore=" + strVersionStore);
        ParseFinished();
    }

    /// <summary>The host's web view loaded the version page: its text is the service's JSON answer.</summary>
    public void OnWebViewDidFinish(string text)
    {
        // The web view may report after the HTTP request has already settled the check; the first
        // outcome stands.
        if (isFinished) return;
        // This answer did not come through StartHttpRequest, so the network flag is set here,
        // before parsing can finish the check.
        isNetWorkOk = true;
        ParseJson(text ?? "");
    }

    /// <summary>The host's web view could not load the version page.</summary>
    public void OnWebViewDidFail(string _)
    {
        if (!isFinished) FinishWithoutAnswer("the web view failed");
    }
}

/// <summary>Windows store: no lookup; the version counts as offered at once.</summary>
public sealed class AppVersionWin : AppVersionBase
{
    public override void StartParseVersion()
    {
        var id = config.GetAppIdOfStore("microsoft");
        if (config.GetStoreHost(AppVersion.HOST_MICROSOFT) is { Length: > 0 } host && HasStoreId(id))
        {
            strUrlAppstore = host + "/store/apps/" + Q(id);
            strUrlComment = strUrlAppstore;
        }
        // Stored before ParseFinished, so anything that call sets off already finds the value 1.
        SettingsStore.main.SetInt(AppVersion.STRING_KEY_APP_CHECK_FINISHED, 1);
        ParseFinished();
    }
}
