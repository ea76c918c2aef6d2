using Engine.Gfx;
using Game.services;
using Game.Tests.Support;

namespace Game.Tests.services;

/// <summary>The real game in a real window, reached through its own buttons: the more-apps list from a server on
/// 127.0.0.1, a tap on an app, the parental gate answered on its pad, the page recorded instead of opened; then, in
/// portrait, the share pop-over copying the app's link behind a second gate. It runs after the parallel tests: its
/// window, on the screen for seconds, would cover the windows of the tests that watch their own being uncovered.</summary>
[Collection(WindowRunCollection.Name)]
public sealed class GrownUpCornerScriptedRunTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cb-grownup-" + Guid.NewGuid().ToString("N")[..8]);
    readonly AppListServer server = new();

    public GrownUpCornerScriptedRunTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        server.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    sealed class Shot
    {
        readonly Game.Tests.Support.ShotImage img;
        public int w => img.w;
        public int h => img.h;
        public Shot(string path) => img = new Game.Tests.Support.ShotImage(path);
        public (int r, int g, int b) At(int x, int y) => img.At(x, y);
        public int Count((int r, int g, int b) c, int tol = 8)
        {
            int n = 0;
            for (int y = 0; y < h; y += 2)
                for (int x = 0; x < w; x += 2)
                {
                    var p = At(x, y);
                    if (Math.Abs(p.r - c.r) <= tol && Math.Abs(p.g - c.g) <= tol && Math.Abs(p.b - c.b) <= tol) n++;
                }
            return n;
        }
    }

    [Fact]
    public void An_app_is_opened_through_the_gate_and_the_link_is_copied_through_the_share_pop_over()
    {
        const int seed = 20261225;
        var shades = new byte[] { 230, 150, 70 };
        server.List(AppCenterUrls.PATH_MOREAPP_KIDS, Enumerable.Range(0, 3)
            .Select(i => AppListServer.Entry("App" + i, server.Pic("app" + i, 320, 200, shade: shades[i]))).ToArray());
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"),
            "{\"app_check_finished\":{\"t\":\"i\",\"v\":1},\"" + ParentGateViewController.KEY_PARENT_GATE_SEED + "\":{\"t\":\"i\",\"v\":" + seed + "}," +
            "\"" + AppCenterUrls.KEY_APP_CENTER_HOST + "\":{\"t\":\"s\",\"v\":\"" + server.baseUrl + "\"}}");
        var r = new Random(seed);
        var q1 = UIParentGate.DrawQuestion(r, 0);
        var q2 = UIParentGate.DrawQuestion(r, q1.a * q1.b);
        int a1 = q1.a * q1.b, a2 = q2.a * q2.b;
        var urls = Path.Combine(dir, "urls.txt");

        var script = $"""
            wait 500
            demo moreapps
            wait 1500
            shot more.png
            tapobj MoreAppItem1
            wait 600
            shot gate.png
            tapobj BtnNum{a1 / 10}
            tapobj BtnNum{a1 % 10}
            wait 900
            shot passed.png
            key escape
            wait 400
            size 800 1280
            wait 600
            demo share
            wait 800
            shot share.png
            tapobj ShareItem_sms
            wait 600
            tapobj BtnNum{a2 / 10}
            tapobj BtnNum{a2 % 10}
            wait 1100
            shot copied.png
            quit
            """;
        var (code, output) = GameProcess.Run(dir, script, "--size", "1280x800", "--record-urls", urls);
        Assert.True(code == 0, output);

        // The page of the tapped app, recorded once, and nothing else.
        Assert.Equal(new[] { "https://example.org/app1" }, File.ReadAllLines(urls));
        Assert.Contains("ParentGate: question " + q1.a + "X" + q1.b + "=", output);
        Assert.Contains("ParentGate: question " + q2.a + "X" + q2.b + "=", output);
        Assert.Equal(2, CountOf(output, " right"));
        Assert.Contains("Share: link copied for sms", output);
        Assert.Contains("UIShare ShareDidFinish sms", output);

        // The list showed the three pictures; the gate covered it with its blue pad; once passed, the list was back.
        var more = new Shot(Path.Combine(dir, "more.png"));
        foreach (var s in shades) Assert.True(more.Count((s, 90, 40)) > 2000, "picture of shade " + s);
        var gate = new Shot(Path.Combine(dir, "gate.png"));
        Assert.True(gate.Count((74, 144, 226)) > 3000, "the pad's buttons");
        Assert.True(gate.Count((shades[0], 90, 40)) == 0, "the list shows through the gate");
        var passed = new Shot(Path.Combine(dir, "passed.png"));
        Assert.True(passed.Count((74, 144, 226)) < 100, "the gate is still there");
        Assert.True(passed.Count((shades[1], 90, 40)) > 2000);
        // Portrait share pop-over, then the note that the link was copied over it.
        var share = new Shot(Path.Combine(dir, "share.png"));
        Assert.Equal((800, 1280), (share.w, share.h));
        Assert.True(share.Count((76, 187, 96)) > 1000, "the message icon");
        var copied = new Shot(Path.Combine(dir, "copied.png"));
        Assert.Equal((255, 255, 255), copied.At(400, 640));
        Assert.True(copied.Count((74, 144, 226)) < 100, "the gate is still there");
    }

    static int CountOf(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowRunCollection
{
    public const string Name = "long window runs";
}
