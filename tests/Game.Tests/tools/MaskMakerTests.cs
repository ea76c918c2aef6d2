using Engine;
using Engine.Gfx;
using Game.colouring;
using Game.tools;

namespace Game.Tests.tools;

public class MaskMakerTests
{
    static readonly List<(byte r, byte g, byte b)> Colors = MaskMaker.CreateRandomColorList(64, 7);

    /// <summary>A drawing from text rows, top row first: '#' an opaque black line, '+' a soft line edge
    /// (black at alpha 200); a small letter a transparent pixel whose expected region the letter names, a
    /// capital one a faint edge (black at alpha 60, not a line) of that region.</summary>
    static Texture Art(params string[] rows)
    {
        int h = rows.Length, w = rows[0].Length;
        var tex = new Texture(w, h, TextureFormat.ARGB32);
        var raw = tex.GetRawTextureData();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                raw[(x + w * y) * 4] = rows[h - 1 - y][x] switch { '#' => 255, '+' => 200, var c when char.IsUpper(c) => 60, _ => 0 };
        tex.LoadRawTextureData(raw);
        return tex;
    }

    static char At(string[] rows, int x, int y) => rows[rows.Length - 1 - y][x];

    static (ColorImage image, List<MaskRegion> regions, MaskStats stats) Make(string[] rows, float minFraction = 0)
    {
        var image = new ColorImage();
        image.Init(Art(rows));
        var maker = new MaskMaker(Colors) { minRegionFraction = minFraction };
        var regions = maker.MakeMask(image, out var stats);
        return (image, regions, stats);
    }

    /// <summary>The mask word of a pixel as (alpha, red, green, blue).</summary>
    static (byte a, byte r, byte g, byte b) Px(ColorImage image, int x, int y)
    {
        int i = (x + image.texImage!.width * y) * 4;
        var p = image.pixselImage;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    static readonly (byte, byte, byte, byte) Black = (255, 0, 0, 0);

    /// <summary>Pixels under one letter share a colour, different letters differ, lines stay opaque black,
    /// and every region record matches its pixels (count and box).</summary>
    static void AssertRegions(string[] rows, ColorImage image, List<MaskRegion> regions)
    {
        int w = rows[0].Length, h = rows.Length;
        var byLetter = new Dictionary<char, (byte, byte, byte, byte)>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                char c = char.ToLowerInvariant(At(rows, x, y));
                var px = Px(image, x, y);
                if (c == '#') { Assert.Equal(Black, px); continue; }
                Assert.True(px.a == 255 && px != Black, $"pixel {x},{y} ('{c}') has no region");
                if (byLetter.TryGetValue(c, out var seen)) Assert.True(seen == px, $"pixel {x},{y} is not in region '{c}'");
                else
                {
                    Assert.DoesNotContain(px, byLetter.Values);
                    byLetter[c] = px;
                }
            }
        Assert.Equal(byLetter.Count, regions.Count);
        foreach (var reg in regions)
        {
            var key = ((byte)255, reg.r, reg.g, reg.b);
            char c = byLetter.Single(kv => kv.Value == key).Key;
            var cells = Enumerable.Range(0, w * h).Select(i => (x: i % w, y: i / w)).Where(p => char.ToLowerInvariant(At(rows, p.x, p.y)) == c).ToList();
            Assert.Equal(cells.Count, reg.pixels);
            Assert.Equal((cells.Min(p => p.x), cells.Min(p => p.y), cells.Max(p => p.x), cells.Max(p => p.y)), (reg.xMin, reg.yMin, reg.xMax, reg.yMax));
        }
    }

    static readonly string[] OneShape =
    [
        "aaaaaaaa",
        "a####aaa",
        "a#bb#aaa",
        "a#bb#aaa",
        "a####aaa",
        "aaaaaaaa",
    ];

