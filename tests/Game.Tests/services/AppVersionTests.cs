/*
 * Runs the app's store version check from start to report and asserts what it finds, what it
 * stores and which pages it opens. Configure loads a configuration whose store hosts share one
 * base address, usually that of a LocalHttpServer; RunCheck then starts the check on
 * AppVersion.main and pumps the main thread until callbackFinished fires. The tests read the
 * outcome from the AppVersion object, its appVersionBase checker and the stored flag. Platform,
 * settings, configuration and AppVersion are global state, so a test that loads a second
 * configuration for another check calls AppVersion.Reset before Configure.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Engine;
using Game.app;
using Game.catalogue;
using Game.net;
using Game.services;
using Game.Tests.Support;
using Tarvik;

namespace Game.Tests.services;

/// <summary>
/// Classes of one xunit collection do not run in parallel with each other. These tests need that
/// because they replace process-wide values such as Platform.current, AppVersion.http and
/// AppVersion.openUrl.
/// </summary>
[Collection(GlobalsCollection.Name)]
public class AppVersionTests : GlobalStateTest
{
    /// <summary>
    /// The version the app claims to run unless a test calls UseIdentity again. The store answers
    /// 1.3.0 and 1.1.9 are chosen to lie on either side of it.
    /// </summary>
    const string AppVer = "1.2.0";
    const string Package = "org.example.colour";

    /// <summary>
    /// The configuration keys that Configure points at the test's base address. A host key left out
    /// here would be missing from the loaded store hosts.
    /// </summary>
    static readonly string[] HostNames =
    [
        AppVersion.HOST_APPSTORE_LOOKUP, AppVersion.HOST_APPSTORE, AppVersion.HOST_GP, AppVersion.HOST_TAPTAP, AppVersion.HOST_XIAOMI,
        AppVersion.HOST_HUAWEI_APPGALLERY, AppVersion.HOST_HUAWEI, AppVersion.HOST_MICROSOFT, AppVersion.HOST_VERSION_SERVICE,
    ];

    /// <summary>
    /// Receives the addresses that would otherwise be opened. xunit builds a new instance for each
    /// test case, so the list starts empty.
    /// </summary>
    readonly List<string> opened = new();

    public AppVersionTests()
    {
        UseIdentity(AppVer);
        // Half a second keeps the cases quick in which the server holds back its answer.
        SettingsStore.main.SetInt(HttpRequest.KEY_HTTP_TIMEOUT_MS, 500);
        AppVersion.openUrl = opened.Add;
    }

    /// <summary>
    /// Replaces the whole platform bridge, so a later call overrides the version set by the
    /// constructor. It needs tempDir from the base class.
    /// </summary>
    void UseIdentity(string version) =>
        PlatformWrapper.platform = new IdentityBridge(Package, version, cache: Path.Combine(tempDir, "hostcache"));

    /// <summary>Configuration for a store channel whose services all live at <paramref name="baseUrl"/>.</summary>
    static Config Configure(string store, string baseUrl, string noAdDay = "3")
    {
        var f = new ConfigFiles();
        f.common["NO_AD_DAY"] = noAdDay;
        var hosts = new JsonObject();
        // One base address serves every host key, so only the path and query of a request tell the
        // stores apart.
        foreach (var h in HostNames) hosts[h] = baseUrl;
        f.common[Config.STORE_HOSTS] = hosts;
        ((JsonObject)f.platform["APPID"]!)["taptap"] = "444";
        ((JsonObject)f.platform["APPID"]!)["microsoft"] = "9ABC";
        // Store names not listed here, such as gp, taptap, xiaomi, huawei and oppo, are Android
        // channels. They share one platform and differ only by the channel name written below.
        Platform.current = store switch
        {
            "appstore" => Platform.IOS(),
            "win" => Platform.WinUWP(),
            "desktop" => Platform.Desktop(),
            _ => Platform.Android(),
        };
        f.channel!["channel_android"] = store;
        return f.Load();
    }

    /// <summary>Runs the check and pumps the main thread until it reports, then a little longer to catch a second report.</summary>
    static (int reports, AppVersion app) RunCheck()
    {
        var app = AppVersion.main;
        int reports = 0;
        // Set before the start, because a build without a checker reports from inside
        // StartParseVersion.
        app.callbackFinished = _ => reports++;
        app.StartParseVersion();
        // The 20 seconds are only an upper limit. If nothing is reported by then, reports stays 0
        // and the caller's assertion fails.
        PumpFrames(() => reports > 0, TimeSpan.FromSeconds(20));
        // The condition is never true, so this runs for the full 100 ms and gives a wrongly
        // repeated report time to be counted.
        PumpFrames(() => false, TimeSpan.FromMilliseconds(100));
        return (reports, app);
    }

    /// <summary>Drains the main-thread queue and runs frame routines on real time.</summary>
    static void PumpFrames(Func<bool> done, TimeSpan max)
    {
        // Returns silently when the time is up, so callers have to assert the result themselves.
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!done() && clock.Elapsed < max)
        {
            // Work queued for the main thread runs here, on the test's own thread, so the
            // callbacks need no locking against the assertions.
            MainThread.Drain();
            var now = clock.Elapsed;
            // Routines get the real seconds since the last round, so a deadline counted in frame
            // time passes at about its real length.
            Routines.main.Update((now - last).TotalSeconds);
            last = now;
            // The condition is asked again after the work above, so a finished check returns
            // without the extra sleep.
            if (!done()) Thread.Sleep(5);
        }
    }

    /// <summary>
    /// A setting that was never written reads as 0 and counts as not stored. This looks at the
    /// setting itself, while AppVersion.appCheckHasFinished also depends on the platform and
    /// channel.
    /// </summary>
    static bool FlagStored => SettingsStore.main.GetInt(AppVersion.STRING_KEY_APP_CHECK_FINISHED, 0) == 1;

    // Answer shapes of each store, written for these tests. "V" stands for the store's version.
    static string Shape(string store, string shape) => (store, shape) switch
    {
        ("appstore", "no result") => "{\"resultCount\":0,\"results\":[]}",
        ("appstore", _) => "{\"resultCount\":1,\"results\":[{\"trackViewUrl\":\"https://apps.example/app/id111\",\"version\":\"V\",\"releaseNotes\":\"More pictures\"}]}",
        ("gp", "no result") => "<html><script>AF_initDataCallback({key: 'ds:5', data:function(){return []}});</script></html>",
        ("gp", _) => "<html><script>AF_initDataCallback({key: 'ds:7', hash: '7', data:function(){return [[null,\"V\",[\"x\"]]]}});</script></html>",
        ("taptap", "no result") => "<html><div class=\"empty\"></div></html>",
        ("taptap", _) => "<html><div id=\"app-log\">More pictures</div><div><span itemprop=\"softwareVersion\"></span><span class=\"info-item-content\">V</span></div></html>",
        ("xiaomi", "no result") => "<html><p>暂无</p></html>",
        ("xiaomi", _) => "<html><h3>新版特性</h3><p class=\"pslide\">More pictures</p><ul><li>版本号</li><li>V</li></ul></html>",
        ("huawei", "no result") => "{\"update_note\":{}}",
        ("huawei", _) => "{\"version\":\"V\",\"update_note\":{\"cn\":\"More pictures\"}}",
        _ => throw new ArgumentException(store),
    };

    /// <summary>
    /// Replaces V only as a whole quoted string or as the whole text of an element, so letters
    /// inside names such as trackViewUrl stay intact. For 1.3.0, "V" becomes "1.3.0" in the JSON
    /// and script shapes and &gt;V&lt; becomes &gt;1.3.0&lt; in the HTML ones. The "no result"
    /// shapes hold no such mark and come back unchanged.
    /// </summary>
    static string Answer(string store, string shape, string version) =>
        Shape(store, shape).Replace("\"V\"", "\"" + version + "\"").Replace(">V<", ">" + version + "<");

    /// <summary>
    /// Crosses five stores with seven outcomes, which gives 35 cases.
    /// </summary>
    public static TheoryData<string, string> Checks()
    {
        var d = new TheoryData<string, string>();
        foreach (var store in new[] { "appstore", "gp", "taptap", "xiaomi", "huawei" })
            foreach (var shape in new[] { "newer", "same", "older", "no result", "garbage", "404", "never" })
                d.Add(store, shape);
        return d;
    }

    /// <summary>
    /// Only the exact path and query the store should be asked for is routed, so the hit count also
    /// proves that the checker built its request correctly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Checks))]
    public void Checker_against_a_local_store(string store, string shape)
    {
        // Shapes that carry no version also get AppVer here, but the assertions use this value
        // only for "newer", "same" and "older".
        var storeVersion = shape switch { "newer" => "1.3.0", "older" => "1.1.9", _ => AppVer };
        // The TapTap id 444 is set by Configure, while 111 and 333 come with ConfigFiles. Huawei's
        // target is a version service that is also told the installed version.
        var target = store switch
        {
            "appstore" => "/cn/lookup?id=111",
            "gp" => "/store/apps/details?id=" + Package,
            "taptap" => "/app/444",
            "xiaomi" => "/details?id=" + Package,
            _ => "/AppVersion_huawei?cur_version=" + AppVer + "&package=" + Package + "&appid=333",
        };
        using var server = new LocalHttpServer();
        // The "never" reply waits 60 seconds, far beyond the 500 ms timeout and the 20 second
        // pump, so that case can pass only if the check gives up by itself. "garbage" is neither
        // valid JSON nor a store page.
        server.Route(target, shape switch
        {
            "never" => LocalHttpServer.Reply.Text(200, "late", delayMs: 60000),
            "garbage" => LocalHttpServer.Reply.Text(200, "\u0001<<not what we asked for>>{\"version\":"),
            "404" => LocalHttpServer.Reply.Text(404, "not found"),
            _ => LocalHttpServer.Reply.Text(200, Answer(store, shape, storeVersion)),
        });
        Configure(store, server.Url(""));

        var (reports, app) = RunCheck();

        Assert.Equal(1, reports);
        // One request means that a failed or empty answer is not asked for again.
        Assert.Equal(1, server.Hits(target));

        bool answered = shape is "newer" or "same" or "older";
        // The maker's service names the app's own version when it has no other.
        bool ownVersion = store == "huawei" && shape == "no result";
        // For example, "newer" gives 1.3.0, "no result" from Huawei gives 1.2.0, and a 404 from
        // any store gives an empty string.
        Assert.Equal(answered ? storeVersion : ownVersion ? AppVer : "", app.appVersionBase!.strVersionStore);
        Assert.Equal(shape == "newer", app.appNeedUpdate);
        // Since && binds tighter than ||, the second half reads: garbage from gp, taptap or
        // xiaomi. Those checkers search a page for the version, so unreadable text is merely a
        // page without one. The App Store and Huawei answers must be JSON, so there garbage counts
        // as a failed request, like a 404 or a timeout.
        Assert.Equal(shape is not ("404" or "never" or "garbage") || store is "gp" or "taptap" or "xiaomi" && shape == "garbage",
            app.appVersionBase.isNetWorkOk);
        // Only a store that offers an older version keeps the check open (the version is under review).
        Assert.Equal(shape != "older", FlagStored);
        if (store != "taptap") Assert.Equal(shape != "older", AppVersion.appCheckHasFinished);   // TapTap never waits
        if (answered) Assert.Equal(store == "gp" ? "" : "More pictures", app.strUpdateNote);   // the Play page gives no note
    }

    /// <summary>
    /// Only the App Store lookup has a route. The other stores' addresses are expected although the
    /// server has no answer for them, so they must come from the configured hosts and ids.
    /// </summary>
    [Fact]
    public void Store_pages_of_each_checker()
    {
        using var server = new LocalHttpServer();
        server.Route("/cn/lookup?id=111", LocalHttpServer.Reply.Text(200, Answer("appstore", "same", AppVer)));
        var b = server.Url("");
        foreach (var (store, appstore, comment) in new[]
                 {
                     ("gp", b + "/store/apps/details?id=" + Package, b + "/store/apps/details?id=" + Package),
                     ("taptap", b + "/app/444", b + "/app/444/review"),
                     ("xiaomi", b + "/details?id=" + Package, b + "/details?id=" + Package),
                     ("huawei", b + "/#/app/C333", b + "/#/app/C333"),
                     ("win", b + "/store/apps/9ABC", b + "/store/apps/9ABC"),
                     // The lookup's page, except in China where the rating page is the /cn/ page again.
                     ("appstore", "https://apps.example/app/id111", b + "/cn/app/id111"),
                 })
        {
            // Drops the previous store's checker and results, so that each round starts with its
            // own configuration.
            AppVersion.Reset();
            Configure(store, b);
            var (reports, app) = RunCheck();
            Assert.Equal(1, reports);
            // The store name stands on both sides only so that a failure message shows which store
            // was being checked.
            Assert.Equal((store, appstore, comment), (store, app.strUrlAppstore, app.strUrlComment));
        }
        // Outside China the rating page is the address the lookup returned, not one built from the
        // configured host.
        Common.SetBool(IPInfo.Key_IP_IN_CHINA, false);
        AppVersion.Reset();
        Configure("appstore", b);
        Assert.Equal("https://apps.example/app/id111", RunCheck().app.strUrlComment);
    }

    /// <summary>
    /// An older version in the store means the new one is still under review, but only while the
    /// ad-free days last. The version answered here, 1.1.0, is below the installed 1.2.0.
    /// </summary>
    [Fact]
    public void Xiaomi_ends_the_review_after_the_ad_free_days()
    {
        using var server = new LocalHttpServer();
        server.Route("/details?id=" + Package, LocalHttpServer.Reply.Text(200, Answer("xiaomi", "older", "1.1.0")));
        var start = new DateTime(2024, 5, 1, 9, 0, 0);
        Common.clock = () => start;
        // Counting starts at 1 on the day of first use, and this call fixes that day. With
        // NO_AD_DAY at 3, 2.9 days later is day 3 and within the limit, and 3 full days later is
        // day 4 and past it.
        Assert.Equal(1, Common.GetDayIndexOfUse());     // first use of this version
        Configure("xiaomi", server.Url(""), noAdDay: "3");
        Common.clock = () => start.AddDays(2.9);        // day 3: still ad-free, so still under review
        RunCheck();
        Assert.False(FlagStored);
        // Reset must leave the recorded first day alone. If that were lost, the second check would
        // fall on day 1 again and the flag would stay unset.
        AppVersion.Reset();
        Configure("xiaomi", server.Url(""), noAdDay: "3");
        Common.clock = () => start.AddDays(3);          // day 4
        RunCheck();
        Assert.True(FlagStored);
    }

    /// <summary>
    /// An installed version of 1.0 or 1.0.0 counts as a first release and keeps the check open
    /// whatever the lookup says. With 1.0.1 the same empty lookup closes it.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "no result", false)]   // first release, not in the store yet: under review
    [InlineData("1.0", "no result", false)]
    [InlineData("1.0.0", "same", false)]        // a first release stays under review
    [InlineData("1.0.1", "no result", true)]
    public void First_release_in_the_App_Store(string version, string shape, bool stored)
    {
        // Has to come before the check, as it replaces the 1.2.0 set by the constructor.
        UseIdentity(version);
        using var server = new LocalHttpServer();
        server.Route("/cn/lookup?id=111", LocalHttpServer.Reply.Text(200, Answer("appstore", shape, version)));
        Configure("appstore", server.Url(""));
        var (reports, app) = RunCheck();
        Assert.Equal(1, reports);
        // The checker's review mark and the stored flag are opposites here: a release under review
        // must not be remembered as finished.
        Assert.Equal(!stored, app.appVersionBase!.appCheckForAppstore);
        Assert.Equal(stored, FlagStored);
    }

    /// <summary>
    /// Without a checker there is nothing to wait for, so the report comes from inside
    /// StartParseVersion. Leaving the flag unset means such a run does not mark the check as
    /// finished for later ones.
    /// </summary>
    [Theory]
    [InlineData("desktop")]
    [InlineData("oppo")]     // an Android channel without a checker of its own
    public void Builds_without_a_checker_report_at_once_and_never_store_the_flag(string store)
    {
        using var server = new LocalHttpServer();
        Configure(store, server.Url(""));
        var app = AppVersion.main;
        int reports = 0;
        app.callbackFinished = _ => reports++;
        app.StartParseVersion();
        Assert.Equal(1, reports);                  // synchronously, before any frame
        // Gives a late second report or a stray request 200 ms to show up before the counts are
        // read.
        PumpFrames(() => false, TimeSpan.FromMilliseconds(200));
        Assert.Equal(1, reports);
        Assert.Equal(0, server.Hits("/details?id=" + Package) + server.Hits("/cn/lookup?id=111"));
        Assert.False(FlagStored);
        Assert.False(AppVersion.appCheckHasFinished);
        // No request was made, and that must not look like a network failure.
        Assert.True(app.appVersionBase!.isNetWorkOk);
        Assert.Equal(("", "", "", false), (app.strUpdateNote, app.strUrlComment, app.strUrlAppstore, app.appNeedUpdate));
    }

    /// <summary>
    /// A configuration that cannot be loaded must end in a report and a logged error naming the
    /// file, not in an exception, because the caller waits for callbackFinished.
    /// </summary>
    [Fact]
    public void A_broken_package_still_lets_start_up_go_on()
    {
        UseAssets();      // no configuration files at all
        Platform.current = Platform.Android();
        var app = AppVersion.main;
        int reports = 0;
        app.callbackFinished = _ => reports++;
        app.StartParseVersion();
        Assert.Equal(1, reports);
        Assert.False(app.appNeedUpdate);
        Assert.Contains(Errors, e => e.Contains(Config.FILE_COMMON, StringComparison.Ordinal));
    }

    /// <summary>
    /// The flag is stored after a single report although this test starts no server, so the result
    /// cannot depend on an answer.
    /// </summary>
    [Fact]
    public void Windows_store_finishes_at_once()
    {
        Configure("win", "http://127.0.0.1:9");
        var (reports, _) = RunCheck();
        Assert.Equal(1, reports);
        Assert.True(FlagStored);
    }

    /// <summary>
    /// Both halves end with one report. An empty service address counts as a network failure and
    /// still stores the flag, so a failed check is closed rather than left open.
    /// </summary>
    [Fact]
    public void Missing_service_address_or_store_id_ends_the_check_without_asking()
    {
        Configure("huawei", "");     // no version service configured
        var (reports, app) = RunCheck();
        Assert.Equal(1, reports);
        Assert.False(app.appVersionBase!.isNetWorkOk);
        Assert.True(FlagStored);

        AppVersion.Reset();
        // Removes the flag stored by the first half, and with it the 500 ms timeout, which the
        // second half does not need because it sends no lookup.
        SettingsStore.main.DeleteAll();
        using var server = new LocalHttpServer();
        Configure("appstore", server.Url(""));
        // Changes the loaded configuration in place, so it must follow Configure. The id "0"
        // stands for an app that is not in that store.
        Config.main.rootJson!["APPID"]!["appstore"] = "0";
        (reports, _) = RunCheck();
        Assert.Equal(1, reports);
        Assert.Equal(0, server.Hits("/cn/lookup?id=0"));
    }

    /// <summary>An HTTP client that never calls back: the check's own deadline still ends it, once.</summary>
    sealed class SilentHttp : IHttpGet
    {
        /// <summary>
        /// Keeps each callback, so a test can deliver an answer at a moment of its choosing.
        /// </summary>
        public readonly List<(string url, OnHttpGetFinished done)> calls = new();
        public void Get(string url, OnHttpGetFinished callback) => calls.Add((url, callback));
    }

    [Fact]
    public void A_client_that_never_answers_still_ends_the_check_once()
    {
        var http = new SilentHttp();
        // Swapped in before the check starts, so that the request reaches this client.
        AppVersion.http = http;
        SettingsStore.main.SetInt(HttpRequest.KEY_HTTP_TIMEOUT_MS, 100);
        Configure("gp", "http://127.0.0.1:9");
        var app = AppVersion.main;
        int reports = 0;
        app.callbackFinished = _ => reports++;
        app.StartParseVersion();
        Assert.Single(http.calls);
        // Ten steps of one second each pass ten seconds of frame time without waiting. That is
        // well beyond a deadline based on the 100 ms timeout, and steps after the deadline must
        // not report again.
        for (int i = 0; i < 10; i++) Routines.main.Update(1.0);
        Assert.Equal(1, reports);
        Assert.False(app.appVersionBase!.isNetWorkOk);
        // A late answer after the deadline changes nothing.
        http.calls[0].done(true, System.Text.Encoding.UTF8.GetBytes(Shape("gp", "newer").Replace("\"V\"", "\"9.0.0\"")));
        Assert.Equal(1, reports);
        // The late answer offers 9.0.0, which would count as an update to 1.2.0 if it were still
        // read.
        Assert.False(app.appNeedUpdate);
    }

    /// <summary>
    /// The Huawei checker can also be fed by a web view, through OnWebViewDidFinish and
    /// OnWebViewDidFail. The first message ends the check and later ones are ignored until the next
    /// start.
    /// </summary>
    [Fact]
    public void Huawei_web_view_messages_end_the_check()
    {
        var http = new SilentHttp();
        AppVersion.http = http;
        Configure("huawei", "http://127.0.0.1:9");
        var app = AppVersion.main;
        int reports = 0;
        app.callbackFinished = _ => reports++;
        app.StartParseVersion();
        // The messages below go straight to AppVersionHuawei.main, so it has to be the very
        // checker this run is using.
        Assert.Same(AppVersionHuawei.main, app.appVersionBase);
        AppVersionHuawei.main.OnWebViewDidFinish("{\"version\":\"1.4.0\"}");
        // Comes after the answer, so it must neither add a report nor undo the update found with
        // 1.4.0.
        AppVersionHuawei.main.OnWebViewDidFail("");
        Assert.Equal(1, reports);
        Assert.True(app.appNeedUpdate);

        // The next check of the same Huawei checker starts afresh.
        app.StartParseVersion();
        // This time the failure is the first message of its round, so it counts. The update found
        // in the previous round must not show through.
        AppVersionHuawei.main.OnWebViewDidFail("");
        Assert.Equal(2, reports);
        Assert.False(app.appNeedUpdate);
    }

    /// <summary>
    /// JSON that names a member twice is refused as a whole, so neither 1.0.0 nor 9.0.0 is taken.
    /// Using the last one would have announced an update.
    /// </summary>
    [Fact]
    public void A_Huawei_web_view_page_with_a_repeated_member_ends_the_check_without_an_answer()
    {
        AppVersion.http = new SilentHttp();
        Configure("huawei", "http://127.0.0.1:9");
        var app = AppVersion.main;
        int reports = 0;
        app.callbackFinished = _ => reports++;
        app.StartParseVersion();
        AppVersionHuawei.main.OnWebViewDidFinish("{\"version\":\"1.0.0\",\"version\":\"9.0.0\"}");
        Assert.Equal(1, reports);
        Assert.False(app.appNeedUpdate);
        Assert.Equal("", app.appVersionBase!.strVersionStore);
        // The message may arrive through either list, so both are searched.
        Assert.Contains(Errors.Concat(logs.Select(l => l.text)), l => l.Contains("not JSON", StringComparison.Ordinal));
    }

    /// <summary>
    /// Parts are compared as numbers from the left: 1.2.10 is above 1.2.9, and 2 beats 1.9.9 at the
    /// first part. A missing part counts as zero, so 1.0 equals 1.0.0. Outer spaces are ignored, an
    /// empty version is older than 1.0, and parts that are not numbers still get an order.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.2.0", 0)]
    [InlineData("1.2.0", "1.3.0", -1)]
    [InlineData("1.3.0", "1.2.0", 1)]
    [InlineData("1.9", "1.10", -1)]          // numbers, not text: 1.10 is the newer
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.0", "1.0.0", 0)]
    [InlineData("2", "1.9.9", 1)]
    [InlineData("1.2.0", " 1.2.0 ", 0)]
    [InlineData("1.2.9", "1.2.10", -1)]
    [InlineData("1.2.a", "1.2.b", -1)]
    [InlineData("", "1.0", -1)]
    public void Version_comparison(string a, string b, int expected)
    {
        Assert.Equal(expected, AppVersionBase.CompareVersion(a, b));
        // Swapping the arguments must flip the sign, so each row checks both directions.
        Assert.Equal(-expected, AppVersionBase.CompareVersion(b, a));
    }

    /// <summary>
    /// An editor or TapTap build counts as finished without the flag, and a mono player never does,
    /// even with the flag set. The remaining rows simply follow the flag.
    /// </summary>
    [Theory]
    [InlineData("editor", "xiaomi", false, true)]
    [InlineData("mono", "xiaomi", true, false)]
    [InlineData("taptap", "taptap", false, true)]
    [InlineData("android", "huawei", false, false)]
    [InlineData("android", "huawei", true, true)]
    [InlineData("desktop", "taptap", true, true)]
    public void App_check_has_finished(string build, string channel, bool flag, bool expected)
    {
        // Only the taptap and android builds use the channel column; the others load the desktop
        // configuration.
        Configure(build is "taptap" or "android" ? channel : "desktop", "");
        // Copies the platform that Configure has just set and changes two marks, so it must come
        // after Configure.
        Platform.current = Platform.current with { isEditor = build == "editor", isMonoPlayer = build == "mono" };
        if (flag) SettingsStore.main.SetInt(AppVersion.STRING_KEY_APP_CHECK_FINISHED, 1);
        Assert.Equal(expected, AppVersion.appCheckHasFinished);
    }

    /// <summary>
    /// The market app is tried first for Huawei and Xiaomi, and the store's web page is opened only
    /// when no app takes the request.
    /// </summary>
    [Theory]
    [InlineData("taptap", true, "/app/444/review", null)]     // TapTap always opens the page, never the market app
    [InlineData("huawei", true, null, "com.huawei.appmarket")]
    [InlineData("xiaomi", true, null, "com.xiaomi.market")]
    [InlineData("huawei", false, "/app/C333", null)]         // no host to ask: the web page instead
    [InlineData("gp", true, "/cn/app/id0", null)]
    [InlineData("desktop", true, "/cn/app/id111", null)]
    public void GotoComment_opens_the_own_store(string store, bool hostAnswers, string? path, string? market)
    {
        Configure(store, "https://stores.example");
        if (store == "gp") Config.main.rootJson!["APPID"]!["gp"] = "0";
        var intents = new List<(string data, string pkg)>();
        // The return value tells GotoComment whether a market app took the request; false sends it
        // on to the web page.
        AppVersion.startMarketIntent = (data, pkg) => { intents.Add((data, pkg)); return hostAnswers; };
        AppVersion.main.GotoComment();
        // The condition ignores the recorded item. When the host answers, no request may have been
        // made at all; when it does not, a failed attempt is allowed.
        if (market != null) Assert.Equal(new[] { ("market://details?id=" + Package, market) }, intents);
        else Assert.DoesNotContain(intents, i => hostAnswers);
        // An app without an id in that store ("0") has no page to open.
        var expected = path == null || path.EndsWith("id0", StringComparison.Ordinal) ? Array.Empty<string>() : new[] { "https://stores.example" + path };
        // For the gp row the path ends in id0, so the expected list is empty and nothing may be
        // opened.
        Assert.Equal(expected, opened);
    }

    /// <summary>
    /// The store comes from the item's source, not from the build, which is a desktop one in every
    /// row. For the App Store the China setting chooses between the cn and us pages.
    /// </summary>
    [Theory]
    [InlineData("appstore", true, "https://stores.example/cn/app/id111")]
    [InlineData("appstore", false, "https://stores.example/us/app/id111")]
    [InlineData("xiaomi", true, "https://stores.example/details?id=" + Package)]
    [InlineData("huawei", true, "https://stores.example/app/C333")]
    [InlineData("taptap", true, "")]                          // no TapTap id in this configuration
    [InlineData("weibo", true, "")]
    public void DoComment_uses_the_id_of_the_named_store(string source, bool inChina, string expected)
    {
        Configure("desktop", "https://stores.example");
        // Configure always adds a TapTap id, so it is taken out again to get a store without one.
        Config.main.rootJson!["APPID"]!.AsObject().Remove("taptap");
        Common.SetBool(IPInfo.Key_IP_IN_CHINA, inChina);
        AppVersion.main.DoComment(new ItemInfo { source = source });
        // An empty expectation means that no page is opened at all, not that an empty address is.
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : new[] { expected }, opened);
    }
}
