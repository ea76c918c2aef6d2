using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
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
/// Makes the region mask of a line drawing on the CPU buffer of a <see cref="ColorImage"/>: line extraction,
/// one seed fill per closed area in scan order, then two clean-ups for anti-aliased lines.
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
    /// <summary>Open pixels near a line while seeds are found and grown: not yet in a region.</summary>
    const uint HaloWord = 0x00000001;

    public IReadOnlyList<(byte r, byte g, byte b)> colors;
    /// <summary>Gap radius r in pixels: line gaps narrower than 2r become borders between regions; 0 fills
    /// through every gap.</summary>
    public int closeGap = DefaultCloseGap;
    /// <summary>Regions below this fraction of the picture's pixels are merged into a neighbour; 0 keeps every region.</summary>
    public float minRegionFraction = DefaultMinRegionFraction;
    /// <summary>Where gaps are closed: at stroke ends (closures at most 2 <see cref="closeGap"/> long) or by the radius.</summary>
    public GapMethod gapMethod = GapMethod.Ends;

    readonly StrokeEndCloser closer = new();
    /// <summary>The stroke ends found in the last picture made at stroke ends.</summary>
    public IReadOnlyList<StrokeEnd> strokeEnds => closer.ends;
    /// <summary>The closure pixels of the last picture made at stroke ends (line while the areas were filled).</summary>
    public IReadOnlyList<int> closurePixels => closer.pixels;

    // Work buffers kept between pictures: the owner map of a border window, a pixel queue, the soft edge seeds.
    int[] owner = [];
    int[] queue = [];
    int[] queueRegion = [];
    uint[] seedWords = [];
    readonly List<int> softSeeds = new();
    readonly List<int> lonely = new(); // runs of open pixels with no region beside them: start, length
    byte[] lineDistance = [];
    int[] spans = [];
    uint[] blocks = [];
    byte[] softBits = [];
    sbyte[] rowA = [], rowB = [];

    public MaskMaker(IReadOnlyList<(byte r, byte g, byte b)> colors) => this.colors = colors;

    /// <summary>The smallest region size kept for a picture of w × h pixels.</summary>
    public static int MinPixels(int w, int h, float fraction) => (int)Math.Round((double)w * h * Math.Max(0f, fraction));

    // ---------------------------------------------------------------- steps

    /// <summary>
    /// Line extraction: a pixel whose stored alpha is below one half, or that is exactly opaque white,
    /// becomes transparent black; every other pixel opaque black. Rows from the bottom, left to right, as
    /// the pixels are stored; the snapshot taken by Init keeps the drawing itself.
    /// </summary>
    public static void FormatTexture(ColorImage image)
    {
        if (image.isBit24)
        {
            // Three bytes a pixel have no transparency: every pixel would be a line.
            Array.Clear(image.pixselImage);
            return;
        }
        var words = MemoryMarshal.Cast<byte, uint>(image.pixselImage.AsSpan());
        for (int i = 0; i < words.Length; i++)
            words[i] = IsOpen(words[i]) ? 0u : LineWord;
    }

    /// <summary>A drawing pixel that is not line: alpha below one half, or exactly opaque white.</summary>
    static bool IsOpen(uint v) => (v & 0xFF) < 128 || v == 0xFFFFFFFFu;

    /// <summary>Line extraction from the drawing's snapshot that also lists the soft line pixels (not fully
    /// opaque) beside an open pixel: where the soft edges start taking their region's colour. With
    /// <paramref name="bl"/> not empty the 2 x 2 blocks are made too, each row of blocks as soon as its pixel
    /// rows are done; returns their mean line width (see <see cref="BlockLineWidth"/>), else 0. Every soft line
    /// pixel gets its bit in <paramref name="softBits"/> (a pixel a bit), so the soft edges are walked
    /// without going back to the drawing.</summary>
    static double FormatTexture(ColorImage image, int w, List<int> soft, Span<uint> bl, Span<byte> softBits)
    {
        soft.Clear();
        softBits.Clear();
        if (image.isBit24)
        {
            FormatTexture(image);
            return 0;
        }
        long lineBlocks = 0, edges = 0;
        int bw = (w + 1) / 2;
        var words = MemoryMarshal.Cast<byte, uint>(image.pixselImage.AsSpan());
        var origin = MemoryMarshal.Cast<byte, uint>(image.pixselImageOrigin.AsSpan());
        int h = words.Length / w, lanes = Vector<uint>.Count;
        var alphaBits = new Vector<uint>(0xFF);
        var half = new Vector<uint>(128);
        var opaque = new Vector<uint>(255);
        var white = new Vector<uint>(0xFFFFFFFFu);
        var lineWord = new Vector<uint>(LineWord);
        for (int y = 0; y < h; y++)
        {
            int row = y * w, x = 0;
            // Most pixels are open or fully opaque; only lanes holding a soft line pixel are looked at one by one.
            if (Vector.IsHardwareAccelerated)
                for (; x <= w - lanes; x += lanes)
                {
                    var v = new Vector<uint>(origin.Slice(row + x, lanes));
                    var a = v & alphaBits;
                    var line = Vector.GreaterThanOrEqual(a, half) & ~Vector.Equals(v, white);
                    (line & lineWord).CopyTo(words.Slice(row + x, lanes));
                    var softLanes = line & ~Vector.Equals(a, opaque);
                    if (softLanes == Vector<uint>.Zero) continue;
                    for (int k = 0; k < lanes; k++)
                    {
                        if (softLanes[k] == 0) continue;
                        SetBit(softBits, row + x + k);
                        if (BesideOpen(origin, w, h, x + k, y)) soft.Add(row + x + k);
                    }
                }
            for (; x < w; x++)
            {
                int i = row + x;
                uint v = origin[i];
                if (IsOpen(v)) { words[i] = 0; continue; }
                words[i] = LineWord;
                if ((v & 0xFF) == 255) continue;
                SetBit(softBits, i);
                if (BesideOpen(origin, w, h, x, y)) soft.Add(i);
            }
            if (bl.Length > 0 && (y % 2 == 1 || y == h - 1))
            {
                MakeBlockRow(words, w, h, bl, bw, y / 2);
                CountBlockRow(bl, bw, y / 2, ref lineBlocks, ref edges);
            }
        }
        return BlockLineWidth(lineBlocks, edges);
    }

    static void SetBit(Span<byte> bits, int i) => bits[i >> 3] |= (byte)(1 << (i & 7));
    static bool IsSet(ReadOnlySpan<byte> bits, int i) => (bits[i >> 3] & (1 << (i & 7))) != 0;

    static bool BesideOpen(ReadOnlySpan<uint> origin, int w, int h, int x, int y)
    {
        int i = y * w + x;
        return (x > 0 && IsOpen(origin[i - 1])) || (x < w - 1 && IsOpen(origin[i + 1]))
            || (y > 0 && IsOpen(origin[i - w])) || (y < h - 1 && IsOpen(origin[i + w]));
    }

    /// <summary>
    /// Region painting: every pixel still transparent (not a line, not painted), in scan order, starts a
    /// seed fill with the next colour of the list, bounded by opaque black. When the list runs out the
    /// rest of that row is skipped (and every later row with an unpainted pixel logs again).
    /// Returns the painted regions in colour order.
    /// </summary>
    public List<MaskRegion> PaintRegions(ColorImage image, int width)
    {
        var regions = new List<MaskRegion>();
        if (image.isBit24 || image.texImage == null) return regions;
        var buf = image.pixselImage;
        int n = buf.Length / 4, w = width;
        int from = 0;
        while (from < n)
        {
            int k = MemoryMarshal.Cast<byte, uint>(buf.AsSpan(from * 4)).IndexOf(0u);
            if (k < 0) break;
            int i = from + k;
            if (regions.Count >= colors.Count)
            {
                Log.Error("listColor32Random is too samll count=" + colors.Count + " texPic.width=" + w + " texPic.height=" + (n / w));
                from = (i / w + 1) * w;
                continue;
            }
            var (r, g, b) = colors[regions.Count];
            var pt = new Vector2(i % w, i / w);
            image.RunFillColor(pt, Color.FromBytes(r, g, b), Color.black);
            // The colour as the fill wrote it, so the records always match the mask bytes.
            uint word = MemoryMarshal.Cast<byte, uint>(buf.AsSpan(i * 4, 4))[0];
            regions.Add(new MaskRegion
            {
                r = (byte)(word >> 8), g = (byte)(word >> 16), b = (byte)(word >> 24),
                xMin = image.fillXLeft, xMax = image.fillXRight, yMin = image.fillYBottom, yMax = image.fillYTop,
            });
            from = i + 1;
        }
        return regions;
    }

    /// <summary>The whole mask of an initialised image (its working buffer becomes the mask).</summary>
    public List<MaskRegion> MakeMask(ColorImage image, out MaskStats stats)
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
        closer.ends.Clear();
        closer.pixels.Clear();
        // The radius method works on 2 x 2 blocks, made while the rows are extracted.
        int bn = gap > 0 && !ends ? (tex.width + 1) / 2 * ((tex.height + 1) / 2) : 0;
        if (blocks.Length < bn) blocks = new uint[bn];
        int bits = (tex.width * tex.height + 7) / 8;
        if (softBits.Length < bits) softBits = new byte[bits];
        double lineWidth = FormatTexture(image, tex.width, softSeeds, blocks.AsSpan(0, bn), softBits.AsSpan(0, bits));
        int closures = 0;
        var painted = ends ? PaintClosingEnds(image, tex.width, tex.height, gap, out closures)
            : gap > 0 ? PaintClosingGaps(image, tex.width, tex.height, lineWidth, ref gap) : PaintRegions(image, tex.width);
        var final = CleanUp(image, tex.width, tex.height, painted, softSeeds, gap > 0 && !ends, out int merged, out int absorbed, out int unpainted);
        stats = new MaskStats(painted.Count, merged, final.Count, absorbed, unpainted, sw.Elapsed.TotalMilliseconds, gap, closures);
        return final;
    }

    // ---------------------------------------------------------------- gap closing at stroke ends

    /// <summary>The longest closure for a gap setting r: 2r, and the two pixels on either side that the radius
    /// method's 2 x 2 blocks reach past it, so a gap it closes at a stroke end is closed here too.</summary>
    public static int EndsReach(int gap) => 2 * gap + 4;

    /// <summary>
    /// Region painting with closures at stroke ends: the closures are drawn into the line layer, then every
    /// area left is filled in scan order. The closure pixels join the soft line pixels, so the clean-up gives
    /// each the colour of the area beside it and no pixel the drawing leaves open stays unfilled.
    /// </summary>
    List<MaskRegion> PaintClosingEnds(ColorImage image, int w, int h, int gap, out int closures)
    {
        closures = 0;
        if (image.isBit24) return [];
        var words = MemoryMarshal.Cast<byte, uint>(image.pixselImage.AsSpan());
        closer.Close(words, w, h, EndsReach(gap));
        var sizes = new Dictionary<uint, int>();
        var regions = FillAreas(words, w, h, sizes);
        var byWord = new Dictionary<uint, MaskRegion>(regions.Count);
        foreach (var reg in regions) byWord[Word(reg)] = reg;
        // A closure that only cuts off an area thinner than the radius method would give a seed of its own is
        // no gap of the picture's.
        int thin = Math.Max(1, Math.Min(gap, (int)Math.Round(GapPerLineWidth * closer.lineWidth)));
        if (closer.DropTiny(words, w, h, v => byWord.TryGetValue(v, out var r) ? (sizes[v], r.xMin, r.yMin, r.xMax, r.yMax) : (0, 0, 0, 0, 0),
            MinPixels(w, h, minRegionFraction), thin))
        {
            regions = JoinAcrossDropped(words, w, regions, sizes);
        }
        closures = closer.closures;
        foreach (int p in closer.pixels)
        {
            SetBit(softBits, p);
            softSeeds.Add(p);
        }
        return regions;
    }

    /// <summary>The areas a dropped closure parted become one, in the colour of the biggest (the earliest on a
    /// tie), and so do the closure's pixels; returns the areas left, in colour order.</summary>
    List<MaskRegion> JoinAcrossDropped(Span<uint> words, int w, List<MaskRegion> regions, Dictionary<uint, int> sizes)
    {
        var index = new Dictionary<uint, int>(regions.Count);
        for (int i = 0; i < regions.Count; i++) index[Word(regions[i])] = i;
        var parent = new int[regions.Count];
        for (int i = 0; i < parent.Length; i++) parent[i] = i;
        int Find(int a)
        {
            while (parent[a] != a) a = parent[a] = parent[parent[a]];
            return a;
        }
        bool Before(int a, int b) => sizes[Word(regions[a])] > sizes[Word(regions[b])] || (sizes[Word(regions[a])] == sizes[Word(regions[b])] && a < b);
        foreach (var (areas, _, _) in closer.dropped)
            for (int k = 1; k < areas.Length; k++)
            {
                int a = Find(index[areas[0]]), b = Find(index[areas[k]]);
                if (a == b) continue;
                if (Before(a, b)) parent[b] = a;
                else parent[a] = b;
            }
        foreach (var (areas, start, count) in closer.dropped)
        {
            uint to = Word(regions[Find(index[areas[0]])]);
            var root = regions[Find(index[areas[0]])];
            for (int k = start; k < start + count; k++)
            {
                int p = closer.DroppedPixel(k), py = p / w, px = p - py * w;
                words[p] = to;
                sizes[to]++;
                if (px < root.xMin) root.xMin = px;
                if (px > root.xMax) root.xMax = px;
                if (py < root.yMin) root.yMin = py;
                if (py > root.yMax) root.yMax = py;
            }
        }
        var left = new List<MaskRegion>(regions.Count);
        for (int i = 0; i < regions.Count; i++)
        {
            int r = Find(i);
            if (r == i)
            {
                left.Add(regions[i]);
                continue;
            }
            var from = regions[i];
            var root = regions[r];
            uint fw = Word(from), tw = Word(root);
            Replace(words, w, from, fw, tw);
            sizes[tw] += sizes[fw];
            sizes.Remove(fw);
            root.xMin = Math.Min(root.xMin, from.xMin); root.yMin = Math.Min(root.yMin, from.yMin);
            root.xMax = Math.Max(root.xMax, from.xMax); root.yMax = Math.Max(root.yMax, from.yMax);
        }
        return left;
    }

    /// <summary>Fills every open area in scan order with the next colour; <paramref name="sizes"/> gets each
    /// area's pixel count by its word.</summary>
    List<MaskRegion> FillAreas(Span<uint> words, int w, int h, Dictionary<uint, int> sizes)
    {
        var regions = new List<MaskRegion>();
        sizes.Clear();
        int n = w * h, none = 0;
        for (int from = 0; from < n;)
        {
            int k = words[from..n].IndexOf(0u);
            if (k < 0) break;
            int i = from + k;
            if (regions.Count >= colors.Count)
            {
                Log.Error("listColor32Random is too samll count=" + colors.Count + " texPic.width=" + w + " texPic.height=" + h);
                break;
            }
            var (r, g, b) = colors[regions.Count];
            var reg = new MaskRegion { r = r, g = g, b = b, xMin = int.MaxValue, yMin = int.MaxValue, xMax = -1, yMax = -1 };
            sizes[Word(reg)] = FillArea(words, w, h, i, 0u, Word(reg), reg, false, ref none);
            regions.Add(reg);
            from = i + 1;
        }
        return regions;
    }

    // ---------------------------------------------------------------- gap closing by radius

    /// <summary>Seeds smaller than this many pixels are dropped: the larger of the smallest region and r².</summary>
    public static int MinSeedPixels(int w, int h, float minRegionFraction, int gap) => Math.Max(MinPixels(w, h, minRegionFraction), gap * gap);

    /// <summary>
    /// Region painting with gaps closed: marks the open pixels within <paramref name="gap"/> of a line,
    /// paints each remaining area (a seed) in scan order, drops the small seeds, grows the seeds over the
    /// marked pixels (breadth first, so each pixel goes to the seed it is nearest to along open pixels) and
    /// paints whatever no seed reached as areas of their own. Returns the regions in colour order.
    /// </summary>
    List<MaskRegion> PaintClosingGaps(ColorImage image, int w, int h, double blockLineWidth, ref int gap)
    {
        var regions = new List<MaskRegion>();
        if (image.isBit24) return regions;
        var words = MemoryMarshal.Cast<byte, uint>(image.pixselImage.AsSpan());
        int n = w * h;
        if (queue.Length < n) queue = new int[n];
        if (queueRegion.Length < n) queueRegion = new int[n];

        // Seeds are found and grown on 2 x 2 blocks (a block is line when any of its pixels is): a quarter of
        // the work, and a border in a gap is placed to within a pixel or two.
        int bw = (w + 1) / 2, bh = (h + 1) / 2, bn = bw * bh;
        var bl = blocks.AsSpan(0, bn);
        // Thin lines come with small features: narrow passages between them are parts of the picture, not
        // gaps between strokes, so the radius follows the line width.
        gap = Math.Max(1, Math.Min(gap, (int)Math.Round(GapPerLineWidth * 2 * blockLineWidth)));
        MarkNearLines(bl, bw, bh, (gap + 1) / 2);

        int minSeed = (MinSeedPixels(w, h, minRegionFraction, gap) + 3) / 4;
        int tail = 0, next = 0;
        for (int from = 0; from < bn;)
        {
            int k = bl[from..].IndexOf(0u);
            if (k < 0) break;
            int i = from + k;
            if (next >= colors.Count)
            {
                Log.Error("listColor32Random is too samll count=" + colors.Count + " texPic.width=" + w + " texPic.height=" + h);
                break;
            }
            var reg = NewRegion(colors[next++]);
            int mark = tail;
            int size = FillArea(bl, bw, bh, i, 0u, Word(reg), reg, true, ref tail);
            if (size < minSeed)
            {
                // Too small to stand on its own: back to the near-line blocks, for the seeds around it to take.
                Replace(bl, bw, reg, Word(reg), HaloWord);
                for (int q = mark; q < tail; q++) bl[Pixel(queue[q], bw)] = HaloWord;
                tail = mark;
                next--;
            }
            else regions.Add(reg);
            from = i + 1;
        }

        // Grow every seed over the near-line blocks, one ring at a time.
        for (int head = 0; head < tail; head++)
        {
            int packed = queue[head];
            int px = packed & 0xFFFF, py = packed >> 16, p = py * bw + px;
            uint v = bl[p];
            if (px > 0 && bl[p - 1] == HaloWord) { bl[p - 1] = v; queue[tail++] = packed - 1; }
            if (px < bw - 1 && bl[p + 1] == HaloWord) { bl[p + 1] = v; queue[tail++] = packed + 1; }
            if (py > 0 && bl[p - bw] == HaloWord) { bl[p - bw] = v; queue[tail++] = packed - 0x10000; }
            if (py < bh - 1 && bl[p + bw] == HaloWord) { bl[p + bw] = v; queue[tail++] = packed + 0x10000; }
        }

        // Back to pixels: the open pixels of each grown block take its colour. The open pixels left (in line
        // blocks) beside a region are listed two rows behind, once the rows on both sides are final.
        int seeds = 0;
        if (seedWords.Length < 1024) seedWords = new uint[1024];
        lonely.Clear();
        for (int by = 0; by < bh; by++)
        {
            var brow = bl.Slice(by * bw, bw);
            int bx = 0;
            while (bx < bw)
            {
                uint v = brow[bx];
                int run = brow[bx..].IndexOfAnyExcept(v);
                int end = run < 0 ? bw : bx + run;
                if (IsRegion(v) && v != HaloWord)
                {
                    int x0 = bx * 2, len = Math.Min(w, end * 2) - x0;
                    words.Slice(by * 2 * w + x0, len).Replace(0u, v);
                    if (by * 2 + 1 < h) words.Slice((by * 2 + 1) * w + x0, len).Replace(0u, v);
                }
                bx = end;
            }
            if (by > 0)
            {
                var above = bl.Slice((by - 1) * bw, bw);
                ListOpenBesideRegions(words, w, h, 2 * by - 2, above, ref seeds);
                ListOpenBesideRegions(words, w, h, 2 * by - 1, above, ref seeds);
            }
        }
        for (int y = Math.Max(0, 2 * bh - 2); y < h; y++) ListOpenBesideRegions(words, w, h, y, bl.Slice(y / 2 * bw, bw), ref seeds);
        for (int q = 0; q < seeds; q++) words[Pixel(queue[q], w)] = seedWords[q];
        tail = seeds;
        for (int head = 0; head < tail; head++)
        {
            int packed = queue[head];
            int px = packed & 0xFFFF, py = packed >> 16, p = py * w + px;
            uint v = words[p];
            if (px > 0 && words[p - 1] == 0) { words[p - 1] = v; queue[tail++] = packed - 1; }
            if (px < w - 1 && words[p + 1] == 0) { words[p + 1] = v; queue[tail++] = packed + 1; }
            if (py > 0 && words[p - w] == 0) { words[p - w] = v; queue[tail++] = packed - 0x10000; }
            if (py < h - 1 && words[p + w] == 0) { words[p + w] = v; queue[tail++] = packed + 0x10000; }
        }

        // Closed areas no seed reached (thinner than the gap), each a region of its own: their pixels were
        // all open with no region beside them before the walk.
        for (int r = 0; r < lonely.Count; r += 2)
        {
            int end = lonely[r] + lonely[r + 1];
            for (int i = lonely[r]; i < end; i++)
            {
                int k = words[i..end].IndexOf(0u);
                if (k < 0) break;
                i += k;
                if (next >= colors.Count)
                {
                    Log.Error("listColor32Random is too samll count=" + colors.Count + " texPic.width=" + w + " texPic.height=" + h);
                    return regions;
                }
                var reg = NewRegion(colors[next++]);
                int none = 0;
                FillArea(words, w, h, i, 0u, Word(reg), reg, false, ref none);
                regions.Add(reg);
            }
        }
        return regions;

        static MaskRegion NewRegion((byte r, byte g, byte b) c) => new() { r = c.r, g = c.g, b = c.b, xMin = int.MaxValue, yMin = int.MaxValue, xMax = -1, yMax = -1 };
    }

    /// <summary>Queues the open pixels of row <paramref name="y"/> that have a region beside them (their colours
    /// into <see cref="seedWords"/>) and lists the others in <see cref="lonely"/>, as runs (start, length).
    /// <paramref name="blockRow"/> is the row's blocks after growing.</summary>
    void ListOpenBesideRegions(Span<uint> words, int w, int h, int y, ReadOnlySpan<uint> blockRow, ref int seeds)
    {
        var row = words.Slice(y * w, w);
        int x = 0;
        while (x < w)
        {
            int k = row[x..].IndexOf(0u);
            if (k < 0) break;
            x += k;
            int run = row[x..].IndexOfAnyExcept(0u);
            int end = run < 0 ? w : x + run;
            for (; x < end; x++)
            {
                int p = y * w + x;
                // A block no seed reached is all open and has no region beside it (growing would have reached it).
                if (Unreached(blockRow[x >> 1]))
                {
                    int stop = x + 1;
                    while (stop < end && Unreached(blockRow[stop >> 1])) stop++;
                    AddLonely(p, stop - x);
                    x = stop - 1;
                    continue;
                }
                uint nb = 0;
                if (x > 0) nb = words[p - 1];
                if (!IsRegion(nb) && x < w - 1) nb = words[p + 1];
                if (!IsRegion(nb) && y > 0) nb = words[p - w];
                if (!IsRegion(nb) && y < h - 1) nb = words[p + w];
                if (!IsRegion(nb))
                {
                    AddLonely(p, 1);
                    continue;
                }
                if (seeds == seedWords.Length) Array.Resize(ref seedWords, seeds * 2);
                seedWords[seeds] = nb;
                queue[seeds++] = y << 16 | x;
            }
        }
    }

    void AddLonely(int p, int length)
    {
        if (lonely.Count > 0 && lonely[^2] + lonely[^1] == p) lonely[^1] += length;
        else { lonely.Add(p); lonely.Add(length); }
    }

    static bool Unreached(uint block) => block == HaloWord || block == 0;

    /// <summary>The gap radius is at most this many line widths.</summary>
    public const double GapPerLineWidth = 0.75;

    /// <summary>Mean line width in blocks: twice the line blocks over the line edges (line beside non-line,
    /// along rows and columns). 0 without lines.</summary>
    static double BlockLineWidth(long line, long edges) => edges == 0 ? 0 : 2.0 * line / edges;

    /// <summary>Adds the line blocks of block row <paramref name="by"/> and its line edges along the row and
    /// with the row before.</summary>
    static void CountBlockRow(Span<uint> bl, int bw, int by, ref long line, ref long edges)
    {
        var row = bl.Slice(by * bw, bw);
        line += row.Count(LineWord);
        edges += Differ(row[1..], row[..^1]);
        if (by > 0) edges += Differ(row, bl.Slice((by - 1) * bw, bw));

        static int Differ(ReadOnlySpan<uint> a, ReadOnlySpan<uint> b)
        {
            int n = 0, x = 0, lanes = Vector<uint>.Count;
            if (Vector.IsHardwareAccelerated)
            {
                var acc = Vector<int>.Zero;
                for (; x <= a.Length - lanes; x += lanes)
                    acc -= Vector.Equals(new Vector<uint>(a.Slice(x, lanes)), new Vector<uint>(b.Slice(x, lanes))).As<uint, int>();
                n = x - Vector.Sum(acc);
            }
            for (; x < a.Length; x++) if (a[x] != b[x]) n++;
            return n;
        }
    }

    /// <summary>Block row <paramref name="by"/>, one word a 2 x 2 block: <see cref="LineWord"/> when one of its
    /// pixels is a line, else 0.</summary>
    static void MakeBlockRow(Span<uint> words, int w, int h, Span<uint> bl, int bw, int by)
    {
        var r0 = words.Slice(by * 2 * w, w);
        var r1 = by * 2 + 1 < h ? words.Slice((by * 2 + 1) * w, w) : r0;
        var brow = bl.Slice(by * bw, bw);
        int bx = 0;
        int lanes = Vector<ulong>.Count;
        if (Vector.IsHardwareAccelerated)
        {
            var l0 = MemoryMarshal.Cast<uint, ulong>(r0);
            var l1 = MemoryMarshal.Cast<uint, ulong>(r1);
            var line = new Vector<uint>(LineWord);
            for (; bx <= l0.Length - 2 * lanes; bx += 2 * lanes)
            {
                var a = new Vector<ulong>(l0.Slice(bx, lanes)) | new Vector<ulong>(l1.Slice(bx, lanes));
                var b = new Vector<ulong>(l0.Slice(bx + lanes, lanes)) | new Vector<ulong>(l1.Slice(bx + lanes, lanes));
                var any = Vector.Narrow(~Vector.Equals(a, Vector<ulong>.Zero), ~Vector.Equals(b, Vector<ulong>.Zero));
                (any & line).CopyTo(brow.Slice(bx, 2 * lanes));
            }
        }
        for (; bx < bw; bx++)
        {
            int x = bx * 2;
            uint v = r0[x] | r1[x];
            if (x + 1 < w) v |= r0[x + 1] | r1[x + 1];
            brow[bx] = v != 0 ? LineWord : 0u;
        }
    }

    static int Pixel(int packed, int w) => (packed >> 16) * w + (packed & 0xFFFF);

    /// <summary>Rewrites one colour of a region's box.</summary>
    static void Replace(Span<uint> words, int w, MaskRegion reg, uint from, uint to)
    {
        for (int y = reg.yMin; y <= reg.yMax; y++)
            words.Slice(y * w + reg.xMin, reg.xMax - reg.xMin + 1).Replace(from, to);
    }

    /// <summary>
    /// Scan-line fill of the 4-connected area of <paramref name="target"/> pixels holding
    /// <paramref name="start"/>, writing <paramref name="color"/> and growing the region's box. With
    /// <paramref name="claim"/>, the near-line pixels beside the area take its colour too and are queued for
    /// growing. Returns the pixels filled (not counting the queued ones).
    /// </summary>
    int FillArea(Span<uint> words, int w, int h, int start, uint target, uint color, MaskRegion reg, bool claim, ref int tail)
    {
        int top = 0, count = 0;
        Push(start % w, start / w);
        while (top > 0)
        {
            int y = spans[--top], x = spans[--top];
            var row = words.Slice(y * w, w);
            if (row[x] != target) continue;
            int left = row[..x].LastIndexOfAnyExcept(target) + 1;
            int run = row[x..].IndexOfAnyExcept(target);
            int right = run < 0 ? w - 1 : x + run - 1;
            row[left..(right + 1)].Fill(color);
            count += right - left + 1;
            if (left < reg.xMin) reg.xMin = left;
            if (right > reg.xMax) reg.xMax = right;
            if (y < reg.yMin) reg.yMin = y;
            if (y > reg.yMax) reg.yMax = y;
            if (claim)
            {
                if (left > 0 && row[left - 1] == HaloWord) Claim(ref tail, row, left - 1, y);
                if (right < w - 1 && row[right + 1] == HaloWord) Claim(ref tail, row, right + 1, y);
            }
            for (int ny = y - 1; ny <= y + 1; ny += 2)
            {
                if (ny < 0 || ny >= h) continue;
                var nrow = words.Slice(ny * w, w);
                int t = left;
                while (t <= right)
                {
                    var seg = nrow[t..(right + 1)];
                    int f = claim ? seg.IndexOfAny(target, HaloWord) : seg.IndexOf(target);
                    if (f < 0) break;
                    t += f;
                    if (nrow[t] == target)
                    {
                        Push(t, ny);
                        int e = nrow[t..(right + 1)].IndexOfAnyExcept(target);
                        t = e < 0 ? right + 1 : t + e;
                    }
                    else
                    {
                        Claim(ref tail, nrow, t, ny);
                        t++;
                    }
                }
            }
        }
        return count;

        void Push(int x, int y)
        {
            if (top + 2 > spans.Length) Array.Resize(ref spans, Math.Max(1024, spans.Length * 2));
            spans[top++] = x;
            spans[top++] = y;
        }

        void Claim(ref int tail, Span<uint> row, int x, int y)
        {
            row[x] = color;
            queue[tail++] = y << 16 | x;
        }
    }

    /// <summary>
    /// Marks every open pixel within <paramref name="gap"/> pixels (Euclidean) of a line pixel as near-line:
    /// the vertical distance to the nearest line pixel of each column, capped at gap + 1, in two sweeps over
    /// the rows; then along each row a pixel is near when some column x' holds a line pixel within
    /// √(gap² − dy²) of it.
    /// </summary>
    void MarkNearLines(Span<uint> words, int w, int h, int gap)
    {
        int n = w * h;
        if (lineDistance.Length < n) lineDistance = new byte[n];
        var vd = lineDistance.AsSpan(0, n);
        byte cap = (byte)(gap + 1);
        var reach = new int[cap + 1];
        for (int g = 0; g <= cap; g++) reach[g] = g <= gap ? (int)Math.Sqrt(gap * gap - g * g) : -1;

        // Down: distance to the nearest line pixel at or below, capped.
        int lanes = Vector<byte>.Count, wl = Vector<uint>.Count;
        var one = new Vector<byte>(1);
        var capV = new Vector<byte>(cap);
        for (int y = 0; y < h; y++)
        {
            var row = words.Slice(y * w, w);
            var d = vd.Slice(y * w, w);
            var below = y > 0 ? vd.Slice((y - 1) * w, w) : default;
            int x = 0;
            if (Vector.IsHardwareAccelerated)
                for (; x <= w - lanes; x += lanes)
                {
                    // The low byte of a word is its alpha: 0xFF on a line, 0 off it.
                    var a = Vector.Narrow(
                        Vector.Narrow(new Vector<uint>(row.Slice(x, wl)), new Vector<uint>(row.Slice(x + wl, wl))),
                        Vector.Narrow(new Vector<uint>(row.Slice(x + 2 * wl, wl)), new Vector<uint>(row.Slice(x + 3 * wl, wl))));
                    var prev = y > 0 ? new Vector<byte>(below.Slice(x, lanes)) : capV - one;
                    Vector.AndNot(Vector.Min(prev + one, capV), a).CopyTo(d.Slice(x, lanes));
                }
            for (; x < w; x++)
                d[x] = row[x] == LineWord ? (byte)0 : y > 0 ? (byte)Math.Min(below[x] + 1, cap) : cap;
        }
        // Up: the nearer of below and above.
        for (int y = h - 2; y >= 0; y--)
        {
            var d = vd.Slice(y * w, w);
            var above = vd.Slice((y + 1) * w, w);
            int x = 0;
            if (Vector.IsHardwareAccelerated)
                for (; x <= w - lanes; x += lanes)
                    Vector.Min(new Vector<byte>(d.Slice(x, lanes)), new Vector<byte>(above.Slice(x, lanes)) + one).CopyTo(d.Slice(x, lanes));
            for (; x < w; x++)
                d[x] = (byte)Math.Min(d[x], above[x] + 1);
        }

        // Along the rows: reach(x) = max over x' of reach(x') - |x - x'|, as a max-plus dilation in doubling
        // steps (offsets ±1, ±2, ±4 … each costing its length), on signed bytes with a margin that never wins.
        const int pad = 64;
        int steps = 0;
        while ((1 << steps) - 1 < gap) steps++;
        if (rowA.Length < w + 2 * pad) { rowA = new sbyte[w + 2 * pad]; rowB = new sbyte[w + 2 * pad]; }
        var sreach = new sbyte[cap + 1];
        for (int g = 0; g <= cap; g++) sreach[g] = (sbyte)reach[g];
        int sl = Vector<sbyte>.Count;
        var zero = Vector<sbyte>.Zero;
        for (int y = 0; y < h; y++)
        {
            var d = vd.Slice(y * w, w);
            if (d.IndexOfAnyExcept(cap) < 0) continue;
            var row = words.Slice(y * w, w);
            var a = rowA.AsSpan();
            var b = rowB.AsSpan();
            a[..pad].Fill(-pad);
            a[(pad + w)..].Fill(-pad);
            b[..pad].Fill(-pad);
            b[(pad + w)..].Fill(-pad);
            ReachOf(d, sreach, a.Slice(pad, w));
            for (int k = 0; k < steps; k++)
            {
                int s = 1 << k;
                var sv = new Vector<sbyte>((sbyte)s);
                int x = 0;
                if (Vector.IsHardwareAccelerated)
                    for (; x <= w - sl; x += sl)
                    {
                        int i = pad + x;
                        var m = Vector.Max(new Vector<sbyte>(a.Slice(i, sl)),
                            Vector.Max(new Vector<sbyte>(a.Slice(i - s, sl)), new Vector<sbyte>(a.Slice(i + s, sl))) - sv);
                        m.CopyTo(b.Slice(i, sl));
                    }
                for (; x < w; x++)
                {
                    int i = pad + x;
                    b[i] = (sbyte)Math.Max(a[i], Math.Max(a[i - s], a[i + s]) - s);
                }
                var t = rowA; rowA = rowB; rowB = t;
                a = rowA.AsSpan();
                b = rowB.AsSpan();
            }
            // Near: reach 0 or more. Open words become HaloWord (1); a line word keeps its alpha 0xFF.
            int xw = 0;
            if (Vector.IsHardwareAccelerated)
            {
                int il = Vector<int>.Count;
                var ones = new Vector<int>((int)HaloWord);
                var rowInts = MemoryMarshal.Cast<uint, int>(row);
                for (; xw <= w - sl; xw += sl)
                {
                    var near = Vector.GreaterThanOrEqual(new Vector<sbyte>(a.Slice(pad + xw, sl)), zero);
                    if (near == Vector<sbyte>.Zero) continue;
                    Vector.Widen(near, out var n0, out var n1);
                    Vector.Widen(n0, out var q0, out var q1);
                    Vector.Widen(n1, out var q2, out var q3);
                    var span = rowInts.Slice(xw, sl);
                    (new Vector<int>(span) | (q0 & ones)).CopyTo(span);
                    (new Vector<int>(span[il..]) | (q1 & ones)).CopyTo(span[il..]);
                    (new Vector<int>(span[(2 * il)..]) | (q2 & ones)).CopyTo(span[(2 * il)..]);
                    (new Vector<int>(span[(3 * il)..]) | (q3 & ones)).CopyTo(span[(3 * il)..]);
                }
            }
            for (int x = xw; x < w; x++)
                if (a[pad + x] >= 0) row[x] |= HaloWord;
        }
    }

    /// <summary>to[x] = reach[from[x]]; sixteen bytes at a time by a byte shuffle while the table fits one register.</summary>
    static void ReachOf(ReadOnlySpan<byte> from, ReadOnlySpan<sbyte> reach, Span<sbyte> to)
    {
        int x = 0;
        if (Ssse3.IsSupported && reach.Length <= 16)
        {
            Span<sbyte> table = stackalloc sbyte[16];
            reach.CopyTo(table);
            var t = Vector128.Create((ReadOnlySpan<sbyte>)table);
            for (; x <= from.Length - 16; x += 16)
                Ssse3.Shuffle(t, Vector128.Create(from.Slice(x, 16)).AsSByte()).CopyTo(to.Slice(x, 16));
        }
        for (; x < from.Length; x++) to[x] = reach[from[x]];
    }

    static uint Word(MaskRegion r) => 0xFFu | (uint)r.r << 8 | (uint)r.g << 16 | (uint)r.b << 24;

    /// <summary>Sliver merging and soft-edge absorption over painted regions; returns the final regions in colour order.</summary>
    List<MaskRegion> CleanUp(ColorImage image, int w, int h, List<MaskRegion> painted, List<int> soft, bool boxesFromPixels,
        out int merged, out int absorbed, out int unpainted)
    {
        merged = absorbed = unpainted = 0;
        var words = MemoryMarshal.Cast<byte, uint>(image.pixselImage.AsSpan());
        int n = w * h;
        int count = painted.Count;
        if (count == 0) return painted;
        if (queue.Length < n) queue = new int[n];

        var index = new Dictionary<uint, int>(count);
        for (int i = 0; i < count; i++) index[Word(painted[i])] = i;
        uint cacheWord = 0;
        int cacheIdx = -1;
        int Lookup(uint v)
        {
            if (v == cacheWord && cacheIdx >= 0) return cacheIdx;
            cacheWord = v;
            return cacheIdx = index.TryGetValue(v, out var k) ? k : -1;
        }

        // Region sizes (and boxes, when the painting did not keep them), a row's runs at a time.
        var size = new int[count];
        if (boxesFromPixels)
            foreach (var reg in painted) (reg.xMin, reg.yMin, reg.xMax, reg.yMax) = (int.MaxValue, int.MaxValue, -1, -1);
        for (int y = 0; y < h; y++)
        {
            var row = words.Slice(y * w, w);
            int x = 0;
            while (x < w)
            {
                uint v = row[x];
                int run = row[x..].IndexOfAnyExcept(v);
                int end = run < 0 ? w : x + run;
                if (v == 0) unpainted += end - x;
                else if (v != LineWord)
                {
                    int o = Lookup(v);
                    if (o >= 0)
                    {
                        size[o] += end - x;
                        if (boxesFromPixels)
                        {
                            var reg = painted[o];
                            if (x < reg.xMin) reg.xMin = x;
                            if (end - 1 > reg.xMax) reg.xMax = end - 1;
                            if (y < reg.yMin) reg.yMin = y;
                            reg.yMax = y;
                        }
                    }
                }
                x = end;
            }
        }

        int minPixels = MinPixels(w, h, minRegionFraction);
        var small = new bool[count];
        bool anySmall = false;
        if (count > 1)
            for (int i = 0; i < count; i++)
                if (size[i] < minPixels) small[i] = anySmall = true;

        var parent = new int[count];
        for (int i = 0; i < count; i++) parent[i] = i;
        int Find(int a)
        {
            while (parent[a] != a) a = parent[a] = parent[parent[a]];
            return a;
        }
        var total = (int[])size.Clone();
        if (anySmall)
        {
            var border = new Dictionary<long, int>();
            for (int i = 0; i < count; i++)
                if (small[i]) MeasureBorders(words, w, h, i, painted[i], Lookup, border);
            merged = MergeSmall(border, painted, parent, total, minPixels);
        }

        // Repaint merged regions with their survivor's colour (their pixels lie inside their own fill box).
        if (merged > 0)
            for (int i = 0; i < count; i++)
            {
                int root = Find(i);
                if (root == i) continue;
                uint from = Word(painted[i]), to = Word(painted[root]);
                var pr = painted[i];
                for (int y = pr.yMin; y <= pr.yMax; y++)
                {
                    var row = words.Slice(y * w + pr.xMin, pr.xMax - pr.xMin + 1);
                    int k;
                    while ((k = row.IndexOf(from)) >= 0)
                    {
                        row[k] = to;
                        row = row[(k + 1)..];
                    }
                }
            }

        // Soft edges take their region's colour: soft line pixels (not fully opaque in the drawing) beside a
        // region, then soft pixels beside those, nearest region first. The seeds all take their colour
        // before the walk, so a seed never passes its colour to another seed.
        if (seedWords.Length < soft.Count) seedWords = new uint[soft.Count];
        if (queueRegion.Length < n) queueRegion = new int[n];
        int seeds = 0;
        foreach (int p in soft)
        {
            int py = p / w, px = p - py * w;
            uint nb = 0;
            if (px > 0) nb = words[p - 1];
            if (!IsRegion(nb) && px < w - 1) nb = words[p + 1];
            if (!IsRegion(nb) && py > 0) nb = words[p - w];
            if (!IsRegion(nb) && py < h - 1) nb = words[p + w];
            if (!IsRegion(nb)) continue;
            int o = Lookup(nb);
            if (o < 0) continue;
            seedWords[seeds] = nb;
            queueRegion[seeds] = o;
            queue[seeds++] = p;
        }
        for (int k = 0; k < seeds; k++) words[queue[k]] = seedWords[k];
        int tail = seeds;
        for (int head = 0; head < tail; head++)
        {
            int p = queue[head], root = queueRegion[head];
            uint v = words[p];
            var reg = painted[root];
            total[root]++;
            int py = p / w, px = p - py * w;
            if (px < reg.xMin) reg.xMin = px;
            if (px > reg.xMax) reg.xMax = px;
            if (py < reg.yMin) reg.yMin = py;
            if (py > reg.yMax) reg.yMax = py;
            for (int d = 0; d < 4; d++)
            {
                int q;
                if (d == 0) { if (px == 0) continue; q = p - 1; }
                else if (d == 1) { if (px == w - 1) continue; q = p + 1; }
                else if (d == 2) { if (py == 0) continue; q = p - w; }
                else { if (py == h - 1) continue; q = p + w; }
                if (words[q] != LineWord || !IsSet(softBits, q)) continue;
                words[q] = v;
                queueRegion[tail] = root;
                queue[tail++] = q;
            }
        }
        absorbed = tail;

        var final = new List<MaskRegion>(count - merged);
        for (int i = 0; i < count; i++)
        {
            if (parent[i] != i) continue;
            painted[i].pixels = total[i];
            final.Add(painted[i]);
        }
        return final;
    }

    /// <summary>
    /// The borders of small region <paramref name="s"/>, measured across the lines: in a window around it,
    /// every line pixel joins its nearest region (a walk out from the line pixels beside each region, ties
    /// to the one reached first), and each place where the zone of <paramref name="s"/> meets another
    /// region's zone (1) or that region itself (2) counts towards their border. The window starts a little
    /// beyond the region's box and grows while the zone reaches its edge, so only the lines near a sliver are
    /// walked, not every line of the picture.
    /// </summary>
    void MeasureBorders(Span<uint> words, int w, int h, int s, MaskRegion reg, Func<uint, int> lookup, Dictionary<long, int> border)
    {
        var found = new Dictionary<int, int>();
        uint sWord = Word(reg);
        for (int margin = InitialMargin; ; margin *= 2)
        {
            int x0 = Math.Max(0, reg.xMin - margin), x1 = Math.Min(w - 1, reg.xMax + margin);
            int y0 = Math.Max(0, reg.yMin - margin), y1 = Math.Min(h - 1, reg.yMax + margin);
            int ww = x1 - x0 + 1, wh = y1 - y0 + 1, area = ww * wh;
            bool whole = x0 == 0 && y0 == 0 && x1 == w - 1 && y1 == h - 1;
            if (owner.Length < area) owner = new int[area];
            Array.Fill(owner, -1, 0, area);
            found.Clear();
            bool reachesEdge = false;

            // The first wave: line pixels beside a region, in scan order.
            int tail = 0;
            for (int ly = 0; ly < wh; ly++)
            {
                int y = y0 + ly;
                for (int lx = 0; lx < ww; lx++)
                {
                    int x = x0 + lx, p = y * w + x;
                    if (words[p] != LineWord) continue;
                    uint nb = 0;
                    if (lx > 0) nb = words[p - 1];
                    if (!IsRegion(nb) && lx < ww - 1) nb = words[p + 1];
                    if (!IsRegion(nb) && ly > 0) nb = words[p - w];
                    if (!IsRegion(nb) && ly < wh - 1) nb = words[p + w];
                    if (!IsRegion(nb)) continue;
                    int o = lookup(nb);
                    if (o < 0) continue;
                    owner[ly * ww + lx] = o;
                    queue[tail++] = ly * ww + lx;
                }
            }
            for (int head = 0; head < tail; head++)
            {
                int l = queue[head], o = owner[l];
                int ly = l / ww, lx = l - ly * ww;
                if (o == s && ((lx == 0 && x0 > 0) || (lx == ww - 1 && x1 < w - 1) || (ly == 0 && y0 > 0) || (ly == wh - 1 && y1 < h - 1)))
                    reachesEdge = true;
                int p = (y0 + ly) * w + x0 + lx;
                for (int d = 0; d < 4; d++)
                {
                    int lq, q;
                    if (d == 0) { if (lx == 0) continue; lq = l - 1; q = p - 1; }
                    else if (d == 1) { if (lx == ww - 1) continue; lq = l + 1; q = p + 1; }
                    else if (d == 2) { if (ly == 0) continue; lq = l - ww; q = p - w; }
                    else { if (ly == wh - 1) continue; lq = l + ww; q = p + w; }
                    uint v = words[q];
                    if (v == LineWord)
                    {
                        int oq = owner[lq];
                        if (oq < 0)
                        {
                            owner[lq] = o;
                            queue[tail++] = lq;
                        }
                        else if (oq != o && (o == s || oq == s)) Count(found, o == s ? oq : o, 1);
                    }
                    else if (v != 0)
                    {
                        // Only borders of s count: its zone meeting another region, or another zone meeting s.
                        int oq = v == sWord ? s : o == s ? lookup(v) : -1;
                        if (oq >= 0 && oq != o) Count(found, o == s ? oq : o, 2);
                    }
                }
            }
            if (!reachesEdge || whole) break;
        }
        foreach (var (other, c) in found)
        {
            long key = s < other ? (long)s << 32 | (uint)other : (long)other << 32 | (uint)s;
            // Two small neighbours each measure their border; keep the longer reading.
            border[key] = Math.Max(border.GetValueOrDefault(key), c);
        }

        static void Count(Dictionary<int, int> found, int other, int c) => found[other] = found.GetValueOrDefault(other) + c;
    }

    /// <summary>Lines this far beyond a small region's box are walked first when measuring its borders.</summary>
    const int InitialMargin = 16;

    /// <summary>Merges small regions, smallest first, into the neighbour with the longest border (ties to
    /// the bigger, then the earlier one); each merge adds the sizes, boxes and borders into the survivor.
    /// Returns the number of merges.</summary>
    static int MergeSmall(Dictionary<long, int> border, List<MaskRegion> painted, int[] parent, int[] total, int minPixels)
    {
        int merged = 0;
        var adj = new Dictionary<int, Dictionary<int, int>>();
        foreach (var (key, c) in border)
        {
            int a = (int)(key >> 32), b = (int)(key & 0xFFFFFFFF);
            (adj.TryGetValue(a, out var da) ? da : adj[a] = new())[b] = c;
            (adj.TryGetValue(b, out var db) ? db : adj[b] = new())[a] = c;
        }
        while (true)
        {
            int r = -1;
            foreach (var (a, nbs) in adj)
                if (nbs.Count > 0 && total[a] < minPixels && (r < 0 || total[a] < total[r] || (total[a] == total[r] && a < r))) r = a;
            if (r < 0) break;
            int to = -1, best = -1;
            foreach (var (m, c) in adj[r])
                if (c > best || (c == best && (total[m] > total[to] || (total[m] == total[to] && m < to)))) { to = m; best = c; }
            parent[r] = to;
            total[to] += total[r];
            var pr = painted[r];
            var pt = painted[to];
            pt.xMin = Math.Min(pt.xMin, pr.xMin); pt.yMin = Math.Min(pt.yMin, pr.yMin);
            pt.xMax = Math.Max(pt.xMax, pr.xMax); pt.yMax = Math.Max(pt.yMax, pr.yMax);
            var nt = adj.TryGetValue(to, out var x) ? x : adj[to] = new();
            foreach (var (m, c) in adj[r])
            {
                if (m == to) continue;
                nt[m] = nt.GetValueOrDefault(m) + c;
                var nm = adj[m];
                nm.Remove(r);
                nm[to] = nm.GetValueOrDefault(to) + c;
            }
            nt.Remove(r);
            adj.Remove(r);
            merged++;
        }
        return merged;
    }

    static bool IsRegion(uint v) => v != 0 && v != LineWord;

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
