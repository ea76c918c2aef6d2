using System.Text.RegularExpressions;
using Engine.Gfx;
using Microsoft.Data.Sqlite;

namespace Game.Tests.ui;

/// <summary>The real game in a real window, through its own buttons: home, a place, a level; colour and save; back;
/// the saved paintings, the painting opened again with its colour, then cleared after the question. The screenshots
/// are the evidence.</summary>
public sealed partial class ScriptedPickersRunTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cb-e2e-pick-" + Guid.NewGuid().ToString("N")[..8]);
    public ScriptedPickersRunTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    const int W = 1280, H = 800;

    /// <summary>The fourth colour of the first palette pack (the cell "ColorCell4").</summary>
    static (int r, int g, int b) PaletteColour()
    {
        using var packs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "GameRes", "colorboard", "colorpacks.json")));
        var hex = packs.RootElement.GetProperty("colorpacks")[0].GetProperty("colors")[3].GetString()!;
        return (Convert.ToInt32(hex[1..3], 16), Convert.ToInt32(hex[3..5], 16), Convert.ToInt32(hex[5..7], 16));
    }

    (int code, string output) RunGame(string script) => Game.Tests.Support.GameProcess.Run(dir, script, "--size", $"{W}x{H}");

    sealed class Shot
    {
        readonly Game.Tests.Support.ShotImage img;
        public int w => img.w;
        public int h => img.h;
        public Shot(string path) => img = new Game.Tests.Support.ShotImage(path);
        public (int r, int g, int b) At(int x, int y) => img.At(x, y);
        public bool Near(int x, int y, (int r, int g, int b) c, int tol = 6) => img.Near(x, y, c, tol);
        public int Count((int r, int g, int b) c, int tol = 6)
        {
            int n = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    if (Near(x, y, c, tol)) n++;
            return n;
        }
        /// <summary>The white pixel nearest the middle of the picture area with white all around it: inside a region.</summary>
        public (int x, int y) WhiteInside(int top)
        {
            (int x, int y) best = (-1, -1);
            double bestD = double.MaxValue;
            for (int y = top; y < h - 20; y += 2)
                for (int x = 20; x < w - 20; x += 2)
                {
                    double d = Math.Pow(x - w / 2.0, 2) + Math.Pow(y - (h + top) / 2.0, 2);
                    if (d >= bestD || !AllWhite(x, y, 6)) continue;
                    best = (x, y);
                    bestD = d;
                }
            return best;
        }
        bool AllWhite(int cx, int cy, int r)
        {
            for (int y = cy - r; y <= cy + r; y++)
                for (int x = cx - r; x <= cx + r; x++)
                    if (!Near(x, y, (255, 255, 255), 2)) return false;
            return true;
        }
    }

    [Fact]
    public void A_picture_is_reached_through_places_and_levels_saved_opened_again_from_the_history_and_cleared()
    {
        var colour = PaletteColour();
        // First run: where on the first picture is a region to fill?
        var (code0, out0) = RunGame("wait 400\ntapobj BtnPlay\nwait 700\ntapobj PlaceCell0\nwait 900\ntapobj LevelCell0\nwait 900\n" +
                                    "tapobj BtnNew\nwait 500\nshot colour0.png\nquit\n");
        Assert.True(code0 == 0, out0);
        var (x, y) = new Shot(Path.Combine(dir, "colour0.png")).WhiteInside(top: H / 5);
        Assert.True(x > 0, "no white region on the picture");
        Directory.Delete(Path.Combine(dir, "data"), true);

        var script = $"""
            wait 400
            tapobj BtnPlay
            wait 700
            shot places.png
            tapobj PlaceCell0
            wait 900
            shot levels.png
            tapobj LevelCell0
            wait 900
            tapobj BtnNew
            wait 400
            tapobj BtnColor
            wait 500
            tapobj ColorCell4
            wait 400
            tap {x} {y}
            wait 400
            shot coloured.png
            tapobj BtnPopTool
            wait 300
            tapobj BtnSave
            wait 1200
            tapobj BtnYes
            wait 700
            tapobj BtnBack
            wait 600
            key escape
            wait 600
            key escape
            wait 600
            tapobj BtnHistory
            wait 1000
            shot history.png
            tapobj HistoryCell0
            wait 1200
            shot reopened.png
            tapobj BtnBack
            wait 700
            tapobj BtnClear
            wait 800
            shot question.png
            tapobj BtnYes
            wait 800
            shot cleared.png
            size 1000 800
            wait 300
            key escape
            wait 600
            tapobj BtnPlay
            wait 700
            tapobj PlaceCell0
            wait 900
            shot levels1000.png
            quit
            """;
        var (code, output) = RunGame(script);
        Assert.True(code == 0, output);
        Assert.Contains("Place picker: place 0 (animals)", output);
        Assert.Contains("Level picker: level 0 of place 0", output);
        var opened = OpenedLine().Match(output);
        Assert.True(opened.Success, output);
        var id = opened.Groups[1].Value;
        Assert.Contains("ClearDB start", output);
        Assert.Contains("DBColor.ClearAllWork: 1 rows and 1 paintings removed", output);

        // The places, then the levels of the first place, as pictures on cards on the screen's colour, below the title
        // and its line.
        var places = new Shot(Path.Combine(dir, "places.png"));
        var levels = new Shot(Path.Combine(dir, "levels.png"));
        Assert.True(places.Near(W / 2, 4, (255, 246, 220)) && levels.Near(W / 2, 4, (255, 246, 220)), "top " + places.At(W / 2, 4));
        Assert.True(Enumerable.Range(0, H / 4).Count(y => levels.Near(W / 2, y, (232, 200, 150))) >= 2, "the line under the title");
        Assert.True(levels.Count((255, 250, 236), 1) > W * H / 5, "level cards");

        // The fill, kept through the save: on the painting's card in the history and on the painting opened again
        // (from the history with no question of starting again).
        Assert.True(new Shot(Path.Combine(dir, "coloured.png")).Near(x, y, colour), "the fill");
        Assert.True(new Shot(Path.Combine(dir, "history.png")).Count(colour) > 50, "the saved painting in the history");
        var reopened = new Shot(Path.Combine(dir, "reopened.png"));
        Assert.True(reopened.Near(x, y, colour), "reopened " + reopened.At(x, y));

        // Cleared: no painting, no row, no file.
        Assert.True(new Shot(Path.Combine(dir, "question.png")).Count((76, 187, 96)) > 3000, "the question's yes button");
        var cleared = new Shot(Path.Combine(dir, "cleared.png"));
        Assert.Equal(0, cleared.Count(colour));
        Assert.False(File.Exists(Path.Combine(dir, "data", "color", id + ".png")));
        using (var db = new SqliteConnection("Data Source=" + Path.Combine(dir, "data", "Color.db") + ";Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM table_color";
            Assert.Equal(0L, (long)cmd.ExecuteScalar()!);
        }

        // At 1000 x 800 the canvas is 2048 wide: six columns of 341 on every layout pass, never a seventh.
        var after = output[output.IndexOf("Script: window size 1000x800", StringComparison.Ordinal)..];
        Assert.Contains("uiplace total:16 oneCellNum=6 heightCell=341 width=2048", after);
        Assert.DoesNotContain("oneCellNum=7", output);
        Assert.Equal((1000, 800), (new Shot(Path.Combine(dir, "levels1000.png")).w, 800));
    }

    [GeneratedRegex(@"History: open (\w+) \(place 0, level 0\)")]
    private static partial Regex OpenedLine();
}
