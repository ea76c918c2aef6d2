/*
 * Checks both directions of the link between the game and its host. Outward, PlatformWrapper picks
 * a bridge for the current platform, and Common and Device pass their calls through it, here to a
 * fake Java host that answers by class and method name. Inward, the host sends an object name, a
 * method and a text; HostMessageRouter finds the receiver, and the handlers wait in the MainThread
 * queue until it is drained. The tests pin the fallbacks too: a missing host, a failing answer or
 * an unknown receiver is logged and never thrown to the caller.
 */
using Engine;
using Game.app;
using Game.Tests.Support;
using Tarvik;

namespace Game.Tests.services;

/// <summary>
/// The current platform, the chosen bridge, the router and the main-thread queue are static, so
/// these tests join the shared collection, in which xUnit runs one test at a time.
/// </summary>
[Collection(GlobalsCollection.Name)]
public class HostBridgeTests : GlobalStateTest
{
    /// <summary>
    /// A cache path given to the constructor comes back as it is, which keeps this test inside its
    /// temporary folder.
    /// </summary>
    [Fact]
    public void Desktop_bridge_answers_identity_from_the_build_and_no_bars()
    {
        var b = new CommonBridgeDesktop(Path.Combine(tempDir, "c"));
        Assert.Equal("Colouring Book", b.GetAppName());
        Assert.Equal("com.tarvik.colouringbook", b.GetAppPackage());
        Assert.Equal("1.0.0", b.GetAppVersion());
        Assert.Equal(Path.Combine(tempDir, "c"), b.GetCachePath());
        Assert.Equal(0, b.GetTopBarHeight());
        Assert.Equal(0, b.GetBottomNavigationBarHeight());
        Assert.False(b.IsiPhoneX());
    }

    /// <summary>
    /// Without a path the bridge works out its own; only its shape is checked, since the folder
    /// differs from one user and system to the next.
    /// </summary>
    [Fact]
    public void Desktop_bridge_uses_the_per_user_cache_folder()
    {
        var path = new CommonBridgeDesktop().GetCachePath();
        Assert.True(Path.IsPathRooted(path));
        Assert.EndsWith(DataPaths.AppFolderName, path);
    }

    /// <summary>
    /// Texts come back as "", but a missing asset is null, so callers can tell it from an empty
    /// one. The last two calls have no result and only must not throw.
    /// </summary>
    [Fact]
    public void The_base_bridge_does_nothing_and_answers_empty()
    {
        CommonBridge b = new CommonBridgeNone();
        Assert.Equal("", b.GetAppName());
        Assert.Equal("", b.GetAppVersion());
        Assert.Equal("", b.GetCachePath());
        Assert.Null(b.ReadDataAsset("a"));
        Assert.False(b.FileIsExistAsset("a"));
        b.SetIpInChina(true);
        b.CorvelStartUpFinish();
    }

    [Theory]
    [InlineData("desktop", typeof(CommonBridgeDesktop))]
    [InlineData("android", typeof(CommonBridgeAndroid))]
    [InlineData("ios", typeof(CommonBridgeNone))]
    [InlineData("web", typeof(CommonBridgeNone))]
    public void The_selector_picks_the_bridge_of_the_running_platform(string platform, Type expected)
    {
        // The choice must be made afresh for each case, so the wrapper is reset before the
        // platform changes. The fake host matters to the android case alone: without one it would
        // get CommonBridgeNone, as the next test shows.
        PlatformWrapper.Reset();
        PlatformWrapper.javaHost = new FakeAndroidHost();
        // "desktop" has no arm of its own and takes the default, so a misspelt platform name in
        // the test data would also run as desktop.
        Platform.current = platform switch
        {
            "android" => Platform.Android(),
            "ios" => Platform.IOS(),
            "web" => Platform.Web(),
            _ => Platform.Desktop(),
        };
        Assert.IsType(expected, PlatformWrapper.platform);
    }

