/*
 * Checks the palette file that ships with the game for pack size, distinct names, titles in both
 * languages and colours that can be told apart. Shipped parses the file anew for each test. The
 * colour test measures every pair within a pack twice, as it is and as a deuteranope sees it,
 * using ColourVision, which turns colours into CIELAB where straight distance approximates visible
 * difference. A separate test checks ColourVision itself on known colours, so that a broken
 * measure cannot quietly pass the palettes.
 */
using Engine;
using Game.app;
using Game.colouring;
using Game.Tests.Support;

namespace Game.Tests.colouring;

/// <summary>The shipped palette packs: enough bright colours per pack, named in both languages, and every two colours of
/// a pack clearly apart, also for red-green colour-blind eyes. Any two colours of a pack can be neighbours: the grid's
/// columns follow the window's width.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class ColorPacksTests : GlobalStateTest
{
    /// <summary>Smallest CIE76 distance between two colours of a pack, seen normally and through deuteranopia.</summary>
    const double MinNormal = 20, MinDeuteranope = 12;

    static List<ColorItemInfo> Shipped()
    {
        // Reads the copy beside the test binaries; if it is absent, File.ReadAllText throws and
        // the test fails.
        var path = Path.Combine(AppContext.BaseDirectory, "assets", UIColorBoardList.FILE_COLOR_PACKS);
        return UIColorBoardList.ParsePacks(File.ReadAllText(path), path);
    }

    [Fact]
    public void At_least_four_packs_of_twelve_or_more_colours_read_without_an_error()
    {
        var packs = Shipped();
        Assert.Empty(Errors);
        Assert.True(packs.Count >= 4, packs.Count + " packs");
        Assert.All(packs, p => Assert.True(p.listColor!.Count >= 12, p.name + " has " + p.listColor!.Count));
        // Two packs sharing a name would make the distinct count smaller than the pack count.
        Assert.Equal(packs.Count, packs.Select(p => p.name).Distinct().Count());
    }

    [Theory]
    [InlineData(Language.LANGUAGE_CHINESE)]
    [InlineData(Language.LANGUAGE_ENGLISH)]
    public void Every_pack_title_and_the_board_title_have_a_text_in_both_languages(int lan)
    {
        // The language is switched on the shared Language.main, so the lookups below depend on
        // this call coming first.
        Language.main.SetLanguage(lan, false);
        foreach (var key in Shipped().Select(p => p.title!).Append("STR_TITLE_COLOR_BOARD"))
        {
            Assert.StartsWith("STR_", key);
            var text = Language.main.GetString(key);
            // A text containing "NoDefine" counts as missing, as does a blank one.
            Assert.False(string.IsNullOrWhiteSpace(text) || text.Contains("NoDefine"), key + " reads '" + text + "'");
        }
    }

    [Fact]
    public void Every_two_colours_of_a_pack_are_clearly_apart_also_for_deuteranopes()
    {
        // Offending pairs are gathered rather than asserted one by one, so a single run lists all
        // that need changing, with both distances.
        var worst = new List<string>();
        foreach (var pack in Shipped())
        {
            var cs = pack.listColor!;
            // Starting j after i takes each pair once and never compares a colour with itself; 12
            // colours give 66 pairs.
            for (int i = 0; i < cs.Count; i++)
                for (int j = i + 1; j < cs.Count; j++)
                {
                    double n = ColourVision.Distance(ColourVision.Lab(cs[i]), ColourVision.Lab(cs[j]));
                    double d = ColourVision.Distance(ColourVision.Lab(ColourVision.Deuteranope(cs[i])), ColourVision.Lab(ColourVision.Deuteranope(cs[j])));
                    // Falling short in either view is enough: a pair may be far apart normally and
                    // still merge for a deuteranope.
                    if (n < MinNormal || d < MinDeuteranope)
                        worst.Add($"{pack.name}: {Common.Color2RGBString(cs[i])} and {Common.Color2RGBString(cs[j])} normal {n:0.0} deuteranope {d:0.0}");
                }
        }
        Assert.True(worst.Count == 0, string.Join("\n", worst));
    }

    [Fact]
    public void The_colour_vision_check_sees_what_a_deuteranope_cannot_tell_apart()
    {
        // Olive green and red: far apart normally, nearly one colour without green cones.
        var olive = Color.FromBytes(107, 142, 35);
        var red = Color.FromBytes(211, 47, 47);
        // The pair must be far apart before the conversion and close after it, so a Deuteranope
        // that returned its input would fail here.
        Assert.True(ColourVision.Distance(ColourVision.Lab(olive), ColourVision.Lab(red)) > 60);
        Assert.True(ColourVision.Distance(ColourVision.Lab(ColourVision.Deuteranope(olive)), ColourVision.Lab(ColourVision.Deuteranope(red))) < 5);
        // Grey stays grey, and white is L 100.
        var grey = Color.FromBytes(128, 128, 128);
        Assert.True(ColourVision.Distance(ColourVision.Lab(grey), ColourVision.Lab(ColourVision.Deuteranope(grey))) < 1);
        Assert.Equal(100, ColourVision.Lab(Color.white).L, 1);
    }
}

