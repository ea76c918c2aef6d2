/*
 * Runs the real start-up and screens with a recording ad host and checks which ad calls each step
 * causes. Start builds the app into a scene and Frame advances it by hand, so a test decides when
 * first-frame work happens. Calls are compared by taking the count before a step and skipping that
 * many afterwards. The tests also cover a broken ad file, the relayout caused by a banner and the
 * ownership of the listener.
 */
using Engine;
using Engine.UI;
using Game.ads;
using Game.app;
using Game.screens;
using Game.services;
using Game.Tests.Support;
using Game.ui;
using Tarvik;

namespace Game.Tests.ads;

/// <summary>The ads inside the app's start-up and screens, frame by frame without a window, on the shipped files.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class AdStartupTests : GlobalStateTest
{
    readonly Scene scene = new();
    readonly RecordingAdHost rec;
    const float Dt = 1 / 60f;

    /// <summary>
    /// The recorder is installed before a test can build the app, since handing over the networks
    /// already happens during the build.
    /// </summary>
    public AdStartupTests() { rec = RecordingAdHost.Install(); }

    /// <summary>
    /// The store check is marked as finished first, as ads are held back until then. Services,
    /// screen size and main scene also have to be set before Build, which creates the dispatcher
    /// and hands over the networks.
    /// </summary>
    AppScene Start(int w = 1280, int h = 800)
    {
        SettingsStore.main.SetInt(AppVersion.STRING_KEY_APP_CHECK_FINISHED, 1);
        AdServices.Install();
        Screen.Set(w, h);
        Scene.main = scene;
        return AppScene.Build<AppScene>(scene, new OrthoCamera(w, h) { orthographicSize = 5 });
    }

    /// <summary>
    /// Queued messages are handled before the update, so their effects belong to the same frame;
    /// routines run last and see the updated scene.
    /// </summary>
    void Frame()
    {
        MainThread.Drain();
        scene.SetScreenSize(Screen.width, Screen.height);
        scene.Update(Dt);
        Routines.main.Update(Dt);
    }

    public override void Dispose()
    {
        // Works on a copy because destroying a root changes the list being walked. The roots go
        // before the base class cleans up, while the global state they may use is still in place.
        foreach (var r in scene.roots.ToArray()) r.Destroy();
        base.Dispose();
    }

    [Fact]
    public void Start_up_hands_the_networks_over_and_the_first_frame_preloads_videos_and_the_interstitial()
    {
        var app = Start();
        var kit = app.sceneObject.GetComponent<AdKitCommon>();
        Assert.Same(AdKitCommon.main, kit);
        var atStart = rec.Calls;
        int networks = Tarvik.AdKit.AdConfig.main.adConfigParser.listPlatform.Count;
        Assert.True(networks > 0);
        // Seven calls for each network, one for each kind from 0 to 6. The three closing calls
        // must come after all of them.
        Assert.Equal(networks * 7, atStart.Count(c => c.StartsWith("Config.InitPlatform(", StringComparison.Ordinal)));
        Assert.Equal(["Config.SetNoAdDay(0)", "Config.SetEnableAdSplash(True)", "Config.InitSDK()"], atStart.Skip(networks * 7));

        Frame();
        Assert.True(HomeViewController.main.isActive);
        var insertSource = Tarvik.AdKit.AdConfig.main.GetAdSource(2);
        Assert.Equal(
            ["Video.SetType(1)", "Video.PreLoad(corvel)", "Video.PreLoad(mobvista)", "Video.PreLoad(vungle)", "Video.PreLoad(admob)",
             "Insert.SetObjectInfo(AppScene)", "Insert.InitAd(" + insertSource + ")"],
            rec.Calls.Skip(atStart.Count));
        // The home's first frame on show asks for the interstitial, once in the run.
        int before = rec.Calls.Count;
        // The interstitial is initialised a second time, now with the home screen's own source,
        // and then shown. The two Insert calls counted further down are these.
        Frame();
        Assert.Equal(["Insert.InitAd(" + HomeViewController.AD_INSERT_SOURCE + ")", "Insert.ShowAd()"], rec.Calls.Skip(before));
        MainViewController.main.Push(Game.catalogue.PlaceViewController.main);
        Frame();
        MainViewController.main.Pop();
        Frame();
        Frame();
        // The home screen has run twice after the push and pop, yet the number of Insert calls is
        // still two: coming back does not ask again.
        Assert.Equal(2, HomeViewController.runCount);
        Assert.Equal(2, rec.Calls.Skip(before).Count(c => c.StartsWith("Insert.", StringComparison.Ordinal)));
        // Host messages to the root reach the dispatcher.
        Assert.True(HostMessageRouter.main.ReceiverFor("AppScene").Handles("AdVideoDidFinish"));
    }

    /// <summary>
    /// Copies the resources to a temporary folder, breaks one file there and starts the app on the
    /// copy, leaving the shipped files untouched. The home screen must still open, the log must
    /// name the file, and no ad call may reach the host.
    /// </summary>
    [Fact]
    public void A_broken_ad_file_switches_ads_off_and_start_up_goes_on()
    {
        // The shipped resources with a broken app ad file over the packaged one.
        var res = Path.Combine(tempDir, "Resources");
        foreach (var f in Directory.GetFiles(FileUtil.ResourcesDir, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(res, Path.GetRelativePath(FileUtil.ResourcesDir, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var bad = Path.Combine(res, "GameData", "adconfig", "ad_config_ios.json");
        Directory.CreateDirectory(Path.GetDirectoryName(bad)!);
        // Cut off in the middle of the array, so it fails as JSON before any member is looked at.
        File.WriteAllText(bad, "{ \"platform\": [ ");
        FileUtil.ResourcesDir = res;

        var app = Start();
        Frame();
        Assert.True(HomeViewController.main.isActive);
        Assert.Contains(Errors, e => e.Contains("GameData/adconfig/ad_config_ios.json") && e.Contains("ads are off"));
        var kit = AdKitCommon.main!;
        kit.InitAdBanner();
        kit.ShowAdBanner(true);
        kit.InitAdInsert();
        kit.ShowAdInsert(100);
        kit.ShowAdVideo();
        // Covers start-up as well as the five requests above, because the list has been recording
        // since the constructor.
        Assert.Empty(rec.Calls);
        _ = app;
    }

    /// <summary>
    /// Counts how often the layout reaches it and arranges nothing itself.
    /// </summary>
    sealed class LayoutCounter : LayOutBase
    {
        public int passes;
        public override void LayOut() => passes++;
    }

    [Fact]
    public void A_banner_of_a_new_height_lays_the_screens_out_again_and_one_of_the_same_height_does_not()
    {
        var app = Start();
        Frame();
        // The home view lays itself out in its first frame on show.
        Frame();
        var counter = HomeViewController.main.uiHome!.sceneObject.AddComponent<LayoutCounter>();
        Frame();
        // A frame alone causes no layout, so the counts that follow come from the banner messages.
        Assert.Equal(0, counter.passes);
        // Delivered straight through the router on this thread, so the result can be checked
        // without another frame.
        void Banner(string size) => HostMessageRouter.main.Deliver("AppScene", "AdBannerDidReceiveAd", size);

        Banner("1280:100");
        // One layout pass of the home view runs its own components and then the tree: two calls.
        Assert.Equal(2, counter.passes);
        // 800 window pixels are 1280 canvas units high; an orthographic size of 5 spans 10 world units.
        Assert.Equal(160f, LayoutUtil.main.heightAdCanvas, 3);
        // The factor is 1280 / 800 = 1.6, so a banner of 100 pixels is 160 canvas units high, and
        // 160 / 1280 * 10 = 1.25 world units. The bottom offset adds a tenth to that.
        Assert.Equal(1.25f, Device.bannerHeightWorld!(), 3);
        Assert.Equal(1.25f * 1.1f, Device.offsetBottomWithAdBannerWorld, 3);

        Banner("1280:100");
        // The repeated size leaves the count at 2. A height of 50 then adds one more pass of two
        // calls and gives 50 * 1.6 = 80 canvas units.
        Assert.Equal(2, counter.passes);
        Banner("1280:50");
        Assert.Equal(4, counter.passes);
        Assert.Equal(80f, AdKitCommon.main!.heightAdCanvas, 3);
        _ = app;
    }

    [Fact]
    public void The_game_screen_asks_for_the_banner_and_clears_only_its_own_listener()
    {
        Start();
        Frame();
        var kit = AdKitCommon.main!;
        var navi = MainViewController.main;
        int before = rec.Calls.Count;
        // Pushing the screen is enough to cause the four banner calls and set the listener; no
        // frame is needed in between.
        navi.Push(Game.colouring.GameViewController.main);
        var banner = Tarvik.AdKit.AdConfig.main.GetAdSource(1);
        Assert.Equal(["Banner.SetScreenSize(1280,800)", "Banner.SetScreenOffset(0,0)", "Banner.InitAd(" + banner + ")", "Banner.ShowAd(True)"],
            rec.Calls.Skip(before));
        Assert.NotNull(kit.callbackFinish);

        before = rec.Calls.Count;
        navi.Pop();
        Assert.Equal(["Banner.ShowAd(False)"], rec.Calls.Skip(before));
        Assert.Null(kit.callbackFinish);

        // A listener set by another screen since stays when the colouring screen leaves.
        navi.Push(Game.colouring.GameViewController.main);
        OnAdKitFinishDelegate other = (_, _, _) => { };
        // Replaces the listener the colouring screen has just set, so the pop finds one that is
        // not its own and has to leave it.
        kit.callbackFinish = other;
        navi.Pop();
        Assert.Same(other, kit.callbackFinish);
    }

    /// <summary>
    /// ClearListener compares each slot with the delegate it is given. With a in both slots, b
    /// clears nothing; once the video slot holds b, a clears only the general one.
    /// </summary>
    [Fact]
    public void A_listener_is_cleared_only_where_it_is_still_the_one_set()
    {
        Start();
        var kit = AdKitCommon.main!;
        OnAdKitFinishDelegate a = (_, _, _) => { }, b = (_, _, _) => { };
        kit.callbackFinish = a;
        kit.callbackAdVideoFinish = a;
        kit.ClearListener(b);
        Assert.Same(a, kit.callbackFinish);
        kit.callbackAdVideoFinish = b;
        kit.ClearListener(a);
        Assert.Null(kit.callbackFinish);
        Assert.Same(b, kit.callbackAdVideoFinish);
        // Null matches no listener that is set, so a caller without one of its own can make this
        // call and b stays.
        kit.ClearListener(null);
        Assert.Same(b, kit.callbackAdVideoFinish);
    }
}
