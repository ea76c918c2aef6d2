using System.Text.Json.Nodes;
using Engine.Gfx;
using Game.Tests.Support;

namespace Game.Tests.ads;

/// <summary>The real game in a real window with the fake ad host: the banner strip with the game screen raised
/// above it, the fallback to the next banner source, and a rewarded video that holds the music.</summary>
public sealed class FakeAdsScriptedRunTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cb-ads-" + Guid.NewGuid().ToString("N")[..8]);
    public FakeAdsScriptedRunTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    const int W = 800, H = 600;

    static byte[] TopDown(string path)
    {
        var t = Texture.LoadFromData(File.ReadAllBytes(path))!;
        Assert.Equal((W, H), (t.width, t.height));
        var bottomUp = t.ToRgba();
        var top = new byte[bottomUp.Length];
        for (int y = 0; y < H; y++) Buffer.BlockCopy(bottomUp, (H - 1 - y) * W * 4, top, y * W * 4, W * 4);
        return top;
    }

    static (byte, byte, byte) Px(byte[] p, int x, int y)
    {
        int i = (x + W * y) * 4;
        return (p[i], p[i + 1], p[i + 2]);
    }

    static JsonNode Shipped(string file) => JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", file)))!;

    [Fact]
    public void The_banner_strip_shows_under_the_raised_picture_after_a_fallback_and_a_video_holds_the_music()
    {
        // A fresh desktop counts as in China until an IP lookup says otherwise.
        var first = (string)Shipped("ConfigDataCommon/adconfig/cn/ad_config_common_ios.json")["ad_source"]!["source_banner"]!;
        var next = Shipped("ConfigDataCommon/adconfig/cn/ad_config_priority_ios.json")["priority_banner"]!.AsArray()
            .Select(e => (string)e!["source"]!).First(s => s != first);
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"),
            "{\"app_check_finished\":{\"t\":\"i\",\"v\":1},\"KEY_FAKE_ADS_FAIL\":{\"t\":\"s\",\"v\":\"banner:" + first + "\"}}");

        var (code, output) = GameProcess.Run(dir,
            "wait 300\ntapobj BtnNew\nwait 1200\nshot banner.png\ndemo advideo\nwait 500\nshot video.png\nwait 2300\n" +
            "demo adinsert\nwait 300\nshot insert.png\ntap 560 250\nwait 300\nshot closed.png\nquit\n",
            "--size", W + "x" + H, "--fake-ads", "--colour", "sample");
        Assert.True(code == 0, output);

        var shot = TopDown(Path.Combine(dir, "banner.png"));
        var yellow = ((byte)255, (byte)214, (byte)10);
        // The strip's edges are plain yellow across the window; the row above it is the screen's.
        foreach (var y in new[] { H - 3, H - 97 })
            for (int x = 0; x < W; x += 7) Assert.Equal(yellow, Px(shot, x, y));
        Assert.NotEqual(yellow, Px(shot, 5, H - 103));
        // The picture (white paper below the tool bar at the top) ends above the banner, with the screen's warm paper
        // background between the two: the strip covers none of it.
        int paperBottom = -1;
        for (int y = 150; y < H - 100; y++)
            if (Px(shot, W / 2, y) == (255, 255, 255)) paperBottom = y;
        Assert.True(paperBottom > 200, "no picture found");
        for (int y = paperBottom + 1; y < H - 100; y++)
        {
            var (pr, pg, pb) = Px(shot, W / 2, y);
            Assert.True(pr is >= 225 and < 250 && pg is >= 220 and < 248 && pb is >= 205 and < 242 && pr > pb, $"background at row {y}: {(pr, pg, pb)}");
        }
        Assert.True(paperBottom < H - 102, "the picture runs down to row " + paperBottom);

        var log = File.ReadAllLines(Path.Combine(data, "fake-ads.log"));
        int Line(string text)
        {
            int i = Array.FindIndex(log, l => l.Contains(text, StringComparison.Ordinal));
            Assert.True(i >= 0, "fake-ads.log lacks " + text + ":\n" + string.Join("\n", log));
            return i;
        }
        int a = Line("call AdBanner.InitAd source=" + first), b = Line("send AdBannerDidReceiveAdFail \"" + first + "\"");
        int c = Line("call AdBanner.InitAd source=" + next), d = Line("send AdBannerDidReceiveAd \"" + W + ":100\"");
        Assert.True(a < b && b < c && c < d, string.Join("\n", log));

        // The video covers everything, the screen's own strip at the top too.
        var video = TopDown(Path.Combine(dir, "video.png"));
        foreach (var (x, y) in new[] { (W / 2, 40), (30, 30), (W / 2, H - 20), (5, H / 2) })
            Assert.Equal(((byte)10, (byte)10, (byte)14), Px(video, x, y));
        // The interstitial covers the window; a click closes it and never reaches the picture under it (a fill).
        var insert = TopDown(Path.Combine(dir, "insert.png"));
        Assert.Equal(((byte)28, (byte)40, (byte)92), Px(insert, 560, 250));
        Assert.Equal(((byte)28, (byte)40, (byte)92), Px(insert, 30, 30));
        Assert.Equal((255, 255, 255), Px(shot, 560, 250));
        Assert.Equal((255, 255, 255), Px(TopDown(Path.Combine(dir, "closed.png")), 560, 250));
        Assert.True(Line("interstitial closed by a click") > Line("send AdInsertWillShow"));

        int paused = output.IndexOf("AdVideoDidStart: background music paused", StringComparison.Ordinal);
        int finished = output.IndexOf("send AdVideoDidFinish", StringComparison.Ordinal);
        int resumed = output.IndexOf("background music resumed", StringComparison.Ordinal);
        Assert.True(paused >= 0 && finished > paused && resumed > finished, output);
    }
}
