using System.Numerics;
using System.Runtime.InteropServices;
using Game.colouring;

namespace Game.tools;

/// <summary>
/// The first stage of a mask: line extraction. Every pixel of the working buffer becomes opaque black (a line)
/// or transparent black (open), from the drawing's snapshot. A pixel is open when its alpha is below one half,
/// or when it is exactly opaque white. The soft line pixels (not fully opaque) are listed too: the clean-up
/// gives them the colour of the region beside them. For the radius method the 2 x 2 blocks are made on the way.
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
    public static double Extract(ColorImage image, int w, List<int> soft, Span<uint> bl, Span<byte> softBits)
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
