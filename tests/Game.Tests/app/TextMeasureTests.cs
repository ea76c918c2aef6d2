/*
 * Checks Common.GetStringLength and the font choice behind it, from real TrueType advances down to
 * the estimate used when no font can be read. The measuring tests set Common.uiFontFile, the
 * shared static that picks the font, and then mostly compare widths with one another, because
 * absolute widths depend on the font the machine has. Only the estimate is checked against exact
 * numbers. FontMeasure.lastSource tells which source gave the last width.
 */
using Engine;
using Engine.Text;
using Game.app;
using Game.Tests.Support;

namespace Game.Tests.app;

[Collection(GlobalsCollection.Name)]
public class TextMeasureTests : GlobalStateTest
{
    /// <summary>A TrueType font of the system (the setup script installs DejaVu).</summary>
    static string SystemTtf()
    {
        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts", "/Library/Fonts", @"C:\Windows\Fonts" })
        {
            if (!Directory.Exists(dir)) continue;
            // DejaVuSans.ttf gets sort key 0 and other fonts 1, and ordinal path order breaks
            // ties, so the choice does not depend on the order in which the file system lists
            // files.
            var f = Directory.EnumerateFiles(dir, "*.ttf", SearchOption.AllDirectories)
                .OrderBy(p => p.Contains("DejaVuSans.ttf") ? 0 : 1).ThenBy(p => p, StringComparer.Ordinal).FirstOrDefault();
            if (f != null) return f;
        }
        throw new InvalidOperationException("no .ttf font on this machine: run scripts/prereqs.sh");
    }

    [Fact]
    public void Widths_are_sums_of_advances_in_the_shipped_font()
    {
        Common.uiFontFile = SystemTtf();
        int a = Common.GetStringLength("a", "Arial", 32), b = Common.GetStringLength("b", "Arial", 32);
        Assert.True(a > 0 && b > 0);
        // Exact equality needs every advance to be a whole number before it is added, and no
        // kerning between the two letters.
        Assert.Equal(a + b, Common.GetStringLength("ab", "Arial", 32));
        Assert.Equal(a * 3, Common.GetStringLength("aaa", "Arial", 32));
        Assert.True(Common.GetStringLength("iiii", "Arial", 32) < Common.GetStringLength("WWWW", "Arial", 32));
        Assert.Equal(0, Common.GetStringLength("", "Arial", 32));
        Assert.Equal(Common.uiFontFile, FontMeasure.lastSource);
    }

    [Fact]
    public void The_font_name_is_only_a_name_and_size_scales_the_width()
    {
        Common.uiFontFile = SystemTtf();
        var w20 = Common.GetStringLength("Colouring", "Arial", 20);
        Assert.Equal(w20, Common.GetStringLength("Colouring", "Helvetica", 20));
        var w40 = Common.GetStringLength("Colouring", "Arial", 40);
        // The slack of 9 allows one pixel for each of the nine letters in "Colouring".
        Assert.InRange(w40, 2 * w20 - 9, 2 * w20 + 9); // advances are whole pixels per character
    }

    [Fact]
    public void Characters_asked_for_later_are_measured_too()
    {
        Common.uiFontFile = SystemTtf();
        Common.GetStringLength("abc", "Arial", 24);
        // The first call needed only the glyphs of "abc" at this size, so these two must be
        // fetched afterwards.
        Assert.True(Common.GetStringLength("éü", "Arial", 24) > 0);
    }

    [Fact]
    public void The_first_font_in_the_shipped_fonts_folder_is_used()
    {
        var assets = Path.Combine(tempDir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "fonts"));
        DataPaths.AssetsDir = assets;
        Common.uiFontFile = null;
        Assert.Null(Common.uiFontFile);
        File.Copy(SystemTtf(), Path.Combine(assets, "fonts", "b.ttf"));
        // Copied second but first by name, and with an upper-case extension: the search must order
        // by name and ignore the case of ".ttf". The text file below sorts before both and must be
        // passed over.
        File.Copy(SystemTtf(), Path.Combine(assets, "fonts", "a.TTF"));
        File.WriteAllText(Path.Combine(assets, "fonts", "0-readme.txt"), "licence");
        // Null is assigned again so that the next read searches the folder with the files now in
        // it.
        Common.uiFontFile = null;
        Assert.Equal(Path.Combine(assets, "fonts", "a.TTF"), Common.uiFontFile);
    }

    [Fact]
    public void Without_a_font_file_or_a_window_widths_are_estimated()
    {
        Common.uiFontFile = Path.Combine(tempDir, "missing.ttf");
        // The estimate is half the font size per character: 20 / 2 = 10, times four characters.
        Assert.Equal(4 * 10, Common.GetStringLength("abcd", "Arial", 20));
        Assert.Equal("estimate", FontMeasure.lastSource);
    }

    [Fact]
    public void A_file_that_is_not_a_font_falls_back_with_an_error()
    {
        var bad = Path.Combine(tempDir, "bad.ttf");
        File.WriteAllText(bad, "this is not a font");
        Common.uiFontFile = bad;
        // Garbage in the file ends in the same estimate, 16 / 2 = 8 per character, but also logs
        // an error.
        Assert.Equal(3 * 8, Common.GetStringLength("abc", "Arial", 16));
        Assert.Contains(Errors, e => e.Contains("not a usable font"));
    }
}