    public static TheoryData<string, string[]> Layouts => new()
    {
        { "one closed shape: outside and inside", OneShape },
        { "regions bounded by the image edge", [
            "aa#bbb",
            "aa#bbb",
            "####bb",
            "ccc#bb"] },
        { "a line one pixel wide keeps two areas apart", [
            "aaa#bbb",
            "aaa#bbb",
            "aaa#bbb"] },
        { "areas touching only at a corner stay apart", [
            "a#c",
            "#b#",
            "d#e"] },
        { "a diagonal line of single pixels is closed", [
            "a#bbb",
            "a#bbb",
            "aa#bb",
            "aaa#b",
            "aaaa#"] },
        { "a ring inside a ring", [
            "aaaaaaaaa",
            "a#######a",
            "a#bbbbb#a",
            "a#b###b#a",
            "a#b#c#b#a",
            "a#b###b#a",
            "a#bbbbb#a",
            "a#######a",
            "aaaaaaaaa"] },
        { "a faint edge below one half is part of its area", [
            "aA#bb",
            "aA#bB",
            "AA#BB"] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_closed_area_is_one_region(string what, string[] rows)
    {
        var (image, regions, stats) = Make(rows);
        AssertRegions(rows, image, regions);
        Assert.True(stats.merged == 0 && stats.unpainted == 0, what);
    }

    [Fact]
    public void Outside_takes_the_first_colour_and_the_inside_the_second()
    {
        var (image, regions, _) = Make(OneShape);
        Assert.Equal(2, regions.Count);
        Assert.Equal(Colors[0], (regions[0].r, regions[0].g, regions[0].b));
        Assert.Equal(Colors[1], (regions[1].r, regions[1].g, regions[1].b));
        Assert.Equal((byte)255, Px(image, 0, 0).a);
        Assert.Equal(Colors[0], (Px(image, 0, 0).r, Px(image, 0, 0).g, Px(image, 0, 0).b));
    }

    // A three-pixel pocket 's' closed off from b by a one-pixel line, touching the line that parts a and b
    // only at its left end.
    static readonly string[] Sliver =
    [
        "aaaa#bbbbbbb",
        "aaaa#####bbb",
        "aaaa#sss#bbb",
        "aaaa#####bbb",
        "aaaa#bbbbbbb",
    ];

    static string[] Mirror(string[] rows) => rows.Select(r => new string(r.Reverse().ToArray())).ToArray();

    static string[] Transpose(string[] rows) =>
        Enumerable.Range(0, rows[0].Length).Select(x => new string(rows.Select(r => r[x]).ToArray())).ToArray();

    public static TheoryData<string, string[]> Slivers => new()
    {
        { "as drawn", Sliver },
        { "mirrored, so the sliver is found before its neighbour", Mirror(Sliver) },
        { "upright", Transpose(Sliver) },
        { "upright and flipped", Transpose(Sliver).Reverse().ToArray() },
    };

    [Theory]
    [MemberData(nameof(Slivers))]
    public void A_sliver_below_the_threshold_joins_the_neighbour_it_borders_longest(string what, string[] rows)
    {
        // 60 pixels: 0.06 keeps regions of 4 pixels and more, so only the pocket is small.
        var (image, regions, stats) = Make(rows, 0.06f);
        Assert.True(stats.merged == 1, what);
        AssertRegions(rows.Select(r => r.Replace('s', 'b')).ToArray(), image, regions);
    }

    [Fact]
    public void A_sliver_deep_in_a_thick_line_finds_its_neighbours_beyond_the_first_window()
    {
        // A pocket in a band of line 180 pixels wide: the nearest regions are 25 pixels above (a's arm) and
        // 50 to the left (a), b is 128 to the right. The band holds nothing else near the pocket.
        const int w = 200, h = 60;
        var rows = Enumerable.Range(0, h).Select(y => new string(Enumerable.Range(0, w).Select(x =>
            x < 10 || (y < 10 && x < 100) ? 'a' : x >= 190 ? 'b' : y == 35 && x is >= 60 and <= 62 ? 's' : '#').ToArray())).ToArray();
        var (image, regions, stats) = Make(rows, 0.001f);
        Assert.Equal(1, stats.merged);
        AssertRegions(rows.Select(r => r.Replace('s', 'a')).ToArray(), image, regions);
    }

    [Fact]
    public void A_threshold_of_zero_keeps_every_region()
    {
        var (image, regions, stats) = Make(Sliver, 0);
        Assert.Equal(0, stats.merged);
        AssertRegions(Sliver, image, regions);
    }

    [Fact]
    public void A_picture_that_is_one_small_region_keeps_it()
    {
        string[] rows = ["##", "#a"];
        var (image, regions, stats) = Make(rows, 0.9f);
        Assert.Equal(0, stats.merged);
        AssertRegions(rows, image, regions);
    }

    [Fact]
    public void Soft_line_edges_take_the_colour_of_the_region_beside_them()
    {
        string[] rows =
        [
            "aa+##+bb",
            "aa+##+bb",
            "aa++++bb",
            "aa+##+bb",
        ];
        var (image, regions, stats) = Make(rows);
        Assert.Equal(2, regions.Count);
        var a = Px(image, 0, 0);
        var b = Px(image, 7, 0);
        Assert.NotEqual(a, b);
        for (int y = 0; y < 4; y++)
        {
            Assert.Equal(a, Px(image, 2, y));
            Assert.Equal(b, Px(image, 5, y));
            if (y != 1)
            {
                Assert.Equal(Black, Px(image, 3, y));
                Assert.Equal(Black, Px(image, 4, y));
            }
        }
        // The soft row between the opaque parts fills from its nearest side.
        Assert.Equal(a, Px(image, 3, 1));
        Assert.Equal(b, Px(image, 4, 1));
        Assert.Equal(10, stats.absorbed);
        Assert.All(regions, r => Assert.Equal(8 + 4 + 1, r.pixels));
    }

    [Fact]
    public void A_picture_with_no_transparency_gets_no_regions()
    {
        var tex = new Texture(4, 3, TextureFormat.RGB24);
        var image = new ColorImage();
        image.Init(tex);
        var regions = new MaskMaker(Colors).MakeMask(image, out var stats);
        Assert.Empty(regions);
        Assert.Equal(0, stats.regions);
    }

    [Fact]
    public void Areas_beyond_the_colour_list_stay_transparent_and_are_counted()
    {
        string[] rows = ["a#b#c#d"];
        var image = new ColorImage();
        image.Init(Art(rows));
        var regions = new MaskMaker(Colors.Take(2).ToList()) { minRegionFraction = 0 }.MakeMask(image, out var stats);
        Assert.Equal(2, regions.Count);
        Assert.Equal(2, stats.unpainted);
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)0), Px(image, 4, 0));
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)0), Px(image, 6, 0));
    }

    [Fact]
    public void The_colour_list_is_fixed_by_its_seed_and_its_colours_are_far_apart()
    {
        var list = MaskMaker.CreateRandomColorList(CreateMaskScene.ColorListSize, CreateMaskScene.ColorListSeed);
        Assert.Equal(CreateMaskScene.ColorListSize, list.Count);
        Assert.Equal(list, MaskMaker.CreateRandomColorList(CreateMaskScene.ColorListSize, CreateMaskScene.ColorListSeed));
        Assert.All(list, c => Assert.True(c.r is >= 1 and <= 253 && c.g is >= 1 and <= 253 && c.b is >= 1 and <= 253));
        for (int i = 0; i < list.Count; i++)
            for (int j = i + 1; j < list.Count; j++)
            {
                var (p, q) = (list[i], list[j]);
                Assert.False(Math.Abs(p.r - q.r) <= 10 && Math.Abs(p.g - q.g) <= 10 && Math.Abs(p.b - q.b) <= 10, $"colours {i} and {j} are too close");
            }
    }
}
