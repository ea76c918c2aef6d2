/*
 * Drives the fake desktop ad host through the game's own AdKitCommon and checks both ends: the
 * lines the host writes to its log and the callbacks the game hears. Start stores the settings,
 * installs the host and attaches the kit; a test then calls the kit and steps frames through Run
 * until the awaited state arrives. Host answers take effect only when the main-thread queue is
 * drained, so whatever depends on them is read after a Run.
 */
using Engine;
using Engine.UI;
using Game.ads;
using Game.services;
using Game.Tests.Support;
using Tarvik.AdKit;
using static Game.ads.AdKitCommon;

namespace Game.Tests.ads;

/// <summary>The fake desktop ad host: what it records, how it answers, and its stand-in ads.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class FakeAdHostTests : GlobalStateTest
{
    readonly Scene scene = new();
    /// <summary>
    /// Holds whole tuples in order of arrival, so one Equal checks kind, status, text, order and
    /// number of callbacks together.
    /// </summary>
    readonly List<(AdType type, AdStatus status, string str)> heard = new();
    /// <summary>
    /// Null until Start has run. The theory on the failing-sources setting never calls Start, so
    /// Dispose has to allow for null.
    /// </summary>
    FakeAdHost? fake;

    (FakeAdHost fake, AdKitCommon kit) Start(string failing = "")
    {
        SettingsStore.main.SetInt(AppVersion.STRING_KEY_APP_CHECK_FINISHED, 1);
        SettingsStore.main.SetString(FakeAdHost.KEY_FAKE_ADS_FAIL, failing);
        fake = FakeAdHost.Install(scene, Path.Combine(tempDir, "data"));
        // Short times keep the tests quick. They are set before the kit is attached, so they
        // already hold for its first request.
        fake.answerDelayMs = 5;
        fake.videoSeconds = 0.05f;
        var root = new SceneObject("AppScene");
        scene.Add(root);
        var kit = root.AddComponent<AdKitCommon>();
        kit.callbackFinish = (t, s, str) => { lock (heard) heard.Add((t, s, str)); };
        // Videos end through a callback of their own. With one handler behind both, a result
        // delivered through both would show up as an extra entry.
        kit.callbackAdVideoFinish = kit.callbackFinish;
        // Stops a test here, with a plain cause, if ads are switched off, rather than later at a
        // wait for an answer.
        Assert.True(AdConfig.main.isEnabled);
        return (fake, kit);
    }

    /// <summary>
    /// Cuts each line after its first space, so "12 call X" becomes "call X". A line without a
    /// space stays whole, since -1 + 1 is 0.
    /// </summary>
    string[] LogLines() => File.ReadAllLines(fake!.logPath).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();

    /// <summary>Drains the main-thread queue and runs the scene until <paramref name="done"/>.</summary>
    void Run(Func<bool> done) => Pump(() =>
    {
        // The condition does the work: each time Pump asks, one 16 ms frame runs before done is
        // looked at.
        scene.Update(0.016f);
        return done();
    });

    public override void Dispose()
    {
        // The host's log lies under tempDir, so the host is disposed before the base clean-up
        // runs.
        fake?.Dispose();
        base.Dispose();
    }

    static int IndexOf(string[] lines, string text)
    {
        // Finds the first match only, so comparisons of order speak of first occurrences. A miss
        // prints the whole log.
        int i = Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal));
        Assert.True(i >= 0, "no line with " + text + " in:\n" + string.Join("\n", lines));
        return i;
    }

    [Fact]
    public void A_failing_banner_source_is_answered_from_the_host_thread_and_the_next_source_takes_over()
    {
        // Read before Start, because the source has to be named in the failing setting when the
        // host is installed.
        var first = AdConfig.main.GetAdSource(AdConfigParser.SOURCE_TYPE_BANNER);
        var next = AdConfig.main.adConfigParser.listPriorityBanner.Select(p => p.source).First(s => s != first);
        var (fake, kit) = Start("banner:" + first);
        kit.InitAdBanner();
        // Answers wait for the main thread: nothing arrives while it does not drain its queue.
        Thread.Sleep(100);
        Assert.Equal(0f, kit.heightAdScreen);
        Assert.False(fake.isBannerShown);

        Run(() => kit.heightAdScreen > 0);
        Assert.True(fake.isBannerShown);
        Assert.Equal(FakeAdHost.BannerHeight, kit.heightAdScreen);
        // The refusal of the first source is not passed on: the listener hears one success and
        // nothing else.
        Assert.Equal([(AdType.BANNER, AdStatus.SUCCESFULL, Screen.width + ":" + FakeAdHost.BannerHeight)], heard);
        var lines = LogLines();
        int a = IndexOf(lines, "call AdBanner.InitAd source=" + first);
        int b = IndexOf(lines, "send AdBannerDidReceiveAdFail \"" + first + "\"");
        int c = IndexOf(lines, "call AdBanner.InitAd source=" + next);
        int d = IndexOf(lines, "send AdBannerDidReceiveAd \"" + Screen.width + ":" + FakeAdHost.BannerHeight + "\"");
        // Request, refusal, next request, success: the second source is asked only after the first
        // has said no.
        Assert.True(a < b && b < c && c < d, string.Join("\n", lines));

        // A new window size brings a new size report, as a phone's banner does after a rotation.
        Screen.Set(800, 1280);
        Run(() => heard.Count == 2);
        Assert.Equal((AdType.BANNER, AdStatus.SUCCESFULL, "800:" + FakeAdHost.BannerHeight), heard[1]);

        kit.ShowAdBanner(false);
        Assert.False(fake.isBannerShown);
    }

    [Fact]
    public void Every_call_is_recorded_with_its_arguments_in_a_fresh_log_in_the_data_folder()
    {
        var dir = Path.Combine(tempDir, "data");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, FakeAdHost.LOG_FILE), "an earlier run\n");
        // No ad is requested in this test; Start alone brings about the platform calls checked
        // below.
        Start("video:corvel");
        var lines = LogLines();
        Assert.DoesNotContain("an earlier run", lines);
        Assert.Contains(lines, l => l.StartsWith("call CommonAd.InitPlatform source=", StringComparison.Ordinal) && l.Contains(" type=6 "));
        Assert.Contains("call CommonAd.SetEnableAdSplash enable=True", lines);
        Assert.Contains(logs, l => l.text.StartsWith("FakeAds: call CommonAd.InitPlatform", StringComparison.Ordinal));
        Assert.Equal(Path.Combine(dir, "fake-ads.log"), fake!.logPath);
    }

    [Fact]
    public void The_interstitial_covers_the_window_until_a_click_closes_it()
    {
        var (fake, kit) = Start();
        kit.InitAdInsert();
        // InitAdInsert only loads; nothing covers the window until ShowAdInsert.
        Assert.False(fake.isInterstitialShown);
        kit.ShowAdInsert(100);
        Assert.True(fake.isInterstitialShown);
        Run(() => heard.Count == 1);

        // The click lands on the top canvas, whatever screen lies under it.
        scene.SetScreenSize(1280, 720);
        // The point is the middle of the 1280 x 720 screen set just above.
        var hit = scene.eventSystem.Raycast(new System.Numerics.Vector2(640, 360), out var canvas);
        Assert.Same(fake.interstitialObject, hit);
        Assert.True(canvas!.drawOnTop);
        hit!.GetComponent<Clickable>()!.OnPointerClick(new PointerEvent());
        Assert.False(fake.isInterstitialShown);
        // The ad is hidden within the click itself, but its CLOSE message still has to come
        // through the queue.
        Run(() => heard.Count == 2);
        Assert.Equal([(AdType.INSERT, AdStatus.START, ""), (AdType.INSERT, AdStatus.CLOSE, "")], heard);
        // A second show needs a new load.
        kit.ShowAdInsert(100);
        Assert.False(fake.isInterstitialShown);
    }

    [Fact]
    public void A_rewarded_video_counts_down_and_ends_in_the_finish_message()
    {
        // Failing the configured source means no video can be up right after ShowAdVideo; it
        // appears once the refusal has been handled.
        var (fake, kit) = Start("video:" + AdConfig.main.GetAdSource(AdConfigParser.SOURCE_TYPE_VIDEO));
        kit.ShowAdVideo();
        Assert.False(fake.isVideoShown);
        // The configured source fails; the next one plays.
        Run(() => fake.isVideoShown);
        Run(() => heard.Any(h => h.status == AdStatus.SUCCESFULL));
        Assert.False(fake.isVideoShown);
        Assert.Equal([(AdType.VIDEO, AdStatus.START, ""), (AdType.VIDEO, AdStatus.SUCCESFULL, "advideo")], heard);
    }

    [Fact]
    public void When_every_video_source_fails_the_listener_hears_it_once()
    {
        var (fake, kit) = Start("video:*");
        kit.ShowAdVideo();
        Run(() => heard.Count > 0);
        // Leaves time for a late second answer to be queued, and the next Run delivers it. Without
        // both, a duplicate FAIL could go unseen.
        Thread.Sleep(50);
        Run(() => true);
        Assert.Equal([(AdType.VIDEO, AdStatus.FAIL, "")], heard);
        Assert.False(fake.isVideoShown);
    }

    /// <summary>
    /// Kind and source must both match within one entry. Entries are split at commas and
    /// semicolons, and spaces and the kind's letter case do not count, so the fourth case matches
    /// through its middle entry. A star stands for any source; a kind without a colon matches
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("banner:admob", "banner", "admob", true)]
    [InlineData("banner:admob", "insert", "admob", false)]
    [InlineData("banner:admob", "banner", "gdt", false)]
    [InlineData(" insert:gdt ; Banner:admob,video:corvel ", "banner", "admob", true)]
    [InlineData("video:*", "video", "vungle", true)]
    [InlineData("banner", "banner", "admob", false)]
    [InlineData("", "banner", "admob", false)]
    public void The_failing_sources_setting_is_kind_colon_source(string setting, string kind, string source, bool fails)
    {
        SettingsStore.main.SetString(FakeAdHost.KEY_FAKE_ADS_FAIL, setting);
        Assert.Equal(fails, FakeAdHost.Fails(kind, source));
    }
}