/// <summary>CIELAB (D65) of sRGB colours, and a deuteranope's view after Machado, Oliveira and Fernandes (2009),
/// severity 1, applied in linear light.</summary>
public static class ColourVision
{
    /// <summary>
    /// Rows give the red, green and blue seen, columns weigh the real linear red, green and blue.
    /// Each row sums to 1 within a millionth, which is why greys come through unchanged.
    /// </summary>
    static readonly double[,] Machado =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };

    /// <summary>
    /// The straight piece near black and the power curve are the standard sRGB transfer. ToSrgb
    /// undoes it, and its limit is the same point on the linear side: 0.0031308 * 12.92 is about
    /// 0.04045.
    /// </summary>
    static double ToLinear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    static double ToSrgb(double c) => c <= 0.0031308 ? 12.92 * c : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;

    public static Color Deuteranope(Color c)
    {
        // The matrix holds for light intensities, so the channels are made linear first and
        // encoded again at the end. The clamp is needed because strong colours leave the range:
        // pure yellow gives 0.367 + 0.861 = 1.228 for red, cut to 1.
        double[] lin = { ToLinear(c.r), ToLinear(c.g), ToLinear(c.b) };
        var o = new double[3];
        for (int i = 0; i < 3; i++)
            o[i] = Math.Clamp(Machado[i, 0] * lin[0] + Machado[i, 1] * lin[1] + Machado[i, 2] * lin[2], 0, 1);
        return new Color((float)ToSrgb(o[0]), (float)ToSrgb(o[1]), (float)ToSrgb(o[2]));
    }

    /// <summary>
    /// Goes from linear RGB to XYZ, divided by the D65 white so that white becomes about (1, 1, 1),
    /// which gives L 100 with a and b near 0.
    /// </summary>
    public static (double L, double a, double b) Lab(Color c)
    {
        double r = ToLinear(c.r), g = ToLinear(c.g), b = ToLinear(c.b);
        double x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * b) / 0.95047;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * b) / 1.08883;
        // The cube root is too steep near 0, so a line replaces it there. Both meet at (6/29)^3
        // with the value 6/29, and F(0) = 4/29 makes black come out as L = 116 * 4/29 - 16 = 0.
        static double F(double t) => t > Math.Pow(6.0 / 29, 3) ? Math.Cbrt(t) : t / (3 * Math.Pow(6.0 / 29, 2)) + 4.0 / 29;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    public static double Distance((double L, double a, double b) p, (double L, double a, double b) q) =>
        Math.Sqrt((p.L - q.L) * (p.L - q.L) + (p.a - q.a) * (p.a - q.a) + (p.b - q.b) * (p.b - q.b));
}
