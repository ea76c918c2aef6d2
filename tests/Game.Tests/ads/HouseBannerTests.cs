/*
 * Runs the house banner against a local list and picture server and checks its rotation, taps,
 * size reports, closing, bad data and clean-up. A test first decides what the server offers, then
 * StartBanner points the app at it, starts the app and opens the banner, and frames are stepped
 * until a wanted state is reached. The evidence comes from three sides: the banner's own state,
 * the requests the server counted, and the height AdKitCommon keeps free for the banner.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Game.ads;
using Game.app;
using Game.services;
using Game.Tests.services;
using Game.Tests.Support;
using Game.ui;

namespace Game.Tests.ads;

/// <summary>The house banner against the maker's storage on 127.0.0.1, with a short rotation period.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class HouseBannerTests : ServiceSceneTest
{
    const string ListPath = AppCenterUrls.URL_AD_LIST;
    /// <summary>
    /// In seconds. Tests that wait for a turn rely on it being short; the size test passes 60
    /// instead so that Alpha stays on show.
    /// </summary>
    const float Period = 0.4f;
    readonly AppListServer server = new();

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    /// <summary>Two apps, A and B: banner pictures 640 x 100 and 320 x 100, icons 64 and 48 wide.</summary>
    (JsonObject a, JsonObject b) ServeTwo(int bIconDelayMs = 0)
    {
        // The sizes differ on purpose: a width of 320 or 48 can only come from Beta, so a
        // texture's width tells whose picture is up.
        var a = AppListServer.Entry("Alpha", server.Pic("bgA", 640, 100), icon: server.Pic("iconA", 64, 64));
        // The delay holds back Beta's icon alone, which lets a test catch Beta half loaded.
        var b = AppListServer.Entry("Beta", server.Pic("bgB", 320, 100, shade: 20), icon: server.Pic("iconB", 48, 48, bIconDelayMs));
        server.List(ListPath, a, b);
        return (a, b);
    }

    UIAdBanner StartBanner(float period = Period)
    {
        // The server address and the period are set before the app starts, so the banner finds
        // both when it opens.
        server.Use();
        SettingsStore.main.SetFloat(UIAdBanner.KEY_HOUSE_BANNER_SECONDS, period);
        StartApp();
        Assert.True(ServiceDemos.Open("banner"));
        Frame();
        return ServiceDemos.banner!;
    }

    static string Title(UIAdBanner b) => b.textTitle!.text;

    [Fact]
    public void It_shows_each_app_in_turn_and_fetches_each_picture_once()
    {
        ServeTwo();
        var banner = StartBanner();
        // Opening the banner is not enough to show it; the list and pictures must arrive first.
        Assert.False(banner.isShown);
        FramesUntil(() => banner.isShown);
        Assert.Equal("Alpha", Title(banner));
        Assert.Equal("About Alpha", banner.textDetail!.text);
        FramesUntil(() => Title(banner) == "Beta", 3000);
        FramesUntil(() => Title(banner) == "Alpha", 3000);
        // By now both apps have had a second turn, so a count of one per picture below means the
        // second turn reused the first download.
        FramesUntil(() => Title(banner) == "Beta", 3000);
        foreach (var p in new[] { "bgA", "iconA", "bgB", "iconB" }) Assert.Equal(1, server.http.Hits("/pic/" + p + ".png"));
        Assert.Equal(1, server.http.Hits(ListPath));
        // Changing the app on show does not change the strip's size, so the rotation adds no
        // reports.
        Assert.Equal(1, banner.reportCount);
    }

    [Fact]
    public void Texts_and_pictures_change_together_once_both_pictures_are_there()
    {
        // 900 ms is more than two periods of 0.4 s, so Beta's turn comes well before its icon
        // does.
        var (a, _) = ServeTwo(bIconDelayMs: 900);
        var banner = StartBanner();
        FramesUntil(() => banner.isShown);
        var alpha = banner.shownAd!;
        var bgA = banner.imageBg!.texture;
        FramesUntil(() => banner.pendingAd != null, 3000);
        // B's icon is on its way: A stays whole, its texts with its pictures.
        FramesUntil(() => server.http.Hits("/pic/bgB.png") == 1 && banner.pendingAd != null && banner.BgOf(banner.pendingAd!) != null, 3000);
        // Beta is pending with its background loaded, yet texts and both textures must still be
        // Alpha's.
        Assert.Same(alpha, banner.shownAd);
        Assert.Equal("Alpha", Title(banner));
        Assert.Same(bgA, banner.imageBg.texture);
        Assert.Same(banner.IconOf(alpha), banner.imageIcon!.texture);
        FramesUntil(() => Title(banner) == "Beta", 3000);
        Assert.Same(banner.BgOf(banner.shownAd!), banner.imageBg.texture);
        Assert.Equal(320, banner.imageBg.texture!.width);
        Assert.Equal(48, banner.imageIcon.texture!.width);
    }

    [Fact]
    public void A_tap_opens_the_app_that_was_on_show_even_when_the_rotation_moved_on_under_the_gate()
    {
        ServeTwo();
        var banner = StartBanner();
        FramesUntil(() => banner.isShown && Title(banner) == "Alpha");
        Tap("AdBannerContent");
        Assert.NotNull(gate);
        // The gate does not stop the rotation, so Beta is on show when the gate is passed. The
        // address must therefore be the one fixed at the tap.
        FramesUntil(() => Title(banner) == "Beta", 3000);
        Assert.Empty(opened);
        PassGate();
        Assert.Equal(new[] { "https://example.org/alpha" }, opened);
    }

    [Fact]
    public void Close_hides_it_gives_its_space_back_and_stops_the_rotation_and_the_reports()
    {
        ServeTwo();
        var banner = StartBanner();
        FramesUntil(() => banner.isShown);
        var ads = AdKitCommon.main!;
        Assert.True(ads.heightAdCanvas > 0);
        Tap("BtnAdClose");
        Assert.True(banner.isClosed);
        Assert.False(banner.isShown);
        // (0, 0) is a real report, the one that gives the space back; null would mean that no size
        // was ever reported.
        Assert.Equal((0, 0), banner.reportedSize);
        Assert.Equal(0, ads.heightAdCanvas);
        // Taken after closing, so any later report or request shows as a difference.
        int reports = banner.reportCount, hits = server.http.Targets.Count;
        var shown = banner.shownAd;
        // Time for three turns, then a resize, which on an open banner brings a new report.
        Seconds(Period * 3);
        Resize(1000, 800);
        Assert.Same(shown, banner.shownAd);
        Assert.Null(banner.pendingAd);
        Assert.Equal(reports, banner.reportCount);
        Assert.Equal(hits, server.http.Targets.Count);
        Assert.Equal(0, ads.heightAdCanvas);
        // A tap on where it was does nothing.
        banner.OnClickAd();
        Frame();
        Assert.Null(gate);
    }

    [Fact]
    public void It_reports_its_size_once_per_size_through_the_width_factor_and_keeps_its_picture_in_shape()
    {
        ServeTwo();
        var banner = StartBanner(period: 60);
        FramesUntil(() => banner.isShown);
        var canvas = Common.sizeCanvas;
        var size = banner.rectTransform.size;
        // Height goes through the width conversion too, and the casts cut off fractions: 99.7
        // becomes 99.
        var expect = ((int)Common.CanvasToScreenWidth(canvas, size.X), (int)Common.CanvasToScreenWidth(canvas, size.Y));
        Assert.Equal(expect, banner.reportedSize);
        Assert.Equal(1, banner.reportCount);
        // The canvas height is worked back from the whole-pixel report, not taken from the
        // banner's own size.
        Assert.Equal(Common.ScreenToCanvasHeigt(canvas, expect.Item2), AdKitCommon.main!.heightAdCanvas, 2);
        // Layout passes of the same size tell nobody.
        for (int i = 0; i < 5; i++) app.OnResize();
        Frame(3);
        Assert.Equal(1, banner.reportCount);
        Resize(1000, 800);
        Assert.Equal(2, banner.reportCount);
        Assert.Equal(1000, banner.reportedSize!.Value.w);
        // One scale on both axes: the 640 x 100 picture keeps its shape, fitted into the strip.
        var bg = banner.imageBg!.rectTransform.size;
        // 640 / 100 = 6.4, whatever size the strip has.
        Assert.Equal(6.4f, bg.X / bg.Y, 2);
        Assert.True(bg.X <= banner.rectTransform.size.X + 0.5f && bg.Y <= banner.rectTransform.size.Y + 0.5f);
        // Height is the side that limits the fit: the picture fills the strip from top to bottom.
        Assert.Equal(banner.rectTransform.size.Y, bg.Y, 1);
    }

    public enum BadList { BrokenJson, FileAddress, HugePicture, NoList }

    [Theory]
    [InlineData(BadList.BrokenJson, "not valid JSON")]
    [InlineData(BadList.FileAddress, "is not an http or https address: file:")]
    [InlineData(BadList.HugePicture, "refused 5000x5000")]
    [InlineData(BadList.NoList, "the house-ad list did not arrive")]
    public void A_bad_list_or_picture_leaves_the_banner_hidden_and_says_why(BadList bad, string logged)
    {
        switch (bad)
        {
            case BadList.BrokenJson: server.Raw(ListPath, "{\"app\": [ {"); break;
            case BadList.FileAddress:
                // Here and in the huge-picture case the icon is good, so one bad background is
                // enough to keep the app off the screen.
                server.List(ListPath, AppListServer.Entry("Alpha", "file:///etc/passwd", icon: server.Pic("iconA", 64, 64)));
                break;
            case BadList.HugePicture:
                server.List(ListPath, AppListServer.Entry("Alpha", server.HeaderOnly("huge", 5000, 5000), icon: server.Pic("iconA", 64, 64)));
                break;
            // Nothing is served at the list's path, so the request itself fails.
            case BadList.NoList: break;
        }
        var banner = StartBanner();
        FramesUntil(() => Errors.Any(e => e.Contains(logged, StringComparison.Ordinal)));
        // Two more periods after the error, so a banner that turned up on a later turn would be
        // caught.
        Seconds(Period * 2);
        Assert.False(banner.isShown);
        // Null rather than (0, 0): a banner that was never shown has no space to give back and
        // reports nothing.
        Assert.Null(banner.reportedSize);
        Assert.Equal(0, AdKitCommon.main!.heightAdCanvas);
    }

    [Fact]
    public void Without_a_storage_address_it_fetches_nothing_and_stays_hidden()
    {
        ServeTwo();
        // StartApp is called without server.Use, so a list is ready but the app has no address for
        // it.
        StartApp();
        Assert.True(ServiceDemos.Open("banner"));
        Seconds(0.5f);
        Assert.False(ServiceDemos.banner!.isShown);
        Assert.Empty(server.http.Targets);
    }

    [Fact]
    public void Going_with_its_screen_gives_the_space_back_and_frees_its_pictures()
    {
        ServeTwo();
        var banner = StartBanner();
        FramesUntil(() => banner.isShown);
        // Once Beta is up, the pictures of both apps have been fetched, which the count at the end
        // relies on.
        FramesUntil(() => Title(banner) == "Beta", 3000);
        var kept = new[] { banner.imageBg!.texture!, banner.imageIcon!.texture! };
        banner.sceneObject.Destroy();
        Frame();
        Assert.Equal(0, AdKitCommon.main!.heightAdCanvas);
        Assert.All(kept, t => Assert.True(t.isDisposed));
        Seconds(Period * 2);
        // Two apps with two pictures each make four; a rotation still running after Destroy could
        // add to that.
        Assert.Equal(4, server.http.Targets.Count(t => t.StartsWith("/pic/", StringComparison.Ordinal)));
    }
}
