using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Game.colouring;
using Color = Engine.Color;

namespace Game.tools;

/// <summary>One region of a finished mask: its colour, pixel count and bounding box (inclusive, y from the bottom row).</summary>
public sealed class MaskRegion
{
    public byte r, g, b;
    public int pixels;
    public int xMin, yMin, xMax, yMax;
    public Rect rect => new(xMin, yMin, xMax - xMin + 1, yMax - yMin + 1);
    public Color color => Color.FromBytes(r, g, b);
}

/// <summary>What one mask run did.</summary>
/// <param name="closedGap">The gap setting used, in pixels (for the radius method the radius, less for thin lines;
/// at stroke ends half the longest closure); 0 when gaps were not closed.</param>
/// <param name="closures">Closures drawn at stroke ends.</param>
public readonly record struct MaskStats(int painted, int merged, int regions, int absorbed, int unpainted, double ms, int closedGap = 0, int closures = 0);

/// <summary>
/// Makes the region mask of a line drawing on the CPU buffer of a <see cref="ColorImage"/>, in stages, each in a
/// file of its own: line extraction (<see cref="MaskLines"/>), the areas found with the gaps closed
/// (<see cref="MaskSeeds"/>), for the radius method the seeds grown back (<see cref="MaskGrowth"/>), then two
/// clean-ups for anti-aliased lines (<see cref="MaskSliverMerge"/>).
/// <para>Stroke-based line art leaves small gaps between stroke ends, and a fill would leak through them. By
/// default (<see cref="GapMethod.Ends"/>) they are closed where a stroke ends (<see cref="StrokeEndCloser"/>):
/// closing lines up to <see cref="EndsReach"/> long join each stroke end to the end or line it faces, then the
/// areas are filled, and closures that only cut a sliver off an area are dropped; the closing pixels are open in
/// the drawing, so afterwards they take the colour of an area beside them, as soft line edges do.</para>
/// <para>With <see cref="GapMethod.Radius"/> and <see cref="closeGap"/> r above 0 the areas are found on the line
/// thickened by r (the open pixels farther than
/// r from every line pixel, the seeds); every seed then grows back over the open pixels near the lines, nearest
/// seed first, so a gap narrower than 2r gets a border across it. Seeds smaller than
/// <see cref="MinSeedPixels"/> are dropped and their pixels go to the seeds around them; closed areas with no
/// seed at all (thinner than 2r) are filled as they are. r is at most <see cref="GapPerLineWidth"/> of the
/// picture's mean line width: in thin-lined art a narrow passage is part of the picture, not a stroke gap.
/// Seeds are found and grown on 2 x 2 blocks, so borders in gaps are placed to within a pixel or two.</para>
/// <list type="bullet">
/// <item>regions smaller than <see cref="minRegionFraction"/> of the picture (slivers and single pixels
/// left between a line's soft edge and its neighbour) join the neighbouring region they share the longest
/// border with, measured across the line: every line pixel near the small region belongs to its nearest
/// region;</item>
/// <item>soft line pixels (not fully opaque in the drawing) reached from a region through soft pixels
/// take that region's colour, so a fill reaches under the whole soft edge and the line art drawn over
/// the fill leaves no unfilled fringe.</item>
/// </list>
/// Buffers are kept between pictures, so a run over a catalogue allocates once per picture size.
/// </summary>
public sealed class MaskMaker
{
    /// <summary>An opaque black pixel in the 4-byte layout (alpha, red, green, blue) read as one word.</summary>
    public const uint LineWord = 0x000000FF;
    /// <summary>Default smallest region, as a fraction of the picture's area.</summary>
    public const float DefaultMinRegionFraction = 0.0002f;

    /// <summary>Default gap radius in pixels: gaps up to twice this wide are closed (about 2% of a 1024-pixel picture).</summary>
    public const int DefaultCloseGap = 20;
    /// <summary>Largest gap radius the byte-wide distance map holds.</summary>
    public const int MaxCloseGap = 200;
    /// <summary>The gap radius is at most this many line widths.</summary>
    public const double GapPerLineWidth = 0.75;

    public IReadOnlyList<(byte r, byte g, byte b)> colors;
    /// <summary>Gap radius r in pixels: line gaps narrower than 2r become borders between regions; 0 fills
    /// through every gap.</summary>
    public int closeGap = DefaultCloseGap;
    /// <summary>Regions below this fraction of the picture's pixels are merged into a neighbour; 0 keeps every region.</summary>
    public float minRegionFraction = DefaultMinRegionFraction;
    /// <summary>Where gaps are closed: at stroke ends (closures at most 2 <see cref="closeGap"/> long) or by the radius.</summary>
    public GapMethod gapMethod = GapMethod.Ends;

