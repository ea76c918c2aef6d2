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

    static (ColorImage image, List<MaskRegion> regions, MaskStats stats) Make(string[] rows, float minFraction = 0, int closeGap = MaskMaker.DefaultCloseGap,
        GapMethod method = GapMethod.Ends)
    {
        var image = new ColorImage();
        image.Init(Art(rows));
        var maker = new MaskMaker(Colors) { minRegionFraction = minFraction, closeGap = closeGap, gapMethod = method };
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

    public static IEnumerable<object[]> LayoutsByMethod =>
        from object[] row in Layouts from m in new[] { GapMethod.Ends, GapMethod.Radius } select new object[] { row[0], row[1], m };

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
    [MemberData(nameof(LayoutsByMethod))]
    public void Every_closed_area_is_one_region(string what, string[] rows, GapMethod method)
    {
        var (image, regions, stats) = Make(rows, method: method);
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

    // ---------------------------------------------------------------- gap closing

    /// <summary>A w x h picture of <paramref name="fill"/> with the given boxes (x0, y0, x1, y1 inclusive, top row 0)
    /// drawn over it in their letters, later boxes on top.</summary>
    static string[] Draw(int w, int h, char fill, params (int x0, int y0, int x1, int y1, char c)[] boxes)
    {
        var g = Enumerable.Range(0, h).Select(_ => Enumerable.Repeat(fill, w).ToArray()).ToArray();
        foreach (var (x0, y0, x1, y1, c) in boxes)
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    g[y][x] = c;
        return g.Select(r => new string(r)).ToArray();
    }

    /// <summary>A frame with 10-pixel walls round a 40 x 20 inside, its right wall open over
    /// <paramref name="gap"/> rows in the middle.</summary>
    static string[] OpenFrame(int gap) => Draw(80, 60, 'a',
        (10, 10, 69, 49, '#'), (20, 20, 59, 39, 'b'), (60, 30 - gap / 2, 69, 30 - gap / 2 + gap - 1, 'b'));

    static (byte, byte, byte, byte) ColourAt(string[] rows, ColorImage image, int x, int yFromTop) => Px(image, x, rows.Length - 1 - yFromTop);

    [Theory]
    [InlineData(4, 6, 2, GapMethod.Radius)]   // a gap narrower than 2r gets a border
    [InlineData(10, 6, 2, GapMethod.Radius)]
    [InlineData(20, 6, 1, GapMethod.Radius)]  // wider than 2r: the inside stays open to the outside
    [InlineData(4, 0, 1, GapMethod.Radius)]   // no gap closing: the fill runs through
    [InlineData(4, 6, 2, GapMethod.Ends)]     // the wall's square ends face each other across the gap
    [InlineData(10, 6, 2, GapMethod.Ends)]
    [InlineData(20, 6, 1, GapMethod.Ends)]
    [InlineData(4, 0, 1, GapMethod.Ends)]
    public void A_gap_narrower_than_twice_the_radius_parts_inside_from_outside(int gap, int radius, int expected, GapMethod method)
    {
        var rows = OpenFrame(gap);
        var (image, regions, stats) = Make(rows, 0, radius, method);
        Assert.Equal(expected, regions.Count);
        Assert.Equal(radius, stats.closedGap);
        // Every pixel off the line has a listed region, the line is untouched.
        var listed = regions.Select(r => ((byte)255, r.r, r.g, r.b)).ToHashSet();
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[0].Length; x++)
                if (rows[y][x] == '#') Assert.Equal(Black, ColourAt(rows, image, x, y));
                else Assert.Contains(ColourAt(rows, image, x, y), listed);
        // The inside is one region; so is the outside away from the gap; they differ when the gap is closed.
        var inside = ColourAt(rows, image, 20, 20);
        for (int y = 20; y <= 39; y++)
            for (int x = 20; x <= 59; x++)
                Assert.Equal(inside, ColourAt(rows, image, x, y));
        var outside = ColourAt(rows, image, 0, 0);
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[0].Length; x++)
                if (rows[y][x] == 'a' && (x < 60 || Math.Abs(y - 30) > gap / 2 + 2 * radius)) Assert.Equal(outside, ColourAt(rows, image, x, y));
        Assert.Equal(expected == 2, inside != outside);
        // The regions' records match their pixels.
        foreach (var reg in regions)
        {
            var key = ((byte)255, reg.r, reg.g, reg.b);
            var cells = Enumerable.Range(0, 80 * 60).Where(i => Px(image, i % 80, i / 80) == key).ToList();
            Assert.Equal(cells.Count, reg.pixels);
            Assert.Equal((cells.Min(i => i % 80), cells.Min(i => i / 80), cells.Max(i => i % 80), cells.Max(i => i / 80)), (reg.xMin, reg.yMin, reg.xMax, reg.yMax));
        }
    }

    [Theory]
    [InlineData(GapMethod.Radius)]
    [InlineData(GapMethod.Ends)]
    public void Closing_gaps_keeps_a_closed_area_thinner_than_the_gap(GapMethod method)
    {
        // A closed strip 5 pixels high between two thick lines: too thin for a seed, still its own region.
        var rows = Draw(80, 60, 'a', (0, 20, 79, 39, '#'), (0, 40, 79, 59, 'b'), (8, 28, 71, 32, 's'));
        var (image, regions, stats) = Make(rows, 0, 6, method);
        Assert.Equal(6, stats.closedGap);
        AssertRegions(rows, image, regions);
    }

    [Theory]
    [InlineData(GapMethod.Radius)]
    [InlineData(GapMethod.Ends)]
    public void A_pocket_whose_seed_is_smaller_than_the_radius_squared_stays_with_the_area_it_opens_onto(GapMethod method)
    {
        // A 14 x 14 pocket in a thick wall opens onto a by 6 pixels: its seed (2 x 2 after the line grows by
        // 6) is below 36 pixels, so the pocket is filled from a instead of becoming a region. No stroke ends
        // there either: a waist, not a gap.
        var rows = Draw(80, 60, 'a', (0, 30, 79, 59, '#'), (30, 40, 43, 53, 'a'), (34, 30, 39, 39, 'a'));
        var (image, regions, stats) = Make(rows, 0, 6, method);
        Assert.Equal(0, stats.merged);
        AssertRegions(rows, image, regions);
    }

    [Theory]
    [InlineData(GapMethod.Radius)]
    [InlineData(GapMethod.Ends)]
    public void Thin_lines_close_only_gaps_of_their_own_scale(GapMethod method)
    {
        // Two 64 x 64 rooms drawn with 2-pixel lines, joined by a passage 10 pixels high: a radius of 20 would
        // part the rooms there; the radius follows the line width instead, so they stay one area. At stroke
        // ends there is nothing to close: the passage has none.
        var rows = Draw(160, 80, 'a', (4, 6, 71, 73, '#'), (6, 8, 69, 71, 'b'), (88, 6, 155, 73, '#'), (90, 8, 153, 71, 'b'),
            (70, 33, 89, 46, '#'), (70, 35, 89, 44, 'b'));
        var (image, regions, stats) = Make(rows, 0, 20, method);
        if (method == GapMethod.Radius) Assert.InRange(stats.closedGap, 1, 2);
        else Assert.Equal(0, stats.closures);
        AssertRegions(rows, image, regions);
    }
}