    [Fact]
    public void Android_without_a_java_host_falls_back_to_doing_nothing()
    {
        PlatformWrapper.Reset();
        Platform.current = Platform.Android();
        // The missing host shows up as an error in the log, not as an exception, so the game can
        // go on with the bridge that does nothing.
        Assert.IsType<CommonBridgeNone>(PlatformWrapper.platform);
        Assert.Contains(Errors, e => e.Contains("without a Java host"));
    }

    [Fact]
    public void Android_calls_the_host_classes_by_name()
    {
        var host = FakeAndroidHost.Install();
        host.Answer(CommonBridgeAndroid.CLASS_COMMON, "getAppName", "涂色")
            .Answer(CommonBridgeAndroid.CLASS_COMMON, "getPackage", "com.example.fill")
            .Answer(CommonBridgeAndroid.CLASS_COMMON, "getAppVersion", "2.1.0")
            .Answer(CommonBridgeAndroid.CLASS_COMMON, "getCachePath", Path.Combine(tempDir, "droid"));
        Assert.Equal("涂色", Common.GetAppName());
        Assert.Equal("com.example.fill", Common.GetAppPackage());
        Assert.Equal("2.1.0", Common.GetAppVersion());
        // The host names only the base folder; the game adds "/AppCache" with a forward slash on
        // every system, hence the plain text instead of Path.Combine.
        Assert.Equal(Path.Combine(tempDir, "droid") + "/AppCache", Common.GetCachePath());
        Common.SetIpInChina(false);
        Common.CorvelStartUpFinish();

        // The whole list is compared in order, so an extra, missing or repeated host call fails
        // too. The names are the contract with the Java side: letter case counts, and the start-up
        // call goes to the activity class, not to the common one.
        Assert.Equal(
            [
                ("com.tarvik.common.CommonUtils", "getAppName"),
                ("com.tarvik.common.CommonUtils", "getPackage"),
                ("com.tarvik.common.CommonUtils", "getAppVersion"),
                ("com.tarvik.common.CommonUtils", "getCachePath"),
                ("com.tarvik.common.CommonUtils", "SetIpInChina"),
                ("com.tarvik.corvel.MainActivity", "corvelStartUpFinish"),
            ],
            host.Calls.Select(c => (c.className, c.method)));
        // Single fails unless there was exactly one such call, and the flag must arrive as its
        // only argument.
        Assert.Equal([false], host.CallsTo(CommonBridgeAndroid.CLASS_COMMON, "SetIpInChina").Single().args);
    }

    [Fact]
    public void A_failing_or_odd_host_answer_gives_the_empty_value()
    {
        var host = FakeAndroidHost.Install();
        // Two kinds of bad answer: the version call throws, which must give "" and an error naming
        // both the method and the reason; the bar height is text where a number is due, which must
        // give 0.
        host.Answer(CommonBridgeAndroid.CLASS_COMMON, "getAppVersion", _ => throw new InvalidOperationException("no such method"))
            .Answer(CommonBridgeAndroid.CLASS_SCREEN, "getTopBarHeight", "not an int");
        Assert.Equal("", Common.GetAppVersion());
        Assert.Equal(0, Device.heightSystemTopBar);
        Assert.Contains(Errors, e => e.Contains("getAppVersion") && e.Contains("no such method"));
    }

    [Fact]
    public void Host_messages_reach_the_named_object_on_the_main_thread()
    {
        var host = FakeAndroidHost.Install();
        var got = new List<(string method, string msg, bool onTestThread)>();
        // OnTestThread is read inside the handlers, so it records where each one ran, not where
        // the message was sent.
        var root = new HostMessageReceiver("AppScene")
            .On("AdBannerDidReceiveAd", m => got.Add(("AdBannerDidReceiveAd", m, OnTestThread)))
            .On("OnAndroidGlobalLayout", m => got.Add(("OnAndroidGlobalLayout", m, OnTestThread)));
        HostMessageRouter.main.Register("AppScene", root);

        var sender = new Thread(() =>
        {
            host.SendMessage("AppScene", "AdBannerDidReceiveAd", "720:112");
            host.SendMessage("AppScene", "OnAndroidGlobalLayout", "");
        });
        sender.Start();
        // Joining first makes sure both messages have been sent, so the empty list below proves
        // that they are waiting and not merely late.
        sender.Join();
        Assert.Empty(got); // nothing runs on the host's thread
        MainThread.Drain();
        // One drain delivers both messages in the order sent, and an empty text still counts as a
        // message.
        Assert.Equal([("AdBannerDidReceiveAd", "720:112", true), ("OnAndroidGlobalLayout", "", true)], got);
    }