    // The stages, and the buffers they share (kept between pictures).
    readonly MaskScratch scratch = new();
    readonly MaskSeeds seeds;
    readonly MaskGrowth growth;
    readonly MaskSliverMerge merge;

    /// <summary>The stroke ends found in the last picture made at stroke ends.</summary>
    public IReadOnlyList<StrokeEnd> strokeEnds => seeds.strokeEnds.ends;
    /// <summary>The closure pixels of the last picture made at stroke ends (line while the areas were filled).</summary>
    public IReadOnlyList<int> closurePixels => seeds.strokeEnds.pixels;

    public MaskMaker(IReadOnlyList<(byte r, byte g, byte b)> colors)
    {
        this.colors = colors;
        seeds = new MaskSeeds(scratch);
        growth = new MaskGrowth(scratch);
        merge = new MaskSliverMerge(scratch);
    }

    /// <summary>The smallest region size kept for a picture of w × h pixels.</summary>
    public static int MinPixels(int w, int h, float fraction) => (int)Math.Round((double)w * h * Math.Max(0f, fraction));

    /// <summary>The longest closure for a gap setting r: 2r, and the two pixels on either side that the radius
    /// method's 2 x 2 blocks reach past it, so a gap it closes at a stroke end is closed here too.</summary>
    public static int EndsReach(int gap) => 2 * gap + 4;

    /// <summary>Seeds smaller than this many pixels are dropped: the larger of the smallest region and r².</summary>
    public static int MinSeedPixels(int w, int h, float minRegionFraction, int gap) => Math.Max(MinPixels(w, h, minRegionFraction), gap * gap);

    // ---------------------------------------------------------------- steps

    /// <summary>Line extraction alone (see <see cref="MaskLines.FormatTexture"/>).</summary>
    public static void FormatTexture(ColorImage image) => MaskLines.FormatTexture(image);

    /// <summary>Region painting alone, without gap closing (see <see cref="MaskSeeds.PaintRegions"/>).</summary>
    public List<MaskRegion> PaintRegions(ColorImage image, int width) => MaskSeeds.PaintRegions(image, width, colors);

    /// <summary>The whole mask of an initialised image (its working buffer becomes the mask).</summary>
    public List<MaskRegion> MakeMask(ColorImage image, out MaskStats stats) => Make(image, out stats, null);

    /// <summary>
    /// The whole mask of an initialised image, telling <paramref name="progress"/> how far it is (0 to 1, never
    /// going back, a few dozen values at most, 1 last; on this thread) and stopping at the next step once
    /// <paramref name="cancel"/> is cancelled, with an <see cref="OperationCanceledException"/>; the working buffer
    /// then holds a half-made mask, to be thrown away.
    /// </summary>
    public List<MaskRegion> MakeMask(ColorImage image, out MaskStats stats, IProgress<float>? progress, CancellationToken cancel) =>
        Make(image, out stats, new MaskProgress(progress, cancel));

    // Shares of the work by stage, as timed over the shipped pictures.
    const float LinesEnd = 0.15f, SeedsEnd = 0.7f, RadiusSeedsEnd = 0.45f;

    List<MaskRegion> Make(ColorImage image, out MaskStats stats, MaskProgress? progress)
    {
        var sw = Stopwatch.StartNew();
        var tex = image.texImage;
        if (tex == null)
        {
            Log.Error("MaskMaker.MakeMask: image not initialised");
            stats = default;
            return [];
        }
        int gap = Math.Clamp(closeGap, 0, MaxCloseGap);
        // The grow queue packs a pixel as y << 16 | x, the contour a pixel corner (up to width and height).
        if (tex.width > 0xFFFF || tex.height > 0x7FFF) gap = 0;
        bool ends = gap > 0 && gapMethod == GapMethod.Ends;
        if (ends && (tex.width == 0xFFFF || tex.height == 0x7FFF)) gap = 0;
        ends &= gap > 0;
        seeds.ForgetEnds();
        // The radius method works on 2 x 2 blocks, made while the rows are extracted.
        int bn = gap > 0 && !ends ? (tex.width + 1) / 2 * ((tex.height + 1) / 2) : 0;
        if (scratch.blocks.Length < bn) scratch.blocks = new uint[bn];
        int bits = (tex.width * tex.height + 7) / 8;
        if (scratch.softBits.Length < bits) scratch.softBits = new byte[bits];
        progress?.Stage(0, LinesEnd);
        double lineWidth = MaskLines.Extract(image, tex.width, scratch.softSeeds, scratch.blocks.AsSpan(0, bn), scratch.softBits.AsSpan(0, bits),
            ref scratch.coverage, progress);
        int closures = 0;
        progress?.Stage(LinesEnd, SeedsEnd);
        var painted = ends ? seeds.PaintClosingEnds(image, tex.width, tex.height, gap, colors, minRegionFraction, out closures, progress)
            : gap > 0 ? PaintClosingGaps(image, tex.width, tex.height, lineWidth, ref gap, progress) : PaintRegions(image, tex.width);
        progress?.Stage(SeedsEnd, 1);
        var final = merge.CleanUp(image, tex.width, tex.height, painted, scratch.softSeeds, gap > 0 && !ends, minRegionFraction,
            out int merged, out int absorbed, out int unpainted, progress);
        progress?.Done();
        stats = new MaskStats(painted.Count, merged, final.Count, absorbed, unpainted, sw.Elapsed.TotalMilliseconds, gap, closures);
        return final;
    }

