using Engine;
using Game.app;
using Game.catalogue;
using Game.net;

namespace Game.services;

public delegate void OnAppVersionFinishedDelegate(AppVersion app);

/// <summary>
/// The store version check: which version the build's store offers, whether to offer an update, and the
/// store check (ads and some links wait until the store offers this version). Also opens store pages.
/// </summary>
public sealed class AppVersion
{
    public const string PACKAGE_APPSTORE_HUAWEI = "com.huawei.appmarket";
    public const string PACKAGE_APPSTORE_XIAOMI = "com.xiaomi.market";
    public const string PACKAGE_APPSTORE_TAPTAP = "com.taptap.market";
    public const string STRING_KEY_APP_CHECK_FINISHED = "app_check_finished";

    // Names of the store services in the configuration's "STORE_HOSTS".
    public const string HOST_APPSTORE_LOOKUP = "appstore_lookup";
    public const string HOST_APPSTORE = "appstore";
    public const string HOST_GP = "gp";
    public const string HOST_TAPTAP = "taptap";
    public const string HOST_XIAOMI = "xiaomi";
    public const string HOST_HUAWEI_APPGALLERY = "huawei_appgallery";
    public const string HOST_HUAWEI = "huawei";
    public const string HOST_MICROSOFT = "microsoft";
    public const string HOST_VERSION_SERVICE = "version_service";

    static AppVersion? main_;
    public static AppVersion main => main_ ??= new AppVersion();
    internal static void Reset()
    {
        main_ = null;
        http = null;
        UrlOpener.Reset();
        startMarketIntent = (_, _) => false;
        AppVersionHuawei.Reset();
    }

    /// <summary>The HTTP client of the checks; null means the app's <see cref="HttpRequest"/>.</summary>
    public static IHttpGet? http;

    /// <summary>Hands a web page to the system browser: the app's one URL opener, <see cref="UrlOpener.launch"/>.</summary>
    public static Action<string> openUrl { get => UrlOpener.launch; set => UrlOpener.launch = value; }

    /// <summary>
    /// Asks the Android host to show "market://details?id=" + package in the given market app; false when
    /// there is no host to ask (then the web page opens instead).
    /// </summary>
    public static Func<string, string, bool> startMarketIntent = (_, _) => false;

    public AppVersionBase? appVersionBase;
    public OnAppVersionFinishedDelegate? callbackFinished;
    object? watchdog;

    AppVersion() => Log.Debug("AppVersion Init");

    public bool appNeedUpdate => appVersionBase?.appNeedUpdate ?? false;
    public string strUpdateNote => appVersionBase?.strUpdateNote ?? "";
    public string strUrlComment => appVersionBase?.strUrlComment ?? "";
    public string strUrlAppstore => appVersionBase?.strUrlAppstore ?? "";

    /// <summary>The tablet edition: its package name says so (and on the Windows store, its name).</summary>
    public static bool appForPad
    {
        get
        {
            var pkg = Common.GetAppPackage() ?? "";
            if (pkg.Contains(".pad", StringComparison.Ordinal) || pkg.Contains(".ipad", StringComparison.Ordinal)) return true;
            return Common.isWinUWP && (Common.GetAppName() ?? "").ToLowerInvariant().Contains("hd", StringComparison.Ordinal);
        }
    }

    /// <summary>Whether the store has been seen offering this version (ads and some links wait for it).</summary>
    public static bool appCheckHasFinished
    {
        get
        {
            if (Common.isEditor) return true;
            if (Common.isMonoPlayer) return false;
            if (Common.isAndroid && Config.TryInit(out _) && Config.main.channel == Config.CHANNEL_TAPTAP) return true;
            bool ret = SettingsStore.main.GetInt(STRING_KEY_APP_CHECK_FINISHED, 0) != 0;
            Log.Debug("appCheckHasFinished:ret=" + (ret ? "true" : "false"));
            return ret;
        }
    }

    /// <summary>Runs the check of the build's store once; <see cref="callbackFinished"/> is told exactly once, also on failure or timeout.</summary>
    public void StartParseVersion()
    {
        if (!Config.TryInit(out _))
        {
            // A broken package has no store to ask; start-up must still go on.
            appVersionBase = null;
            callbackFinished?.Invoke(this);
            return;
        }
        var config = Config.main;
        AppVersionBase checker;
        if (Common.isAndroid)
        {
            checker = config.channel switch
            {
                Config.CHANNEL_XIAOMI => new AppVersionXiaomi(),
                Config.CHANNEL_TAPTAP => new AppVersionTaptap(),
                Config.CHANNEL_HUAWEI => AppVersionHuawei.main,
                Config.CHANNEL_GP => new AppVersionGP(),
                _ => new AppVersionBase(),
            };
        }
        else if (Common.isiOS) checker = new AppVersionAppstore();
        else if (Common.isWinUWP) checker = new AppVersionWin();
        else checker = new AppVersionBase();

        if (watchdog != null) Routines.main.Stop(watchdog);
        // A check started again supersedes the last one, which then reports nothing.
        if (appVersionBase != null) appVersionBase.callbackFinished = null;
        var timeout = HttpRequestGet.timeout;
        checker.BeginCheck(http ?? new HttpRequestGet());
        bool told = false;
        checker.callbackFinished = c =>
        {
            if (told) return;
            told = true;
            if (watchdog != null) { Routines.main.Stop(watchdog); watchdog = null; }
            callbackFinished?.Invoke(this);
        };
        appVersionBase = checker;
        checker.appNeedUpdate = false;
        checker.isFirstCreat = false;
        checker.appCheckForAppstore = false;
        checker.strVersionStore = "";
        // The HTTP client has its own deadline; this one also covers a client that never answers.
        watchdog = Routines.main.Delay((float)timeout.TotalSeconds + 5f, () =>
        {
            watchdog = null;
            if (!told) checker.OnTimeout();
        });
        checker.StartParseVersion();
    }

