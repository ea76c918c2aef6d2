using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Engine;
using Game.colouring;
using Color = Engine.Color;

namespace Game.tools;

/// <summary>
/// The second stage of a mask: the areas are found, with the line gaps closed first.
/// <list type="bullet">
/// <item>Without gap closing every open area is filled in scan order with the next colour.</item>
/// <item>At stroke ends the closures are drawn into the line layer (<see cref="StrokeEndCloser"/>), the areas
/// are filled, and the closures that only cut a sliver off an area are dropped again.</item>
/// <item>By radius the open pixels near a line are marked, and each area left (a seed) is filled on 2 x 2
/// blocks; seeds too small to stand alone go back to the near-line blocks. <see cref="MaskGrowth"/> grows the
/// seeds back.</item>
/// </list>
/// </summary>
sealed class MaskSeeds(MaskScratch scratch)
{
    const uint LineWord = MaskMaker.LineWord;
    const uint HaloWord = MaskScratch.HaloWord;

    readonly StrokeEndCloser closer = new();
    byte[] lineDistance = [];
    sbyte[] rowA = [], rowB = [];

    /// <summary>The stroke-end closer; its ends and pixels are those of the last picture made at stroke ends.</summary>
    public StrokeEndCloser strokeEnds => closer;

    /// <summary>
    /// Region painting: every pixel still transparent (not a line, not painted), in scan order, starts a
    /// seed fill with the next colour of the list, bounded by opaque black. When the list runs out the
    /// rest of that row is skipped (and every later row with an unpainted pixel logs again).
    /// Returns the painted regions in colour order.
    /// </summary>
    public static List<MaskRegion> PaintRegions(ColorImage image, int width, IReadOnlyList<(byte r, byte g, byte b)> colors)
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

    // ---------------------------------------------------------------- gap closing at stroke ends

    /// <summary>Clears what the last picture left in the stroke-end closer.</summary>
    public void ForgetEnds()
    {
        closer.ends.Clear();
        closer.pixels.Clear();
    }

    /// <summary>
    /// Region painting with closures at stroke ends: the closures are drawn into the line layer, then every
    /// area left is filled in scan order. The closure pixels join the soft line pixels, so the clean-up gives
    /// each the colour of the area beside it and no pixel the drawing leaves open stays unfilled.
    /// </summary>
    public List<MaskRegion> PaintClosingEnds(ColorImage image, int w, int h, int gap, IReadOnlyList<(byte r, byte g, byte b)> colors,
        float minRegionFraction, out int closures, MaskProgress? progress = null)
    {
        closures = 0;
        if (image.isBit24) return [];
        var words = MemoryMarshal.Cast<byte, uint>(image.pixselImage.AsSpan());
        closer.Close(words, w, h, MaskMaker.EndsReach(gap));
        progress?.At(0.55f);
        var sizes = new Dictionary<uint, int>();
        var regions = FillAreas(words, w, h, sizes, colors, progress);
        progress?.At(0.9f);
        var byWord = new Dictionary<uint, MaskRegion>(regions.Count);
        foreach (var reg in regions) byWord[MaskScratch.Word(reg)] = reg;
        // A closure that only cuts off an area thinner than the radius method would give a seed of its own is
        // no gap of the picture's.
        int thin = Math.Max(1, Math.Min(gap, (int)Math.Round(MaskMaker.GapPerLineWidth * closer.lineWidth)));
        if (closer.DropTiny(words, w, h, v => byWord.TryGetValue(v, out var r) ? (sizes[v], r.xMin, r.yMin, r.xMax, r.yMax) : (0, 0, 0, 0, 0),
            MaskMaker.MinPixels(w, h, minRegionFraction), thin))
        {
            regions = JoinAcrossDropped(words, w, regions, sizes);
        }
        closures = closer.closures;
        foreach (int p in closer.pixels)
        {
            MaskScratch.SetBit(scratch.softBits, p);
            scratch.softSeeds.Add(p);
        }
        return regions;
    }

