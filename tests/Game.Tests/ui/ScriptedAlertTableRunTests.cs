using System.Diagnostics;
using Engine.Gfx;

namespace Game.Tests.ui;

/// <summary>The real game in a real window: a question box over the home screen answered by a scripted tap, then the
/// developer list of 200 items scrolled by a drag. The screenshots are the evidence.</summary>
public sealed class ScriptedAlertTableRunTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cb-e2e-ui-" + Guid.NewGuid().ToString("N")[..8]);
    public ScriptedAlertTableRunTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    const int W = 1280, H = 800;
    static readonly (int r, int g, int b) YesGreen = (76, 187, 96), Orange = (248, 136, 22);

    (int code, string output) RunGame(string script) => Game.Tests.Support.GameProcess.Run(dir, script, "--size", $"{W}x{H}");

    sealed class Shot
    {
        readonly Game.Tests.Support.ShotImage img;
        public int w => img.w;
        public int h => img.h;
        public Shot(string path) => img = new Game.Tests.Support.ShotImage(path);
        public (int r, int g, int b) At(int x, int y) => img.At(x, y);
        public bool Near(int x, int y, (int r, int g, int b) c, int tol = 6) => img.Near(x, y, c, tol);
        /// <summary>Count and centre of the pixels of a colour inside a box.</summary>
        public (int n, float cx, float cy) Find((int r, int g, int b) c, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
        {
            if (x1 < 0) x1 = w; if (y1 < 0) y1 = h;
            int n = 0; double sx = 0, sy = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (Near(x, y, c)) { n++; sx += x; sy += y; }
            return n == 0 ? (0, -1, -1) : (n, (float)(sx / n), (float)(sy / n));
        }
    }

    [Fact]
    public void An_alert_over_the_home_screen_answers_a_tap_and_a_list_of_200_items_scrolls()
    {
        // First run: where does the yes button land?
        var (code0, out0) = RunGame("wait 1200\nshot home.png\ndemo alert\nwait 700\nshot alert.png\nquit\n");
        Assert.True(code0 == 0, out0);
        var home = new Shot(Path.Combine(dir, "home.png"));
        Assert.Equal((W, H), (home.w, home.h));
        Assert.True(new Game.Tests.Support.ShotImage(Path.Combine(dir, "home.png")).ShowsHome(), "no play button on the home screen");
        // The home picture's corner, which nothing on the home screen moves.
        var corner = home.At(5, H - 5);
        var alert = new Shot(Path.Combine(dir, "alert.png"));
        // The backdrop: the home screen behind black at alpha 0.859375.
        var dark = (r: (int)(corner.r * 0.140625), g: (int)(corner.g * 0.140625), b: (int)(corner.b * 0.140625));
        Assert.True(alert.Near(5, H - 5, dark, 4), "backdrop " + alert.At(5, H - 5));
        // A white board in the middle, with a green yes button and an orange-red no button on its lower half.
        Assert.True(alert.Near(W / 2, H / 2 - 120, (255, 255, 255), 2), "board " + alert.At(W / 2, H / 2 - 120));
        var yes = alert.Find(YesGreen);
        var no = alert.Find((240, 120, 70));
        Assert.True(yes.n > 5000, "yes button pixels " + yes.n);
        Assert.True(no.n > 5000, "no button pixels " + no.n);
        Assert.True(yes.cx < W / 2f && no.cx > W / 2f && yes.cy > H / 2f && Math.Abs(yes.cy - no.cy) < 10, $"buttons at {yes} and {no}");
        // The title is orange, above the middle.
        var title = alert.Find(Orange, 0, 0, W, H / 2);
        Assert.True(title.n > 300, "title pixels " + title.n);

        // Second run: answer it with a tap on yes, then open the list and drag it up.
        var script = $"""
            wait 300
            demo alert
            wait 700
            tap {yes.cx:0} {yes.cy:0}
            wait 800
            shot closed.png
            demo table
            wait 700
            shot table0.png
            drag 640 620 640 170 250
            wait 1500
            shot table1.png
            quit
            """;
        var (code, output) = RunGame(script);
        Assert.True(code == 0, output);
        Assert.Contains("Demo alert answer key=STR_KEYNAME_VIEWALERT_EXIT_APP yes=True", output);
        var closed = new Shot(Path.Combine(dir, "closed.png"));
        Assert.True(closed.Near(5, H - 5, corner), "after the answer " + closed.At(5, H - 5) + ", home " + corner);
        // Nothing left of the box: no no-button pixels (the home's play button is green too).
        Assert.Equal(0, closed.Find((240, 120, 70)).n);

        var t0 = new Shot(Path.Combine(dir, "table0.png"));
        var t1 = new Shot(Path.Combine(dir, "table1.png"));
        Assert.Contains("uiplace total:200", output);
        // The list shows cells in a band below the bar, and the drag moved them.
        int differ = 0, band = 0;
        for (int y = 200; y < 700; y += 2)
            for (int x = 0; x < W; x += 2)
            {
                band++;
                if (t0.At(x, y) != t1.At(x, y)) differ++;
            }
        Assert.True(differ > band / 10, $"{differ} of {band} sampled pixels changed after the drag");
        // The page dot moved on: the orange dot is further right.
        var dot0 = t0.Find(Orange, 0, H - 60, W, H);
        var dot1 = t1.Find(Orange, 0, H - 60, W, H);
        Assert.True(dot0.n > 100 && dot1.n > 100, $"dots {dot0} {dot1}");
        Assert.True(dot1.cx > dot0.cx + 20, $"dot from {dot0.cx} to {dot1.cx}");
    }
}
