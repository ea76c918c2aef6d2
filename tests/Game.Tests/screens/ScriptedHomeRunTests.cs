using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Game.Tests.Support;

namespace Game.Tests.screens;

/// <summary>
/// The real game in a real window from a fresh data folder on a Chinese desktop, through the home screen's own
/// buttons: the home landscape and upright, the music turned off, the settings switched to English and back to Chinese,
/// a picture reached through a place and saved, the history, the start-again question asked again after the history,
/// and Escape and "yes" ending the app with code 0. The screenshots are the evidence; a first short run finds a white
/// spot on the first picture to fill.
/// </summary>
public sealed class ScriptedHomeRunTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cb-e2e-home-" + Guid.NewGuid().ToString("N")[..8]);
    static readonly Dictionary<string, string> ChineseDesktop = new() { ["LANG"] = "zh_CN.UTF-8", ["LC_ALL"] = "", ["LC_MESSAGES"] = "" };

    public ScriptedHomeRunTests() => Directory.CreateDirectory(dir);
    public void Dispose()
    {
        // A developer looks at the screenshots with CB_KEEP_SHOTS=DIR.
        if (Environment.GetEnvironmentVariable("CB_KEEP_SHOTS") is { Length: > 0 } keep)
            foreach (var f in Directory.GetFiles(dir, "*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    (int code, string output) Run(string script) => GameProcess.RunWithEnvironment(dir, script, ChineseDesktop, "--size", "1280x800");

    ShotImage Shot(string name) => new(Path.Combine(dir, name));

    static (int x, int y) TappedAt(string output, string name)
    {
        var m = Regex.Match(output, "tapobj " + name + @" at (\d+) (\d+)");
        Assert.True(m.Success, "no tap on " + name);
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    static bool IsGreen((int r, int g, int b) p) => p.g > p.r + 40 && p.g > p.b + 40;
    static bool IsGrey((int r, int g, int b) p) => Math.Abs(p.r - p.g) < 14 && Math.Abs(p.g - p.b) < 14 && p.r is > 120 and < 230;

    /// <summary>A white spot of the paper with white all round it, nearest the middle of the paper.</summary>
    static (int x, int y) WhiteSpot(ShotImage s)
    {
        bool White(int x, int y) => s.Near(x, y, (255, 255, 255), 1);
        var paper = s.Bounds(p => p.r >= 254 && p.g >= 254 && p.b >= 254, 0, s.h / 5, s.w, s.h);
        Assert.True(paper.x1 - paper.x0 > 200, "no paper " + paper);
        int cx = (paper.x0 + paper.x1) / 2, cy = (paper.y0 + paper.y1) / 2;
        for (int d = 0; d < 300; d += 2)
            for (int dy = -d; dy <= d; dy += 2)
                for (int dx = -d; dx <= d; dx += 2)
                {
                    int x = cx + dx, y = cy + dy;
                    if (Math.Max(Math.Abs(dx), Math.Abs(dy)) != d) continue;
                    if (White(x, y) && White(x - 8, y) && White(x + 8, y) && White(x, y - 8) && White(x, y + 8)) return (x, y);
                }
        throw new InvalidOperationException("no white spot on the paper");
    }

    [Fact]
    public void The_home_leads_everywhere_it_should_in_both_languages_and_yes_to_leaving_ends_the_app()
    {
        // A first short run: where on the first picture is a white spot to fill?
        var (code0, out0) = Run("wait 1200\ntapobj BtnPlay\nwait 900\ntapobj PlaceCell0\nwait 1000\ntapobj LevelCell0\nwait 1200\n" +
                                "tapobj BtnNew\nwait 600\nshot paper.png\nquit\n");
        Assert.True(code0 == 0, out0);
        var spot = WhiteSpot(Shot("paper.png"));
        Directory.Delete(Path.Combine(dir, "data"), true);

        var (code, output) = Run($"""
            wait 1500
            shot home-land.png
            size 800 1280
            wait 1200
            shot home-port.png
            size 1280 800
            wait 1200
            tapobj BtnMusic
            wait 700
            shot music-off.png
            tapobj BtnSetting
            wait 900
            shot settings-zh.png
            tapobj RowLanguage
            wait 900
            shot language.png
            tapobj LanguageEN
            wait 1000
            shot settings-en.png
            tapobj BtnBack
            wait 900
            shot home-en.png
            tapobj BtnSetting
            wait 900
            tapobj RowLanguage
            wait 900
            tapobj LanguageCN
            wait 1000
            tapobj BtnBack
            wait 900
            shot home-zh.png
            tapobj BtnPlay
            wait 900
            shot places.png
            tapobj PlaceCell0
            wait 1000
            tapobj LevelCell0
            wait 1200
            tapobj BtnNew
            wait 600
            tap {spot.x} {spot.y}
            wait 500
            tapobj BtnPopTool
            wait 400
            tapobj BtnSave
            wait 700
            tapobj BtnYes
            wait 800
            tapobj BtnBack
            wait 800
            key escape
            wait 800
            key escape
            wait 1000
            tapobj BtnHistory
            wait 1200
            shot history.png
            tapobj HistoryCell0
            wait 1500
            tapobj BtnBack
            wait 900
            key escape
            wait 1000
            tapobj BtnPlay
            wait 900
            tapobj PlaceCell0
            wait 1000
            tapobj LevelCell0
            wait 1200
            tapobj BtnNew
            wait 600
            tapobj BtnBack
            wait 800
            key escape
            wait 800
            key escape
            wait 1000
            key escape
            wait 900
            shot exit.png
            tapobj BtnYes
            wait 3000
            shot never.png
            """);
        // "Yes" ended the frame loop before the script did: the normal way out.
        Assert.True(code == 0, "exit " + code + "\n" + output);
        Assert.Contains("Home: leaving the app", output);
        Assert.False(File.Exists(Path.Combine(dir, "never.png")));
        Assert.DoesNotContain("ERR ", output);

        // The home in both shapes.
        Assert.True(Shot("home-land.png").ShowsHome(), "landscape home");
        Assert.True(Shot("home-port.png").ShowsHome(), "upright home");
        Assert.Equal((800, 1280), (Shot("home-port.png").w, Shot("home-port.png").h));

        // Music off: the button turned grey (its face, clear of the note) and the settings file says so.
        var music = TappedAt(output, "BtnMusic");
        var face = (x: music.x - 40, y: music.y - 36);
        Assert.True(IsGreen(Shot("home-land.png").At(face.x, face.y)), "music button before " + Shot("home-land.png").At(face.x, face.y));
        Assert.True(IsGrey(Shot("music-off.png").At(face.x, face.y)), "music button after " + Shot("music-off.png").At(face.x, face.y));
        using (var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "data", "settings.json"))))
        {
            Assert.Equal(0, settings.RootElement.GetProperty("KEY_BACKGROUND_MUSIC").GetProperty("v").GetInt32());
            // Back to Chinese, stored.
            Assert.Equal(6, settings.RootElement.GetProperty("STR_KEY_LANGUAGE").GetProperty("v").GetInt32());
        }
        Assert.Contains("Home: music off", output);
        Assert.Contains("Language: picked 10", output);
        Assert.Contains("Language: picked 6", output);

        // The painting was saved and opened again from the history without the question; after the history the
        // level tap asked again (the script's BtnNew found its button, or the run would have ended with code 3).
        Assert.Contains("History: open", output);
        Assert.True(Regex.Matches(output, "tapobj BtnNew at").Count == 2, output);
        Assert.True(Shot("exit.png").PlayFaceShare() < 0.1, "the question to leave darkens the home");
    }
}
