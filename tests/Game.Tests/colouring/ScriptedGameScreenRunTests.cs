using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Gfx;
using Game.app;
using Game.db;
using Game.Tests.Support;

namespace Game.Tests.colouring;

/// <summary>
/// The real game in a real window, through the game screen's own buttons: the first picture opened with "start
/// again", a region filled with a palette colour, clear all and undo, a region filled with a colour typed into the
/// mixer, the eyedropper, undo, redo, save and back. The saved painting decodes and has its row; a second run, upright
/// and in Chinese, chooses "keep colouring" and shows the saved colours. The screenshots are the evidence. A first short
/// run only finds where the picture lies, so that the taps land on its regions.
/// </summary>
public sealed class ScriptedGameScreenRunTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cb-e2e-game-" + Guid.NewGuid().ToString("N")[..8]);
    static readonly (int r, int g, int b) White = (255, 255, 255), Mixed = (40, 90, 200);
    static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    public ScriptedGameScreenRunTests() => Directory.CreateDirectory(Path.Combine(dir, "data"));

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    void Settings(int language) => File.WriteAllText(Path.Combine(dir, "data", "settings.json"),
        "{\"" + AppString.STR_KEY_NOT_FIRST_RUN + "\":{\"t\":\"i\",\"v\":1},\"" + AppString.STR_KEY_LANGUAGE + "\":{\"t\":\"i\",\"v\":" + language + "}}");

    (int code, string output) Run(string size, string script) => GameProcess.Run(dir, script, "--size", size, "--colour");

    string Shot(string name) => Path.Combine(dir, name);

    /// <summary>The first picture of the catalogue (the one --colour opens) and its mask.</summary>
    static (string id, Texture mask) FirstPicture()
    {
        using var places = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, "GameRes", "place", "place_list.json")));
        var place = places.RootElement.GetProperty("places")[0].GetProperty("id").GetString()!;
        using var items = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, "GameRes", "guanka", "item_" + place + ".json")));
        var id = items.RootElement.GetProperty("items")[0].GetProperty("id").GetString()!;
        var mask = Texture.LoadFromData(File.ReadAllBytes(Path.Combine(Assets, "GameRes", "image", place, "mask", id + ".png")))!;
        return (id, mask);
    }

    /// <summary>A point well inside each of the three largest regions that are not the background round the drawing,
    /// in picture pixels with y up.</summary>
    static List<(float x, float y)> ThreeRegions(Texture mask)
    {
        var rgba = mask.ToRgba();
        int w = mask.width, h = mask.height;
        uint At(int x, int y) => BitConverter.ToUInt32(rgba, (x + w * y) * 4);
        uint background = At(2, 2);
        var groups = new Dictionary<uint, List<(int x, int y)>>();
        const int m = 12;
        for (int y = m; y < h - m; y += 6)
            for (int x = m; x < w - m; x += 6)
            {
                uint c = At(x, y);
                if (c >> 24 != 255 || (c & 0xFFFFFF) == 0 || c == background) continue;
                if (At(x - m, y) != c || At(x + m, y) != c || At(x, y - m) != c || At(x, y + m) != c) continue;
                if (!groups.TryGetValue(c, out var list)) groups[c] = list = new();
                list.Add((x, y));
            }
        return groups.Values.OrderByDescending(g => g.Count).Take(3).Select(g =>
        {
            double cx = g.Average(p => p.x), cy = g.Average(p => p.y);
            var best = g.MinBy(p => (p.x - cx) * (p.x - cx) + (p.y - cy) * (p.y - cy));
            return ((float)best.x, (float)best.y);
        }).ToList();
    }

    /// <summary>The white paper the picture lies on, below the tool bar.</summary>
    static (int x0, int y0, int x1, int y1) Paper(ShotImage s) =>
        s.Bounds(p => p.r >= 254 && p.g >= 254 && p.b >= 254, 0, s.h / 5, s.w, s.h);

    static (int x, int y) OnScreen((int x0, int y0, int x1, int y1) paper, Texture mask, (float x, float y) p) =>
        ((int)(paper.x0 + (p.x + 0.5f) / mask.width * (paper.x1 - paper.x0 + 1)),
         (int)(paper.y1 - (p.y + 0.5f) / mask.height * (paper.y1 - paper.y0 + 1)));

    static (int x, int y) TappedAt(string output, string name)
    {
        var m = Regex.Match(output, "tapobj " + name + @" at (\d+) (\d+)");
        Assert.True(m.Success, "no tap on " + name);
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_picture_is_coloured_with_every_tool_saved_and_opened_again_with_its_colours()
    {
        var (id, mask) = FirstPicture();
        var regions = ThreeRegions(mask);
        Assert.Equal(3, regions.Count);
        using var packs = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, "GameRes", "colorboard", "colorpacks.json")));
        var hex = packs.RootElement.GetProperty("colorpacks")[0].GetProperty("colors")[3].GetString()!;
        var green = (Convert.ToInt32(hex[1..3], 16), Convert.ToInt32(hex[3..5], 16), Convert.ToInt32(hex[5..7], 16));

        Settings(Language.LANGUAGE_ENGLISH);
        var (code0, out0) = Run("1280x800", """
            wait 700
            tapobj BtnNew
            wait 500
            shot open.png
            quit
            """);
        Assert.True(code0 == 0, out0);
        var open = new ShotImage(Shot("open.png"));
        var paper = Paper(open);
        Assert.True(paper.x1 - paper.x0 > 300 && paper.y1 - paper.y0 > 200, "paper " + paper);
        var (a, b, c) = (OnScreen(paper, mask, regions[0]), OnScreen(paper, mask, regions[1]), OnScreen(paper, mask, regions[2]));
        foreach (var p in new[] { a, b, c }) Assert.True(open.Near(p.x, p.y, White), "unpainted " + p + " " + open.At(p.x, p.y));

        var (code, output) = Run("1280x800", $"""
            wait 700
            tapobj BtnNew
            wait 400
            tapobj BtnColor
            wait 500
            tapobj ColorCell4
            wait 400
            tap {a.x} {a.y}
            wait 400
            shot green.png
            tapobj BtnPopTool
            wait 300
            tapobj BtnDelAll
            wait 500
            tapobj BtnYes
            wait 1200
            shot cleared.png
            tap {a.x} {a.y}
            wait 400
            tapobj BtnDelLast
            wait 300
            shot clearundo.png
            tap {a.x} {a.y}
            wait 400
            tapobj BtnColorInput
            wait 500
            tapobj FieldR
            type 40
            tapobj FieldG
            type 90
            tapobj FieldB
            type 200
            key enter
            wait 100
            tapobj BtnYes
            wait 400
            tap {b.x} {b.y}
            wait 400
            shot two.png
            tapobj BtnStraw
            wait 300
            tap {a.x} {a.y}
            wait 400
            tapobj BtnStraw
            wait 300
            tap {c.x} {c.y}
            wait 400
            shot straw.png
            tapobj BtnDelLast
            wait 300
            shot undo.png
            tapobj BtnRedo
            wait 300
            shot redo.png
            tapobj BtnSave
            wait 500
            shot saved.png
            tapobj BtnYes
            wait 700
            tapobj BtnBack
            wait 500
            shot home.png
            quit
            """);
        Assert.True(code == 0, output);
        Assert.DoesNotContain("ERR ", output);

        void Expect(string shot, (int x, int y) p, (int r, int g, int b) want, int tol = 3)
        {
            var s = new ShotImage(Shot(shot));
            Assert.True(s.Near(p.x, p.y, want, tol), $"{shot} at {p}: {s.At(p.x, p.y)}, wanted {want}");
        }
        // The palette colour on the picture and on the colour button.
        Expect("green.png", a, green);
        var colourButton = TappedAt(output, "BtnColor");
        Expect("green.png", (colourButton.x - 12, colourButton.y - 12), green);
        // Clear all empties the region; a fill after it undoes back to the bare picture.
        Expect("cleared.png", a, White);
        Expect("clearundo.png", a, White);
        // The typed colour beside the palette's.
        Expect("two.png", a, green);
        Expect("two.png", b, Mixed);
        Expect("two.png", c, White);
        // The eyedropper took the palette colour back from the picture (the mixed one was in use): the next fill is green.
        Expect("straw.png", c, green);
        Expect("undo.png", c, White);
        Expect("redo.png", c, green);
        // Saved, so back left without a question (the home screen below).
        // The box that says so, over the darkened screen.
        Expect("saved.png", (640, 400), White);
        Assert.DoesNotContain("was not saved", output);
        var homeShot = new ShotImage(Shot("home.png"));
        Assert.True(homeShot.ShowsHome(), "back home: play button " + homeShot.PlayFaceShare());
        Assert.DoesNotContain("STR_KEYNAME_VIEWALERT_SAVE_TIPS", output);

        // The painting decodes and holds the colours; its row names it.
        var file = Path.Combine(dir, "data", "color", id + ".png");
        var painting = Texture.LoadFromData(File.ReadAllBytes(file))!;
        Assert.Equal((mask.width, mask.height), (painting.width, painting.height));
        var rgba = painting.ToRgba();
        (int, int, int) Pixel((float x, float y) p) { int i = ((int)p.x + painting.width * (int)p.y) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }
        Assert.Equal(green, Pixel(regions[0]));
        Assert.Equal(Mixed, Pixel(regions[1]));
        Assert.Equal(green, Pixel(regions[2]));
        var db = new DBColor(DBToolBase.CreateDefault(), Path.Combine(dir, "data", DBColor.FILE_NAME), Path.Combine(dir, "data", "color"));
        var row = Assert.Single(db.GetAllItem());
        Assert.Equal(id, row.id);
        Assert.Equal(file, row.filesave);

        // Upright and in Chinese: "keep colouring" shows the saved painting.
        Settings(Language.LANGUAGE_CHINESE);
        var (code2, output2) = Run("800x1280", """
            wait 700
            shot ask.png
            tapobj BtnContinue
            wait 600
            shot continued.png
            quit
            """);
        Assert.True(code2 == 0, output2);
        Assert.DoesNotContain("ERR ", output2);
        var again = new ShotImage(Shot("continued.png"));
        var paper2 = Paper(again);
        Expect("continued.png", OnScreen(paper2, mask, regions[0]), green);
        Expect("continued.png", OnScreen(paper2, mask, regions[1]), Mixed);
        Expect("continued.png", OnScreen(paper2, mask, regions[2]), green);
    }
}