    /// <summary>
    /// Region painting with gaps closed by the radius: marks the open pixels within <paramref name="gap"/> of a
    /// line, paints each remaining area (a seed) in scan order, drops the small seeds, grows the seeds over the
    /// marked pixels (breadth first, so each pixel goes to the seed it is nearest to along open pixels) and
    /// paints whatever no seed reached as areas of their own. Returns the regions in colour order.
    /// </summary>
    List<MaskRegion> PaintClosingGaps(ColorImage image, int w, int h, double blockLineWidth, ref int gap, MaskProgress? progress)
    {
        var regions = new List<MaskRegion>();
        if (image.isBit24) return regions;
        var words = MemoryMarshal.Cast<byte, uint>(image.pixselImage.AsSpan());
        scratch.EnsureQueues(w * h);

        // Seeds are found and grown on 2 x 2 blocks (a block is line when any of its pixels is): a quarter of
        // the work, and a border in a gap is placed to within a pixel or two.
        int bw = (w + 1) / 2, bh = (h + 1) / 2, bn = bw * bh;
        var bl = scratch.blocks.AsSpan(0, bn);
        // Thin lines come with small features: narrow passages between them are parts of the picture, not
        // gaps between strokes, so the radius follows the line width.
        gap = Math.Max(1, Math.Min(gap, (int)Math.Round(GapPerLineWidth * 2 * blockLineWidth)));
        progress?.Stage(LinesEnd, RadiusSeedsEnd);
        seeds.MarkNearLines(bl, bw, bh, (gap + 1) / 2);
        progress?.At(0.5f);

        int minSeed = (MinSeedPixels(w, h, minRegionFraction, gap) + 3) / 4;
        int tail = 0, next = 0;
        seeds.FindSeeds(bl, bw, bh, w, h, minSeed, colors, regions, ref tail, ref next, progress);
        progress?.Stage(RadiusSeedsEnd, SeedsEnd);
        growth.Grow(words, w, h, bl, bw, bh, tail, ref next, colors, regions, progress);
        return regions;
    }

    // ---------------------------------------------------------------- colour list

    /// <summary>
    /// The region colour list: <paramref name="count"/> opaque colours, red, green and blue each uniform in
    /// 1 … 253, no two within 10 of each other in all three channels (a colour that is too close is drawn
    /// again). A fixed seed makes every run give the same list, so a rebuilt mask has the same colours.
    /// </summary>
    public static List<(byte r, byte g, byte b)> CreateRandomColorList(int count, int seed)
    {
        var sw = Stopwatch.StartNew();
        var rnd = new Random(seed);
        var list = new List<(byte r, byte g, byte b)>(count);
        // Colours in buckets of 11 per channel: a colour within 10 of another lies in the same or a
        // neighbouring bucket, so each draw compares against a handful of colours instead of all of them.
        var grid = new Dictionary<int, List<int>>();
        static int Cell(int v) => v / 11;
        int guard = 0;
        while (list.Count < count && guard++ < count * 1000)
        {
            int r = rnd.Next(1, 254), g = rnd.Next(1, 254), b = rnd.Next(1, 254);
            bool clash = false;
            for (int cr = Cell(r) - 1; cr <= Cell(r) + 1 && !clash; cr++)
                for (int cg = Cell(g) - 1; cg <= Cell(g) + 1 && !clash; cg++)
                    for (int cb = Cell(b) - 1; cb <= Cell(b) + 1 && !clash; cb++)
                    {
                        if (!grid.TryGetValue(cr * 10000 + cg * 100 + cb, out var cell)) continue;
                        foreach (var j in cell)
                        {
                            var c = list[j];
                            if (Math.Abs(c.r - r) <= 10 && Math.Abs(c.g - g) <= 10 && Math.Abs(c.b - b) <= 10) { clash = true; break; }
                        }
                    }
            if (clash) continue;
            int key = Cell(r) * 10000 + Cell(g) * 100 + Cell(b);
            if (!grid.TryGetValue(key, out var l)) grid[key] = l = new List<int>();
            l.Add(list.Count);
            list.Add(((byte)r, (byte)g, (byte)b));
        }
        Log.Info("CreateRandomColorList:" + sw.ElapsedMilliseconds + "ms");
        return list;
    }
}
