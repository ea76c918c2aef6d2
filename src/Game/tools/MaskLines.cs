using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Gfx;
using Game.colouring;

namespace Game.tools;

/// <summary>
/// The first stage of a mask: line extraction. Every pixel of the working buffer becomes opaque black (a line)
/// or transparent black (open), from the drawing's snapshot. A pixel is open when its alpha is below one half,
/// or when it is exactly opaque white. The soft line pixels (not fully opaque) are listed too: the clean-up
/// gives them the colour of the region beside them. For the radius method the 2 x 2 blocks are made on the way.
/// <para>A drawing with no transparency at all (a scan, a photo of a drawing, a PNG on a white background) has
/// its lines found by luminance instead: the dark pixels are the lines, below a threshold between ink and paper
/// that Otsu's method picks from the picture's histogram, held between <see cref="LuminanceFloor"/> and
/// <see cref="LuminanceCeiling"/>. Such a drawing is read as black ink whose alpha falls from opaque at the
/// ink's mean luminance to one half at the threshold, so the same rule (and the same soft edges) applies.</para>
/// </summary>
static class MaskLines
{
    const uint LineWord = MaskMaker.LineWord;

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
    public static bool IsOpen(uint v) => (v & 0xFF) < 128 || v == 0xFFFFFFFFu;

    /// <summary>Line extraction from the drawing's snapshot that also lists the soft line pixels (not fully
    /// opaque) beside an open pixel: where the soft edges start taking their region's colour. With
    /// <paramref name="bl"/> not empty the 2 x 2 blocks are made too, each row of blocks as soon as its pixel
    /// rows are done; returns their mean line width (see <see cref="BlockLineWidth"/>), else 0. Every soft line
    /// pixel gets its bit in <paramref name="softBits"/> (a pixel a bit), so the soft edges are walked
    /// without going back to the drawing.</summary>
    /// <param name="coverage">Kept between pictures: the ink of a drawing without transparency.</param>
    /// <param name="progress">Told every 64 rows how far the rows are done.</param>
    public static double Extract(ColorImage image, int w, List<int> soft, Span<uint> bl, Span<byte> softBits,
        ref uint[] coverage, MaskProgress? progress = null)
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
        ReadOnlySpan<uint> origin = MemoryMarshal.Cast<byte, uint>(image.pixselImageOrigin.AsSpan());
        if (Texture.AllOpaque(image.pixselImageOrigin, TextureFormat.ARGB32))
        {
            if (coverage.Length < origin.Length) coverage = new uint[origin.Length];
            var ink = coverage.AsSpan(0, origin.Length);
            InkFromLuminance(origin, ink);
            origin = ink;
        }
        int h = words.Length / w, lanes = Vector<uint>.Count;
        var alphaBits = new Vector<uint>(0xFF);
        var half = new Vector<uint>(128);
        var opaque = new Vector<uint>(255);
        var white = new Vector<uint>(0xFFFFFFFFu);
        var lineWord = new Vector<uint>(LineWord);
        for (int y = 0; y < h; y++)
        {
            if (progress != null && (y & 63) == 0) progress.At((float)y / h);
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
                        MaskScratch.SetBit(softBits, row + x + k);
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
                MaskScratch.SetBit(softBits, i);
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

    /// <summary>The lowest luminance threshold: darker than this is always a line, in a picture of any paper.</summary>
    public const int LuminanceFloor = 64;
    /// <summary>The highest luminance threshold: paper lighter than this (grain, JPEG ringing) is never a line.</summary>
    public const int LuminanceCeiling = 192;

    /// <summary>Luminance of a word (alpha, red, green, blue from the low byte up), 0 … 255, by the Rec. 601 weights.</summary>
    public static int Luminance(uint v) => (int)((77 * ((v >> 8) & 0xFF) + 150 * ((v >> 16) & 0xFF) + 29 * (v >> 24) + 128) >> 8);

    /// <summary>
    /// The luminance threshold of a drawing without transparency, and the mean luminance of its ink: a pixel
    /// darker than the threshold is a line. Otsu's method (the split of the histogram with the most variance
    /// between the two sides; on a plateau of equal splits, its middle), held between
    /// <see cref="LuminanceFloor"/> and <see cref="LuminanceCeiling"/>.
    /// </summary>
    public static (int threshold, int ink) LuminanceThreshold(ReadOnlySpan<uint> pixels)
    {
        Span<long> hist = stackalloc long[256];
        foreach (var v in pixels) hist[Luminance(v)]++;
        long total = pixels.Length, sum = 0;
        for (int i = 0; i < 256; i++) sum += i * hist[i];
        long countDark = 0, sumDark = 0;
        double best = -1;
        int first = 0, lastBest = 0;
        for (int t = 0; t < 255; t++)
        {
            countDark += hist[t];
            sumDark += t * hist[t];
            long countLight = total - countDark;
            if (countDark == 0 || countLight == 0) continue;
            double meanDark = (double)sumDark / countDark, meanLight = (double)(sum - sumDark) / countLight;
            double between = (double)countDark * countLight * (meanLight - meanDark) * (meanLight - meanDark);
            if (between > best * (1 + 1e-9)) { best = between; first = lastBest = t; }
            else if (between >= best * (1 - 1e-9)) lastBest = t;
        }
        // Dark is at or below the split, so "darker than the threshold" starts one above it.
        int threshold = best < 0 ? LuminanceFloor : Math.Clamp((first + lastBest + 1) / 2 + 1, LuminanceFloor, LuminanceCeiling);
        long inkCount = 0, inkSum = 0;
        for (int i = 0; i < threshold; i++) { inkCount += hist[i]; inkSum += i * hist[i]; }
        int ink = inkCount == 0 ? 0 : (int)(inkSum / inkCount);
        return (threshold, ink);
    }

    /// <summary>A drawing without transparency as black ink: alpha 255 at or below the ink's mean luminance,
    /// falling to 128 just under the threshold, and 0 from the threshold up (paper).</summary>
    public static void InkFromLuminance(ReadOnlySpan<uint> pixels, Span<uint> ink)
    {
        var (threshold, mean) = LuminanceThreshold(pixels);
        Span<uint> alpha = stackalloc uint[256];
        int soft = Math.Max(1, threshold - 1 - mean);
        for (int y = 0; y < 256; y++)
            alpha[y] = y >= threshold ? 0u : y <= mean ? 255u : (uint)(128 + (threshold - 1 - y) * 127 / soft);
        for (int i = 0; i < pixels.Length; i++) ink[i] = alpha[Luminance(pixels[i])];
    }

    static bool BesideOpen(ReadOnlySpan<uint> origin, int w, int h, int x, int y)
    {
        int i = y * w + x;
        return (x > 0 && IsOpen(origin[i - 1])) || (x < w - 1 && IsOpen(origin[i + 1]))
            || (y > 0 && IsOpen(origin[i - w])) || (y < h - 1 && IsOpen(origin[i + w]));
    }

    /// <summary>Mean line width in blocks: twice the line blocks over the line edges (line beside non-line,
    /// along rows and columns). 0 without lines.</summary>
    public static double BlockLineWidth(long line, long edges) => edges == 0 ? 0 : 2.0 * line / edges;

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
}