    [Fact]
    public void Unknown_objects_and_methods_are_logged_and_dropped()
    {
        var router = HostMessageRouter.main;
        // Deliver answers whether the object is registered, not whether the method was handled:
        // "Nobody" gives false, while "Share" below gives true although it has no handler for the
        // method. Both leave a warning.
        Assert.False(router.Deliver("Nobody", "ShareDidFinish", ""));
        var r = new HostMessageReceiver("Share");
        router.Register("Share", r);
        Assert.True(router.Deliver("Share", "ShareDidFail", "x"));
        Assert.Contains(logs, l => l.level == LogLevel.Warn && l.text.Contains("Nobody"));
        Assert.Contains(logs, l => l.level == LogLevel.Warn && l.text.Contains("ShareDidFail"));
    }

    [Fact]
    public void Registering_again_replaces_and_only_the_registered_receiver_can_leave()
    {
        var router = HostMessageRouter.main;
        int a = 0, b = 0;
        var ra = new HostMessageReceiver("S").On("M", _ => a++);
        var rb = new HostMessageReceiver("S").On("M", _ => b++);
        router.Register("S", ra);
        router.Register("S", rb);
        router.Deliver("S", "M", "");
        // Only the later receiver counted the message: one name holds one receiver.
        Assert.Equal((0, 1), (a, b));
        router.Unregister("S", ra); // no longer registered: no effect
        Assert.True(router.IsRegistered("S"));
        router.Unregister("S", rb);
        Assert.False(router.IsRegistered("S"));
    }

    /// <summary>
    /// A receiver without a handler table: it notes whatever method reaches it, which shows what
    /// the router passes on.
    /// </summary>
    sealed class Recorder : IHostMessageReceiver
    {
        public readonly List<string> got = new();
        public void OnHostMessage(string method, string message) => got.Add(method);
    }

    [Fact]
    public void Components_of_one_object_share_its_handler_table_and_an_earlier_receiver_keeps_the_other_methods()
    {
        var router = HostMessageRouter.main;
        var earlier = new Recorder();
        router.Register("AppScene", earlier);
        var got = new List<string>();
        // The second ReceiverFor must add to the same table as the first; a fresh one would lose
        // the "tts" handler. Methods the table lacks go on to the receiver registered before, so
        // it sees ShareDidFinish and neither of the other two.
        router.ReceiverFor("AppScene").On("TTSSpeechDidFinish", _ => got.Add("tts"));
        router.ReceiverFor("AppScene").On("AdVideoDidFinish", _ => got.Add("ad"));
        router.Deliver("AppScene", "TTSSpeechDidFinish", "");
        router.Deliver("AppScene", "AdVideoDidFinish", "");
        router.Deliver("AppScene", "ShareDidFinish", "");
        Assert.Equal(["tts", "ad"], got);
        Assert.Equal(["ShareDidFinish"], earlier.got);
    }

    [Fact]
    public void Actions_posted_while_draining_wait_for_the_next_frame()
    {
        int runs = 0;
        // The action posts itself again on its first run only. A drain that went on until the
        // queue was empty would reach 2 at once, and an action that reposts itself each frame
        // would never let it end.
        void Again() { if (++runs < 2) MainThread.Post(Again); }
        MainThread.Post(Again);
        MainThread.Drain();
        Assert.Equal(1, runs);
        MainThread.Drain();
        Assert.Equal(2, runs);
    }
}
