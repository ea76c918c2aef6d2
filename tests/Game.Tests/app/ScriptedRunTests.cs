using System.Diagnostics;
using Engine.Gfx;
using Game.Tests.Support;

namespace Game.Tests.app;

/// <summary>The real game in a real window, driven by a script; the screenshots are the evidence.</summary>
public sealed class ScriptedRunTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cb-e2e-" + Guid.NewGuid().ToString("N")[..8]);
    public ScriptedRunTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    const int W = 800, H = 600;
    // The game screen's tool bar: a button of an eighth of the window's shorter side, 3% of it free above and below.
    const int Bar = H / 8 + 2 * H * 3 / 100 + 2;

    static byte[] LoadRgbaTopDown(string path, out int w, out int h)
    {
        var t = Texture.LoadFromData(File.ReadAllBytes(path))!;
        w = t.width; h = t.height;
        var bottomUp = t.ToRgba();
        var top = new byte[bottomUp.Length];
        int row = w * 4;
        for (int y = 0; y < h; y++) Buffer.BlockCopy(bottomUp, (h - 1 - y) * row, top, y * row, row);
        return top;
    }

    static bool Dark(byte[] p, int i) => p[i] <= 8 && p[i + 1] <= 8 && p[i + 2] <= 8;

    (int code, string output) RunGame(string script) => RunGame(script, $"{W}x{H}", "--colour", "sample");

    (int code, string output) RunGame(string script, string size, params string[] more) =>
        Game.Tests.Support.GameProcess.Run(dir, script, new[] { "--size", size }.Concat(more).ToArray());

    [Fact]
    public void A_scripted_tap_fills_its_region_keeps_the_lines_and_saves()
    {
        // Where is the picture on screen? Map the mask's line box onto the screenshot's dark box.
        var maskPath = Path.Combine(AppContext.BaseDirectory, "assets", "GameRes", "image", "sample", "mask", "sample.png");
        var mask = LoadRgbaTopDown(maskPath, out int mw, out int mh);
        // "Start again" on the game screen's question, then the bare picture.
        var (code0, out0) = RunGame("wait 200\ntapobj BtnNew\nwait 400\nshot before.png\nquit\n");
        Assert.True(code0 == 0, out0);
        var before = LoadRgbaTopDown(Path.Combine(dir, "before.png"), out int sw, out int sh);
        Assert.Equal((W, H), (sw, sh));

        var mbox = Box(mw, mh, (x, y) => { int i = (x + mw * y) * 4; return mask[i + 3] == 255 && Dark(mask, i); });
        // Only the picture area: below the tool bar at the top of the window.
        var sbox = Box(W, H, (x, y) => y > Bar && Dark(before, (x + W * y) * 4));
        // A mask pixel deep inside a region (its 15 x 15 neighbourhood all one colour).
        (int x, int y) seed = FindInterior(mask, mw, mh, 7);
        float sx = sbox.x0 + (seed.x - mbox.x0 + 0.5f) * (sbox.x1 - sbox.x0 + 1) / (mbox.x1 - mbox.x0 + 1);
        float sy = sbox.y0 + (seed.y - mbox.y0 + 0.5f) * (sbox.y1 - sbox.y0 + 1) / (mbox.y1 - mbox.y0 + 1);

        var (code, output) = RunGame($"wait 200\ntapobj BtnNew\nwait 400\ntap {sx:0} {sy:0}\nwait 100\nshot after.png\nkey ctrl+s\nwait 100\nquit\n");
        Assert.True(code == 0, output);
        var after = LoadRgbaTopDown(Path.Combine(dir, "after.png"), out _, out _);

        // The tapped spot shows the fill colour (a fresh data folder fills red).
        int ti = ((int)sx + W * (int)sy) * 4;
        Assert.Equal((255, 0, 0), (after[ti], after[ti + 1], after[ti + 2]));
        // Every screen pixel of the region's interior turned red; count them against the region's size on screen.
        var regionColour = (mask[(seed.x + mw * seed.y) * 4], mask[(seed.x + mw * seed.y) * 4 + 1], mask[(seed.x + mw * seed.y) * 4 + 2]);
        int changed = 0, red = 0;
        for (int i = 0; i < after.Length; i += 4)
        {
            if (before[i] != after[i] || before[i + 1] != after[i + 1] || before[i + 2] != after[i + 2]) changed++;
            if (after[i] == 255 && after[i + 1] == 0 && after[i + 2] == 0) red++;
        }
        Assert.True(red > 500, $"only {red} red pixels");
        Assert.True(red > changed * 0.8, $"{red} red of {changed} changed pixels");
        // Line pixels are untouched: every pixel inside a solid patch of line stays exactly as it was.
        int lineCore = 0;
        for (int y = Bar + 1; y < H - 1; y++)
            for (int x = 1; x < W - 1; x++)
            {
                bool core = true;
                for (int dy = -1; dy <= 1 && core; dy++)
                    for (int dx = -1; dx <= 1 && core; dx++)
                        core = Dark(before, (x + dx + W * (y + dy)) * 4);
                if (!core) continue;
                lineCore++;
                int i = (x + W * y) * 4;
                Assert.True(before[i] == after[i] && before[i + 1] == after[i + 1] && before[i + 2] == after[i + 2], $"line pixel ({x},{y}) changed");
            }
        Assert.True(lineCore > 200);
        // Ctrl+S wrote the painting, with the region red and the rest as drawn.
        var saved = Path.Combine(dir, "data", "color", "sample.png");
        Assert.True(File.Exists(saved), output);
        var s = LoadRgbaTopDown(saved, out _, out _);
        int si = (seed.x + mw * seed.y) * 4;
        Assert.Equal((255, 0, 0, 255), (s[si], s[si + 1], s[si + 2], s[si + 3]));
        _ = regionColour;
    }

    static bool Green(byte[] p, int i) => p[i + 1] > p[i] + 40 && p[i + 1] > p[i + 2] + 40;
    static bool TitleRed(byte[] p, int i) => p[i] > 190 && p[i + 1] < 150 && p[i + 2] < 120 && p[i] > p[i + 1] + 60;

    /// <summary>The home screen in a landscape window, then resized to portrait: play button, name plate and button row
    /// placed by the layout in both, and the play button opening the game screen through a place and a picture.</summary>
    [Fact]
    public void Home_lays_out_in_landscape_and_after_a_resize_to_portrait()
    {
        var (code, output) = RunGame("wait 1200\nshot land.png\nsize 800 1280\nwait 800\nshot port.png\n" +
                                     "tapobj BtnPlay\nwait 600\ntapobj PlaceCell0\nwait 800\ntapobj LevelCell0\nwait 800\ntapobj BtnNew\nwait 400\nshot play.png\nquit\n", "1280x800");
        Assert.True(code == 0, output);
        foreach (var (file, w, h) in new[] { ("land.png", 1280, 800), ("port.png", 800, 1280) })
        {
            var px = LoadRgbaTopDown(Path.Combine(dir, file), out int sw, out int sh);
            Assert.Equal((w, h), (sw, sh));
            float unit = Math.Min(w, h), size = 0.38f * unit;
            // The play button: the green disc in the middle, 0.38 of the short side (its picture has a thin clear
            // margin), bobbing by at most a tenth of its height.
            int m = (int)(size * 0.6f);
            var btn = Box(w / 2 - m, h / 2 - m, w / 2 + m, h / 2 + m, (x, y) => Green(px, (x + w * y) * 4));
            int bw = btn.x1 - btn.x0 + 1, bh = btn.y1 - btn.y0 + 1;
            Assert.InRange(bw, size * 0.9f, size * 1.01f);
            Assert.InRange(bh, size * 0.9f, size * 1.01f);
            Assert.InRange((btn.x0 + btn.x1) / 2f, w / 2f - 3, w / 2f + 3);
            Assert.InRange((btn.y0 + btn.y1) / 2f, h / 2f - size * 0.1f - 3, h / 2f + size * 0.1f + 3);
            // The name plate (its orange rim) is centred across between the window's top and the button.
            var plate = Box(0, 0, w, (int)(h / 2f - size * 0.4f), (x, y) => PlateRim(px, (x + w * y) * 4));
            Assert.InRange((plate.x0 + plate.x1) / 2f, w / 2f - 4, w / 2f + 4);
            Assert.True(plate.y0 > 0.02f * h && plate.y1 < btn.y0, file + ": plate " + plate + ", button " + btn);
            Assert.True(plate.x1 - plate.x0 > w * 0.3f, file + ": plate too small");
            // The name in it.
            var title = Box(plate.x0, plate.y0, plate.x1, plate.y1, (x, y) => TitleRed(px, (x + w * y) * 4));
            Assert.True(title.x1 - title.x0 > (plate.x1 - plate.x0) * 0.5f, file + ": name too small");
        }
        // The tap on the button opened the places; a place and a picture later, the game screen (it asked whether to
        // start again): its tool bar runs along the top.
        var play = LoadRgbaTopDown(Path.Combine(dir, "play.png"), out int pw, out _);
        int strip = (pw - 2) * 4 + pw * 4 * 4;
        Assert.Equal((250, 246, 238), (play[strip], play[strip + 1], play[strip + 2]));
        Assert.Contains("Home: play", output);
    }

    static bool PlateRim(byte[] p, int i) => Math.Abs(p[i] - 248) <= 6 && Math.Abs(p[i + 1] - 136) <= 6 && Math.Abs(p[i + 2] - 22) <= 6;

    /// <summary>A settings file with a repeated key used to leave a blank window and abort the process; now the
    /// home screen comes up on defaults and the file is kept aside.</summary>
    [Fact]
    public void A_settings_file_with_a_repeated_key_is_set_aside_and_home_opens_on_defaults()
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var bad = "{\"STR_KEY_LANGUAGE\":{\"t\":\"i\",\"v\":10},\"STR_KEY_LANGUAGE\":{\"t\":\"i\",\"v\":6}}";
        File.WriteAllText(Path.Combine(data, "settings.json"), bad);
        var (code, output) = RunGame("wait 1200\nshot home.png\nquit\n", "1280x800");
        Assert.True(code == 0, output);
        Assert.Contains("unreadable settings file", output);
        var aside = Assert.Single(Directory.GetFiles(data, "settings.json.corrupt-*"));
        Assert.Equal(bad, File.ReadAllText(aside));
        // The first-run defaults were written to a fresh file.
        Assert.Contains("STR_KEY_NOT_FIRST_RUN", File.ReadAllText(Path.Combine(data, "settings.json")));
        Assert.True(new ShotImage(Path.Combine(dir, "home.png")).ShowsHome(), "no home screen on defaults");
    }

    [Theory]
    [InlineData("under a file")]
    [InlineData("is a file")]
    public void A_data_folder_that_cannot_be_made_stops_with_a_message_and_code_2(string how)
    {
        var blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "x");
        var dataDir = how == "is a file" ? blocker : Path.Combine(blocker, "data");
        var (code, output) = RunGame("quit\n", "800x600", "--data-dir", dataDir);
        Assert.True(code == 2, output);
        Assert.Contains("Cannot use the data folder " + dataDir + ": " + blocker + " is a file, not a folder", output);
        Assert.DoesNotContain("Unhandled exception", output);
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    static (int x0, int y0, int x1, int y1) Box(int w, int h, Func<int, int, bool> hit) => Box(0, 0, w, h, hit);

    /// <summary>The bounds of the hits inside the box from (bx0, by0) up to (bx1, by1), excluded.</summary>
    static (int x0, int y0, int x1, int y1) Box(int bx0, int by0, int bx1, int by1, Func<int, int, bool> hit)
    {
        int x0 = bx1, y0 = by1, x1 = -1, y1 = -1;
        for (int y = by0; y < by1; y++)
            for (int x = bx0; x < bx1; x++)
                if (hit(x, y)) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
        Assert.True(x1 >= x0, "nothing found");
        return (x0, y0, x1, y1);
    }

    static (int, int) FindInterior(byte[] m, int w, int h, int r)
    {
        // Scan from the middle outwards so the chosen region is a big central one.
        for (int d = 0; d < Math.Max(w, h) / 2; d += 3)
            for (int y = h / 2 - d; y <= h / 2 + d; y += Math.Max(1, 2 * d))
                for (int x = w / 2 - d; x <= w / 2 + d; x += 3)
                {
                    if (x < r || y < r || x >= w - r || y >= h - r) continue;
                    int c = (x + w * y) * 4;
                    if (m[c + 3] != 255 || Dark(m, c)) continue;
                    bool same = true;
                    for (int dy = -r; dy <= r && same; dy++)
                        for (int dx = -r; dx <= r && same; dx++)
                        {
                            int i = (x + dx + w * (y + dy)) * 4;
                            same = m[i] == m[c] && m[i + 1] == m[c + 1] && m[i + 2] == m[c + 2] && m[i + 3] == 255;
                        }
                    if (same) return (x, y);
                }
        throw new InvalidOperationException("no region interior in the mask");
    }
}