    static string PackageOfMarket(string store) => store switch
    {
        Config.CHANNEL_HUAWEI => PACKAGE_APPSTORE_HUAWEI,
        Config.CHANNEL_XIAOMI => PACKAGE_APPSTORE_XIAOMI,
        Config.CHANNEL_TAPTAP => PACKAGE_APPSTORE_TAPTAP,
        _ => "",
    };

    /// <summary>Opens the rating page of the build's own store.</summary>
    public void GotoComment()
    {
        var store = Config.CHANNEL_APPSTORE;
        if (Common.isAndroid)
        {
            var ch = Config.main.channel;
            if (ch is Config.CHANNEL_HUAWEI or Config.CHANNEL_XIAOMI or Config.CHANNEL_TAPTAP) store = ch;
        }
        GotoToAppstoreApp(store, Common.GetAppPackage(), PackageOfMarket(store), GetUrlOfComment(store));
    }

    /// <summary>The rating page of a store for the build's own store id.</summary>
    public string GetUrlOfComment(string store) => UrlOfComment(store, Config.main.appId);

    static string UrlOfComment(string store, string appId)
    {
        var c = Config.main;
        // Without a store id there is no page to open.
        bool hasId = AppVersionBase.HasStoreId(appId);
        string Page(string hostName, string path) => hasId && c.GetStoreHost(hostName) is { Length: > 0 } h ? h + path : "";
        return store switch
        {
            Config.CHANNEL_APPSTORE => Page(HOST_APPSTORE, (IPInfo.isInChina ? "/cn/app/id" : "/us/app/id") + Uri.EscapeDataString(appId)),
            Config.CHANNEL_TAPTAP => Page(HOST_TAPTAP, "/app/" + Uri.EscapeDataString(appId) + "/review"),
            Config.CHANNEL_XIAOMI => c.GetStoreHost(HOST_XIAOMI) is { Length: > 0 } x
                ? x + "/details?id=" + Uri.EscapeDataString(Common.GetAppPackage()) : "",
            Config.CHANNEL_HUAWEI => Page(HOST_HUAWEI, "/app/C" + Uri.EscapeDataString(appId)),
            _ => "",
        };
    }

    /// <summary>Opens the rating page of the store named by <paramref name="info"/>.source (the comment pop-up).</summary>
    public void DoComment(ItemInfo info)
    {
        var store = info.source ?? "";
        var page = UrlOfComment(store, Config.main.GetAppIdOfStore(store));
        if (Common.isBlankString(page)) Log.Debug("strUrlComment is Empty");
        else Log.Debug("strUrlComment::" + page);
        GotoToAppstoreApp(store, Common.GetAppPackage(), PackageOfMarket(store), page);
    }

    /// <summary>Opens a store page: the market app on Android (not for TapTap), else the web page.</summary>
    public void GotoToAppstoreApp(string appstore, string appPackage, string marketPkg, string url)
    {
        Log.Debug("GotoToAppstoreApp appstore=" + appstore + " appPackage=" + appPackage + " marketPkg=" + marketPkg + " url" + url);
        // Without a market package the intent has no app to go to; the web page serves better.
        if (Common.isAndroid && appstore != Config.CHANNEL_TAPTAP && !Common.isBlankString(marketPkg)
            && startMarketIntent("market://details?id=" + appPackage, marketPkg))
            return;
        if (!Common.isBlankString(url)) UrlOpener.OpenWebPage(url);
    }

    /// <summary>The store whose page an app is opened on, by the build's channel, and that store's market app (empty
    /// where the page opens in the browser).</summary>
    public static (string store, string marketPkg) StoreOfChannel()
    {
        var store = Config.CHANNEL_APPSTORE;
        if (Common.isAndroid)
        {
            var ch = Config.main.channel;
            if (ch is Config.CHANNEL_HUAWEI or Config.CHANNEL_XIAOMI or Config.CHANNEL_TAPTAP) store = ch;
        }
        return (store, PackageOfMarket(store));
    }
}
