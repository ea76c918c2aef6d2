using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine.Gfx;
using Game.app;

namespace Game.Tests.colouring;

/// <summary>The real game in a real window at 1280 x 800, in English: the colours demo over the home screen. A palette
/// colour is picked, then a colour is mixed on the square and the bar and taken with yes; the swatch shows each one.
/// The first run finds the pictures in its screenshots, the second taps them.</summary>
public sealed class ScriptedColourToolsRunTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cb-e2e-colours-" + Guid.NewGuid().ToString("N")[..8]);
    const int W = 1280, H = 800;
    // The demo's bar: canvas 2048 wide, 0.625 pixels a unit; its buttons sit 470 and 280 units from the right, the
    // swatch 110, all 100 below the top.
    const int BarY = 62, PaletteX = 986, MixerX = 1105, SwatchX = 1211;
    static readonly (int r, int g, int b) Green = (67, 160, 71), YesGreen = (76, 187, 96), Cream = (255, 248, 232);

    public ScriptedColourToolsRunTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        // English, and past the first run.
        var settings = new JsonObject
        {
            [AppString.STR_KEY_NOT_FIRST_RUN] = new JsonObject { ["t"] = "i", ["v"] = 1 },
            [AppString.STR_KEY_LANGUAGE] = new JsonObject { ["t"] = "i", ["v"] = Language.LANGUAGE_ENGLISH },
        };
        File.WriteAllText(Path.Combine(dir, "data", "settings.json"), settings.ToJsonString());
    }

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    (int code, string output) RunGame(string script) => Game.Tests.Support.GameProcess.Run(dir, script, "--size", $"{W}x{H}");

    sealed class Shot
    {
        readonly Game.Tests.Support.ShotImage img;
        public int w => img.w;
        public int h => img.h;
        public Shot(string path) => img = new Game.Tests.Support.ShotImage(path);
        public (int r, int g, int b) At(int x, int y) => img.At(x, y);
        public bool Near(int x, int y, (int r, int g, int b) c, int tol = 3) => img.Near(x, y, c, tol);
        /// <summary>Count, centre and bounds of the pixels that match inside a box.</summary>
        public (int n, int cx, int cy, int x0, int y0, int x1, int y1) Find(Func<(int r, int g, int b), bool> match, int bx0 = 0, int by0 = 0, int bx1 = -1, int by1 = -1)
        {
            if (bx1 < 0) bx1 = w;
            if (by1 < 0) by1 = h;
            int n = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            long sx = 0, sy = 0;
            for (int y = by0; y < by1; y++)
                for (int x = bx0; x < bx1; x++)
                    if (match(At(x, y)))
                    {
                        n++; sx += x; sy += y;
                        x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                    }
            return n == 0 ? (0, -1, -1, -1, -1, -1, -1) : (n, (int)(sx / n), (int)(sy / n), x0, y0, x1, y1);
        }
        public (int n, int cx, int cy, int x0, int y0, int x1, int y1) Find((int r, int g, int b) c, int bx0 = 0, int by0 = 0, int bx1 = -1, int by1 = -1) =>
            Find(p => Math.Abs(p.r - c.r) <= 3 && Math.Abs(p.g - c.g) <= 3 && Math.Abs(p.b - c.b) <= 3, bx0, by0, bx1, by1);
    }

    [Fact]
    public void A_palette_colour_and_then_a_mixed_colour_reach_the_swatch()
    {
        var (code0, out0) = RunGame($"""
            wait 300
            demo colours
            wait 700
            tap {PaletteX} {BarY}
            wait 700
            shot board.png
            key escape
            wait 300
            tap {MixerX} {BarY}
            wait 700
            shot mixer.png
            quit
            """);
        Assert.True(code0 == 0, out0);
        Assert.DoesNotContain("ERR ", out0);

        // The board: a white panel in the middle with the first pack's green swatch on it.
        var board = new Shot(Path.Combine(dir, "board.png"));
        Assert.True(board.Near(W / 2, H / 2 + 150, (255, 255, 255), 2), "panel " + board.At(W / 2, H / 2 + 150));
        var green = board.Find(Green, 0, 130);
        Assert.True(green.n > 2000, "green swatch pixels " + green.n);

        // Back closed the board, so the mixer opened: the square at the start colour's red (255, 152, 0), the bar beside it.
        var mixer = new Shot(Path.Combine(dir, "mixer.png"));
        var square = mixer.Find(p => p.r == 255 && p.b > 20 && !(p.g >= 250 && p.b >= 250) && !(Math.Abs(p.g - Cream.g) <= 3 && Math.Abs(p.b - Cream.b) <= 3), 0, 130, W / 2, H);
        Assert.True(square.n > 100_000, "square pixels " + square.n);
        int side = square.x1 - square.x0;
        // Its lowest rows (blue under 20) are left out of the match.
        Assert.InRange(square.y1 - square.y0, side - 50, side + 2);
        var bar = mixer.Find(p => Math.Abs(p.g - 152) <= 1 && p.b <= 1 && p.r < 250, square.x1, 130, W / 2 + 80, H);
        Assert.True(bar.n > 10_000, "bar pixels " + bar.n);
        Assert.True(bar.x0 > square.x1 + 5, $"bar from {bar.x0}, square to {square.x1}");
        var yes = mixer.Find(YesGreen, W / 2, H / 2);
        Assert.True(yes.n > 5000, "yes button pixels " + yes.n);

        // The bar's topmost rows are red 250 and more; a little above where that starts is its top edge band.
        int sqX = (square.x0 + square.x1) / 2, sqY = square.y0 + side / 2, barX = (bar.x0 + bar.x1) / 2, barTop = bar.y0 - 5;
        var (code, output) = RunGame($"""
            wait 300
            demo colours
            wait 700
            tap {PaletteX} {BarY}
            wait 700
            tap {green.cx} {green.cy}
            wait 700
            shot picked.png
            tap {MixerX} {BarY}
            wait 700
            tap {sqX} {sqY}
            wait 200
            tap {barX} {barTop}
            wait 200
            shot mixed.png
            tap {yes.cx} {yes.cy}
            wait 700
            shot chosen.png
            quit
            """);
        Assert.True(code == 0, output);
        Assert.DoesNotContain("ERR ", output);
        Assert.Contains("Demo colours: colour=67,160,71 from palette", output);
        var picked = new Shot(Path.Combine(dir, "picked.png"));
        Assert.True(picked.Near(SwatchX, BarY, Green), "swatch after the palette " + picked.At(SwatchX, BarY));

        // The middle of the square is green and blue 127 (a pixel either side at most), the top of the bar red 255.
        var m = Regex.Match(output, @"Demo colours: colour=(\d+),(\d+),(\d+) from mixer");
        Assert.True(m.Success, output);
        var (r, g, b) = (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value));
        Assert.Equal(255, r);
        Assert.InRange(g, 126, 128);
        Assert.InRange(b, 126, 128);
        var mixed = new Shot(Path.Combine(dir, "mixed.png"));
        // Under the marker's ring the square shows the mixed colour; the swatch still shows the palette's.
        Assert.True(mixed.Near(sqX, sqY, (r, g, b), 4), "square under the marker " + mixed.At(sqX, sqY));
        Assert.True(mixed.Near(SwatchX, BarY, Green), "swatch while mixing " + mixed.At(SwatchX, BarY));
        var chosen = new Shot(Path.Combine(dir, "chosen.png"));
        Assert.True(chosen.Near(SwatchX, BarY, (r, g, b)), "swatch after yes " + chosen.At(SwatchX, BarY));
        // The mixer has gone: no yes button left.
        Assert.True(chosen.Find(YesGreen, W / 2, H / 2).n < 50);
    }
}
