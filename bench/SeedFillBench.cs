using System.Runtime.InteropServices;
using Engine;
using Game.colouring;
using Game.tools;
using SkiaSharp;

namespace Bench;

/// <summary>
/// Mask making on a 2048 x 2048 line drawing of about 300 closed regions: every area filled with
/// RunFillColor in scan order, against a plain two-pass union-find labelling of the same pixels.
/// </summary>
public static class SeedFillBench
{
    const int Size = 2048;

    public static Figure Run()
    {
        Log.ConsoleEnabled = false;
        var image = new ColorImage();
        image.Init(SampleArt.TextureFromBitmap(Drawing()));
        SampleArt.ExtractLines(image);
        var lines = (byte[])image.pixselImage.Clone();
        var labels = new int[Size * Size];
        var parent = new int[Size * Size / 2 + 2];
        int regions = 0, components = 0;

        var (fill, baseline) = Timing.MedianPair(
            reset: () => Buffer.BlockCopy(lines, 0, image.pixselImage, 0, lines.Length),
            work: () => regions = SampleArt.PaintRegions(image, SampleArt.RegionColors).Count,
            baseline: () => components = Label(image.pixselImage, Size, Size, labels, parent));

        bool ok = regions == components;
        if (!ok) Console.Error.WriteLine($"seedfill_2048: fill found {regions} regions, labelling {components}");
        return new Figure(fill, baseline, "ms", ok);
    }

    /// <summary>A jittered 17 x 17 grid of anti-aliased lines (cells bounded by the page edge on the outside)
    /// with a ring in some cells: 289 cells + 12 rings = 301 closed regions.</summary>
    static SKBitmap Drawing()
    {
        const int cells = 17;
        var rnd = new Random(2048);
        var bmp = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        using var pen = new SKPaint { Color = SKColors.Black, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5 };
        float step = Size / (float)cells;
        var pt = new SKPoint[cells + 1, cells + 1];
        for (int i = 0; i <= cells; i++)
            for (int j = 0; j <= cells; j++)
            {
                bool edgeX = i == 0 || i == cells, edgeY = j == 0 || j == cells;
                // Border vertices stay past the page edge so outer cells end at the edge.
                float jx = edgeX ? 0 : (float)(rnd.NextDouble() - 0.5) * step * 0.5f;
                float jy = edgeY ? 0 : (float)(rnd.NextDouble() - 0.5) * step * 0.5f;
                pt[i, j] = new SKPoint((i == 0 ? -10 : i == cells ? Size + 10 : i * step) + jx,
                                       (j == 0 ? -10 : j == cells ? Size + 10 : j * step) + jy);
            }
        for (int i = 0; i <= cells; i++)
            for (int j = 0; j <= cells; j++)
            {
                if (i < cells && j > 0 && j < cells) canvas.DrawLine(pt[i, j], pt[i + 1, j], pen);
                if (j < cells && i > 0 && i < cells) canvas.DrawLine(pt[i, j], pt[i, j + 1], pen);
            }
        for (int k = 0; k < 12; k++)
        {
            int i = rnd.Next(1, cells - 1), j = rnd.Next(1, cells - 1);
            var c = new SKPoint((pt[i, j].X + pt[i + 1, j + 1].X) / 2, (pt[i, j].Y + pt[i + 1, j + 1].Y) / 2);
            canvas.DrawCircle(c, step * 0.15f, pen);
        }
        return bmp;
    }

    /// <summary>Two-pass union-find labelling with 4-connectivity over pixels that do not read as opaque
    /// black (the fill's boundary test). Returns the number of components.</summary>
    internal static int Label(byte[] pixels, int w, int h, int[] labels, int[] parent)
    {
        var px = MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
        var lab = labels.AsSpan();
        int next = 1;
        for (int y = 0; y < h; y++)
        {
            var row = px.Slice(y * w, w);
            var cur = lab.Slice(y * w, w);
            var below = y > 0 ? lab.Slice((y - 1) * w, w) : default;
            int left = 0;
            for (int x = 0; x < row.Length; x++)
            {
                uint p = row[x];
                if ((p >> 8) == 0 && (p & 0xFF) >= 128) { cur[x] = left = 0; continue; }
                int down = y > 0 ? below[x] : 0;
                int l;
                if (left != 0)
                {
                    l = left;
                    if (down != 0 && down != left) l = Union(parent, left, down);
                }
                else if (down != 0) l = down;
                else { parent[next] = next; l = next++; }
                cur[x] = left = l;
            }
        }
        // Roots carry the smallest label of their set, so one forward sweep flattens every chain.
        int count = 0;
        for (int l = 1; l < next; l++)
            parent[l] = parent[l] == l ? ++count : parent[parent[l]];
        parent[0] = 0;
        for (int i = 0; i < lab.Length; i++)
            lab[i] = parent[lab[i]];
        return count;
    }

    static int Union(int[] parent, int a, int b)
    {
        a = Find(parent, a);
        b = Find(parent, b);
        if (a < b) { parent[b] = a; return a; }
        parent[a] = b;
        return b;
    }

    static int Find(int[] parent, int a)
    {
        while (parent[a] != a)
        {
            parent[a] = parent[parent[a]];
            a = parent[a];
        }
        return a;
    }
}