    /// <summary>The areas a dropped closure parted become one, in the colour of the biggest (the earliest on a
    /// tie), and so do the closure's pixels; returns the areas left, in colour order.</summary>
    List<MaskRegion> JoinAcrossDropped(Span<uint> words, int w, List<MaskRegion> regions, Dictionary<uint, int> sizes)
    {
        var index = new Dictionary<uint, int>(regions.Count);
        for (int i = 0; i < regions.Count; i++) index[MaskScratch.Word(regions[i])] = i;
        var parent = new int[regions.Count];
        for (int i = 0; i < parent.Length; i++) parent[i] = i;
        int Find(int a)
        {
            while (parent[a] != a) a = parent[a] = parent[parent[a]];
            return a;
        }
        bool Before(int a, int b) => sizes[MaskScratch.Word(regions[a])] > sizes[MaskScratch.Word(regions[b])]
            || (sizes[MaskScratch.Word(regions[a])] == sizes[MaskScratch.Word(regions[b])] && a < b);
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
            uint to = MaskScratch.Word(regions[Find(index[areas[0]])]);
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
            uint fw = MaskScratch.Word(from), tw = MaskScratch.Word(root);
            MaskScratch.Replace(words, w, from, fw, tw);
            sizes[tw] += sizes[fw];
            sizes.Remove(fw);
            root.xMin = Math.Min(root.xMin, from.xMin); root.yMin = Math.Min(root.yMin, from.yMin);
            root.xMax = Math.Max(root.xMax, from.xMax); root.yMax = Math.Max(root.yMax, from.yMax);
        }
        return left;
    }

    /// <summary>Fills every open area in scan order with the next colour; <paramref name="sizes"/> gets each
    /// area's pixel count by its word.</summary>
    List<MaskRegion> FillAreas(Span<uint> words, int w, int h, Dictionary<uint, int> sizes, IReadOnlyList<(byte r, byte g, byte b)> colors,
        MaskProgress? progress)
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
            sizes[MaskScratch.Word(reg)] = scratch.FillArea(words, w, h, i, 0u, MaskScratch.Word(reg), reg, false, ref none);
            regions.Add(reg);
            from = i + 1;
            progress?.At(0.55f + 0.35f * from / n);
        }
        return regions;
    }

    // ---------------------------------------------------------------- seeds by radius

    /// <summary>
    /// Paints each area of the blocks left open after <see cref="MarkNearLines"/> (a seed) in scan order with
    /// the next colour, claiming the near-line blocks beside it into the grow queue; a seed smaller than
    /// <paramref name="minSeed"/> blocks goes back to the near-line blocks for the seeds around it to take.
    /// <paramref name="tail"/> ends the grow queue, <paramref name="next"/> is the next colour.
    /// </summary>
    public void FindSeeds(Span<uint> bl, int bw, int bh, int w, int h, int minSeed, IReadOnlyList<(byte r, byte g, byte b)> colors,
        List<MaskRegion> regions, ref int tail, ref int next, MaskProgress? progress = null)
    {
        int bn = bw * bh;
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
            var reg = MaskScratch.NewRegion(colors[next++]);
            int mark = tail;
            int size = scratch.FillArea(bl, bw, bh, i, 0u, MaskScratch.Word(reg), reg, true, ref tail);
            if (size < minSeed)
            {
                // Too small to stand on its own: back to the near-line blocks, for the seeds around it to take.
                MaskScratch.Replace(bl, bw, reg, MaskScratch.Word(reg), HaloWord);
                for (int q = mark; q < tail; q++) bl[MaskScratch.Pixel(scratch.queue[q], bw)] = HaloWord;
                tail = mark;
                next--;
            }
            else regions.Add(reg);
            from = i + 1;
            progress?.At(0.5f + 0.5f * from / bn);
        }
    }

    /// <summary>
    /// Marks every open pixel within <paramref name="gap"/> pixels (Euclidean) of a line pixel as near-line:
    /// the vertical distance to the nearest line pixel of each column, capped at gap + 1, in two sweeps over
    /// the rows; then along each row a pixel is near when some column x' holds a line pixel within
    /// √(gap² − dy²) of it.
    /// </summary>
    public void MarkNearLines(Span<uint> words, int w, int h, int gap)
    {
        int n = w * h;
        if (lineDistance.Length < n) lineDistance = new byte[n];
        var vd = lineDistance.AsSpan(0, n);
        byte cap = (byte)(gap + 1);
        var reach = new int[cap + 1];
        for (int g = 0; g <= cap; g++) reach[g] = g <= gap ? (int)Math.Sqrt(gap * gap - g * g) : -1;

        ColumnDistances(words, w, h, vd, cap);
        MarkAlongRows(words, w, h, vd, gap, cap, reach);
    }

    /// <summary>The vertical distance of every pixel to the nearest line pixel of its column, capped at
    /// <paramref name="cap"/>: a sweep up the rows, then one down.</summary>
    static void ColumnDistances(Span<uint> words, int w, int h, Span<byte> vd, byte cap)
    {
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
    }

    /// <summary>Along each row, a pixel is near a line when some column x' holds a line pixel within its reach
    /// (√(gap² − dy²)) of it: open words become <see cref="MaskScratch.HaloWord"/>.</summary>
    void MarkAlongRows(Span<uint> words, int w, int h, Span<byte> vd, int gap, byte cap, int[] reach)
    {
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
}
