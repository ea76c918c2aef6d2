/*
 * Drives AdKitCommon against a fake Android host and compares the calls it makes, in order, with
 * the ones expected. Start builds the configuration and the component, Mark and AdCalls cut out
 * the calls of one step, and Host plays a message coming back from the device. What the component
 * tells its listeners is gathered in heard. Clock and random source are replaced where a test
 * depends on the day or the draw.
 */
using Engine;
using Engine.UI;
using Game.ads;
using Game.app;
using Game.services;
using Game.Tests.Support;
using Tarvik;
using Tarvik.AdKit;
using static Game.ads.AdKitCommon;

namespace Game.Tests.ads;

/// <summary>The ad dispatcher on an Android device: the exact calls that reach the host's ad classes, and what the
/// host's messages make of them.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class AdDispatchTests : GlobalStateTest
{
    readonly FakeAndroidHost host;
    readonly Scene scene = new();
    /// <summary>
    /// Filled by both the general and the video listener, in order of arrival, so one list shows
    /// how their events interleave.
    /// </summary>
    readonly List<(AdType type, AdStatus status, string str)> heard = new();

    public AdDispatchTests()
    {
        // The fake has to be in place before Start, whose set-up calls go to it. Serving the
        // assets this early works because the folder is looked up at each read, not now.
        host = FakeAndroidHost.Install();
        AdFiles.ServeAssets(host);
    }

    /// <summary>
    /// The order matters: build configuration, store-check flag and ad files are in place before
    /// AdConfig.main is read, and the component is added last. With checkFinished false the flag is
    /// just left unset.
    /// </summary>
    AdKitCommon Start(string channel = "oppo", bool checkFinished = true, string noAdDay = "0", AdFiles? files = null)
    {
        AdFiles.UseConfig(channel, noAdDay);
        if (checkFinished) SettingsStore.main.SetInt(AppVersion.STRING_KEY_APP_CHECK_FINISHED, 1);
        (files ?? new AdFiles()).WriteTo(Path.Combine(tempDir, "adassets"));
        // Stops here with the load error if the files are bad; otherwise tests that expect no
        // calls could pass because ads are off.
        Assert.True(AdConfig.main.isEnabled, AdConfig.main.loadError?.Message);
        // The name is the address of host messages: Host sends to "AppScene".
        var root = new SceneObject("AppScene");
        scene.Add(root);
        var kit = root.AddComponent<AdKitCommon>();
        kit.callbackFinish = (t, s, str) => heard.Add((t, s, str));
        kit.callbackAdVideoFinish = (t, s, str) => heard.Add((t, s, str));
        return kit;
    }

    /// <summary>The calls to the host's ad classes since <paramref name="from"/>, as "method(args)".</summary>
    List<string> AdCalls(int from = 0) => host.Calls.Skip(from)
        .Where(c => c.className.StartsWith("com.tarvik.common.Ad", StringComparison.Ordinal) || c.className == CommonBridgeAndroid.CLASS_AD)
        .Select(c => c.method + "(" + string.Join(",", c.args) + ")").ToList();

    /// <summary>
    /// Gives a position in the host's full call log, to be passed to AdCalls after the step under
    /// test. It counts calls to other classes too, so it is no index into the filtered list.
    /// </summary>
    int Mark() => host.Calls.Count;

    /// <summary>A message from the host's thread, delivered when the main thread drains its queue.</summary>
    void Host(string method, string message = "")
    {
        // Join makes sure the message is queued before Drain runs; without it the drain could come
        // too early and the message would wait for a later one.
        var t = new Thread(() => host.SendMessage("AppScene", method, message));
        t.Start();
        t.Join();
        MainThread.Drain();
    }

    [Fact]
    public void Start_up_hands_every_network_to_the_host_kind_by_kind_then_the_ad_free_days()
    {
        // Each network gets seven calls, in the kind order 1, 2, 3, 0, 4, 5, 6. The arguments are
        // source, kind, app id, app key and the key for that kind, with "0" for what the files
        // leave out. The app file's admob comes before the common file's gdt.
        Start(noAdDay: "3");
        Assert.Equal(
            [
                "InitPlatform(admob,1,app-admob,0,admob-banner)", "InitPlatform(admob,2,app-admob,0,admob-insert)",
                "InitPlatform(admob,3,app-admob,0,0)", "InitPlatform(admob,0,app-admob,0,0)", "InitPlatform(admob,4,app-admob,0,0)",
                "InitPlatform(admob,5,app-admob,0,0)", "InitPlatform(admob,6,app-admob,0,0)",
                "InitPlatform(gdt,1,common-gdt,0,gdt-banner)", "InitPlatform(gdt,2,common-gdt,0,gdt-insert)",
                "InitPlatform(gdt,3,common-gdt,0,0)", "InitPlatform(gdt,0,common-gdt,0,0)", "InitPlatform(gdt,4,common-gdt,0,0)",
                "InitPlatform(gdt,5,common-gdt,0,0)", "InitPlatform(gdt,6,common-gdt,0,0)",
                "SetNoAdDay(3)", "SetEnableAdSplash(True)",
            ],
            AdCalls());
        // The Android host starts its SDKs itself.
        int m = Mark();
        AdConfig.main.InitSDK();
        Assert.Empty(AdCalls(m));
    }

    /// <summary>
    /// The banner list is admob, gdt. The first failure moves on to gdt and is kept from the
    /// listener; the second finds the list used up, makes no call and reports FAIL.
    /// </summary>
    [Fact]
    public void A_failing_banner_tries_the_next_source_once_then_tells_the_listener()
    {
        var kit = Start();
        int m = Mark();
        kit.InitAdBanner();
        Assert.Equal(["adBanner_setAd(admob)", "adBanner_show(True,0)"], AdCalls(m));

        m = Mark();
        Host("AdBannerDidReceiveAdFail", "admob");
        Assert.Equal(["adBanner_setAd(gdt)", "adBanner_show(True,0)"], AdCalls(m));
        Assert.Empty(heard);

        m = Mark();
        Host("AdBannerDidReceiveAdFail", "gdt");
        Assert.Empty(AdCalls(m));
        Assert.Equal([(AdType.BANNER, AdStatus.FAIL, "")], heard);
    }

    [Fact]
    public void A_banner_that_fails_after_its_screen_hid_it_loads_the_next_source_but_stays_hidden()
    {
        var kit = Start();
        kit.InitAdBanner();
        // Hiding must be remembered across the failure: the next source is set, but no
        // adBanner_show follows, or a banner would appear on a screen that does not want one.
        kit.ShowAdBanner(false);
        int m = Mark();
        Host("AdBannerDidReceiveAdFail", "admob");
        Assert.Equal(["adBanner_setAd(gdt)"], AdCalls(m));
    }

    [Theory]
    [InlineData("oppo", false, false)]
    [InlineData("oppo", true, true)]
    [InlineData("xiaomi", true, true)]
    [InlineData("taptap", false, true)]   // TapTap does not wait for the store
    public void Nothing_is_set_up_or_shown_before_the_store_check_has_finished(string channel, bool stored, bool adsGo)
    {
        var kit = Start(channel, stored);
        // Each request is paired with the host call that proves it went through. AdCalls leaves
        // out the class name, so the video's calls appear as plain setAd and show.
        var requests = new (string name, Action ask, string call)[]
        {
            ("InitAdBanner", kit.InitAdBanner, "adBanner_setAd(admob)"),
            ("InitAdInsert", kit.InitAdInsert, "adIndsert_setAd(admob)"),
            ("ShowAdInsert", () => kit.ShowAdInsert(100), "adIndsert_show()"),
            ("InitAdVideo", kit.InitAdVideo, "setAd(corvel)"),
            ("ShowAdVideo", kit.ShowAdVideo, "show()"),
        };
        foreach (var (name, ask, call) in requests)
        {
            int m = Mark();
            ask();
            // With ads blocked it is not enough that the expected call is missing: the next line
            // demands that no ad call was made at all.
            Assert.True(adsGo == AdCalls(m).Contains(call), name + ": " + string.Join(" ", AdCalls(m)));
            if (!adsGo) Assert.Empty(AdCalls(m));
        }
        // The banner can be hidden at any time.
        int h = Mark();
        kit.ShowAdBanner(false);
        Assert.Equal(["adBanner_show(False,0)"], AdCalls(h));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_first_days_of_a_version_show_no_interstitial(int day, bool shows)
    {
        var t0 = new DateTime(2026, 3, 2, 9, 0, 0);
        // The clock is set before Start so that use begins at t0. Day n is then tried n - 1 days
        // and one hour later: with two ad-free days, day 2 is still silent and day 3 shows.
        Common.clock = () => t0;
        var kit = Start(noAdDay: "2");
        Assert.Equal(1, Common.GetDayIndexOfUse());
        Common.clock = () => t0.AddDays(day - 1).AddHours(1);
        int m = Mark();
        kit.ShowAdInsert(100);
        Assert.Equal(shows, AdCalls(m).Contains("adIndsert_show()"));
    }

    /// <summary>
    /// Replaces only Next(int), so the code under test has to draw through that overload. The value
    /// is returned whatever the limit.
    /// </summary>
    sealed class FixedDraw(int draw) : Random
    {
        public override int Next(int maxValue) => draw;
    }

    // An ad shows only when the draw (0-99) is below the rate: 100 always, 0 never.
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 1, true)]
    [InlineData(49, 50, true)]
    [InlineData(50, 50, false)]
    [InlineData(99, 99, false)]
    [InlineData(99, 100, true)]
    public void The_show_rate_shows_when_the_draw_is_below_it(int draw, int rate, bool shows)
    {
        var kit = Start();
        Common.random = new FixedDraw(draw);
        int m = Mark();
        kit.ShowAdInsert(rate);
        Assert.Equal(shows, AdCalls(m).Contains("adIndsert_show()"));
    }

    /// <summary>
    /// Two generators with the same seed give the same numbers, so the results match only if each
    /// request takes exactly one draw from 0 to 99. A second draw, or a skipped one, would shift
    /// the rest of the sequence.
    /// </summary>
    [Fact]
    public void Seeded_draws_show_the_interstitial_exactly_when_they_fall_below_the_rate()
    {
        var kit = Start();
        Common.random = new Random(20260302);
        var reference = new Random(20260302);
        var expected = new List<bool>();
        var got = new List<bool>();
        for (int i = 0; i < 200; i++)
        {
            expected.Add(reference.Next(100) < 30);
            int m = Mark();
            kit.ShowAdInsert(30);
            got.Add(AdCalls(m).Contains("adIndsert_show()"));
        }
        Assert.Equal(expected, got);
        // About 60 of 200 are expected at a rate of 30. The range guards against a seed that shows
        // nearly none or all, where the comparison would prove little.
        Assert.InRange(got.Count(x => x), 40, 80);
    }

    [Fact]
    public void A_failed_preload_tries_the_next_source_and_opens_no_ad_nobody_asked_for()
    {
        // The component is needed but not its reference: InitAd is called on a separate AppScene,
        // and its calls are cut off from those of Start by the mark.
        Start();
        int start = Mark();
        AdServices.Install();
        new AppScene().InitAd();
        Assert.Equal(
            ["setType(1)", "PreLoad(corvel)", "PreLoad(mobvista)", "PreLoad(vungle)", "PreLoad(admob)", "adIndsert_setAd(admob)"],
            AdCalls(start));

        int m = Mark();
        Host("AdVideoDidFail", "corvel");
        Host("AdInsertDidFail", "admob");
        // Both kinds move to the second source of their lists, and neither call is followed by a
        // show, because nothing had asked for one.
        Assert.Equal(["setAd(mobvista)", "adIndsert_setAd(gdt)"], AdCalls(m));
        Assert.Empty(heard);
    }

    /// <summary>
    /// Follows one interstitial and one video through failure, show and end. A request to show
    /// stays pending until the host reports that the ad appeared; a failure before that shows the
    /// next source, and a failure after it only loads one.
    /// </summary>
    [Fact]
    public void A_failure_while_a_show_is_pending_shows_the_next_source_and_after_the_show_only_reports()
    {
        var kit = Start();
        kit.InitAdInsert();
        int m = Mark();
        kit.ShowAdInsert(100);
        Host("AdInsertDidFail", "admob");
        Assert.Equal(["adIndsert_show()", "adIndsert_setAd(gdt)", "adIndsert_show()"], AdCalls(m));
        // This message ends the pending show, which is why the failure at the end of the test no
        // longer leads to adIndsert_show.
        Host("AdInsertWillShow");
        Host("AdInsertDidClose");

        m = Mark();
        kit.ShowAdVideo();
        Host("AdVideoDidFail", "corvel");
        Host("AdVideoDidStart");
        Host("AdVideoDidFinish");
        Assert.Equal(["setType(1)", "setAd(corvel)", "show()", "setAd(mobvista)", "show()"], AdCalls(m));
        // The video's end goes through the main-thread queue once more.
        MainThread.Drain();
        Assert.Equal(
            [
                (AdType.INSERT, AdStatus.START, ""), (AdType.INSERT, AdStatus.CLOSE, ""),
                (AdType.VIDEO, AdStatus.START, ""), (AdType.VIDEO, AdStatus.SUCCESFULL, "advideo"),
            ],
            heard);

        // A late failure of an ad that was shown prepares the next one without showing it.
        m = Mark();
        // Initialising with admob starts the rotation again, so gdt is available although it was
        // used earlier in this test.
        kit.InitAdInsert();
        Host("AdInsertDidFail", "admob");
        Assert.Equal(["adIndsert_setAd(admob)", "adIndsert_setAd(gdt)"], AdCalls(m));
    }

    [Fact]
    public void Other_host_events_reach_the_listener_and_a_mobvista_banner_click_asks_for_an_interstitial()
    {
        var kit = Start();
        // A draw of 99 passes only at a rate of 100, so the interstitial after the mobvista click
        // must be requested at the full rate.
        Common.random = new FixedDraw(99);
        Host("AdNativeDidFail", "gdt");
        Host("AdNativeDidLoad", "gdt");
        int m = Mark();
        Host("AdBannerDidClick", "admob");
        Assert.Empty(AdCalls(m));
        Host("AdBannerDidClick", "mobvista");
        Assert.Equal(["adIndsert_show()"], AdCalls(m));
        // Of the two native messages only the failure is passed on, with the source as its text;
        // the load is not reported, and neither are the clicks.
        Assert.Equal([(AdType.NATIVE, AdStatus.FAIL, "gdt")], heard);

        // Without listeners nothing is told and nothing breaks.
        kit.callbackFinish = null;
        kit.callbackAdVideoFinish = null;
        Host("AdInsertDidClose");
        Host("AdVideoDidFinish");
        MainThread.Drain();
        Assert.Single(heard);
    }

    /// <summary>
    /// A missing or unreadable height counts as 0 and keeps the width, without a log entry. A text
    /// without a colon or with a negative number loses both values and is logged. The listener is
    /// told in each case, with the cleaned numbers.
    /// </summary>
    [Theory]
    [InlineData("320:50", 320, 50, false)]
    [InlineData(" 320 : 50 ", 320, 50, false)]
    [InlineData("320:", 320, 0, false)]
    [InlineData("320:tall", 320, 0, false)]
    [InlineData("320x50", 0, 0, true)]
    [InlineData("", 0, 0, true)]
    [InlineData("-320:50", 0, 0, true)]
    [InlineData("320:-50", 0, 0, true)]
    public void A_banner_size_is_width_colon_height_and_anything_odd_counts_as_none(string text, int w, int h, bool logged)
    {
        host.Answer(CommonBridgeAndroid.CLASS_SCREEN, "getBottomNavigationBarHeight", 48);
        var kit = Start();
        Host("AdBannerDidReceiveAd", text);
        // The screen height includes the navigation bar and the canvas height does not: "320:50"
        // gives 98 and 50, and "320:tall" gives 48 and 0.
        Assert.Equal((float)(h + 48), kit.heightAdScreen);
        // Without a scene root the canvas is the 1280 x 720 screen.
        Assert.Equal((float)h, kit.heightAdCanvas);
        Assert.Equal([(AdType.BANNER, AdStatus.SUCCESFULL, w + ":" + h)], heard);
        Assert.Equal(logged, Errors.Any(e => e.Contains("AdBannerDidReceiveAd")));
    }

    [Fact]
    public void Native_splash_waits_for_the_store_check_and_the_ad_free_days_and_calls_no_host()
    {
        var t0 = new DateTime(2026, 3, 2, 9, 0, 0);
        Common.clock = () => t0;
        var kit = Start(noAdDay: "1");
        // Installed after Start, so that the start-up calls are not in its list and the one splash
        // call stands alone. The first request falls on day 1, which is ad-free, and leaves no
        // trace; the one a day later gets through.
        var rec = RecordingAdHost.Install();
        kit.ShowAdNativeSplash("gdt");
        Common.clock = () => t0.AddDays(1);
        kit.ShowAdNativeSplash("gdt");
        Assert.Equal(["Native.ShowSplash(gdt)"], rec.Calls);
    }
}
