using System.Buffers;
using System.Numerics;
using System.Runtime.Intrinsics;

namespace Game.ui;

/// <summary>
/// A list cell's look baked into its picture: a rounded card with a rim on the screen's colour, the picture centred on
/// it, as one opaque square. A scrolling list then draws one opaque picture a cell instead of a card and a picture over
/// it, both blended, which is most of the drawing of a frame on a software renderer.
/// </summary>
public sealed class ThumbnailCard
{
    /// <summary>The card fills this share of the largest square that fits the cell.</summary>
    public const float CellShare = 0.96f;
    /// <summary>The picture fills this share of the card, so it shows at 0.8 of the best fit into the cell.</summary>
    public const float PictureShare = UIPictureCellItem.FIT / CellShare;

    /// <summary>Side of the baked square in pixels.</summary>
    public readonly int size;
    /// <summary>The colour around the card (the screen's).</summary>
    public readonly (byte r, byte g, byte b) screen;
    readonly byte[] background;

    public ThumbnailCard(int size, (byte r, byte g, byte b) screen, (byte r, byte g, byte b) card, (byte r, byte g, byte b) rim)
    {
        this.size = Math.Max(8, size);
        this.screen = screen;
        background = DrawCard(this.size, screen, card, rim);
    }

    /// <summary>The card of the colouring book's lists: cream screen, warm white card, light brown rim.</summary>
    public static ThumbnailCard Default(int size = 256) => new(size, (255, 246, 220), (255, 250, 236), (232, 200, 150));

    /// <summary>The empty card, RGBA, <see cref="size"/> square.</summary>
    public ReadOnlySpan<byte> emptyCard => background;

    static byte[] DrawCard(int n, (byte r, byte g, byte b) screen, (byte r, byte g, byte b) card, (byte r, byte g, byte b) rim)
    {
        var px = new byte[n * n * 4];
        float half = n / 2f - 1, radius = n * 0.14f, rimWidth = Math.Max(1.5f, n * 0.018f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Signed distance from the rounded rectangle's edge (negative inside), at the pixel's centre.
                float qx = MathF.Abs(x + 0.5f - n / 2f) - (half - radius), qy = MathF.Abs(y + 0.5f - n / 2f) - (half - radius);
                float d = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                float outer = Math.Clamp(0.5f - d, 0, 1), inner = Math.Clamp(0.5f - (d + rimWidth), 0, 1);
                int i = (x + y * n) * 4;
                px[i] = Mix(Mix(screen.r, rim.r, outer), card.r, inner);
                px[i + 1] = Mix(Mix(screen.g, rim.g, outer), card.g, inner);
                px[i + 2] = Mix(Mix(screen.b, rim.b, outer), card.b, inner);
                px[i + 3] = 255;
            }
        return px;
    }

    static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);

    /// <summary>Draws the card with the <paramref name="w"/> x <paramref name="h"/> RGBA picture centred on it into
    /// <paramref name="tile"/> (<see cref="size"/> square, RGBA), its transparent parts showing the card. A larger picture
    /// is shrunk by averaging the pixels each card pixel covers, a smaller one enlarged bilinearly; colours are weighted
    /// by alpha either way, so clear pixels bring no colour of their own into an edge. Rows run the same way in both.
    /// Any thread.</summary>
    public void Bake(ReadOnlySpan<byte> picture, int w, int h, Span<byte> tile)
    {
        background.CopyTo(tile);
        if (w <= 0 || h <= 0 || picture.Length < w * h * 4) return;
        float box = size * PictureShare;
        float k = box / Math.Max(w, h);
        int dw = Math.Max(1, (int)MathF.Round(w * k)), dh = Math.Max(1, (int)MathF.Round(h * k));
        int ox = (size - dw) / 2, oy = (size - dh) / 2;
        if (k < 1) Shrink(picture, w, h, dw, dh, tile, ox, oy);
        else Enlarge(picture, w, h, dw, dh, tile, ox, oy);
    }

    // The picture's pixel i with its colour multiplied by its alpha (0..1), colours 0..255.
    static Vector4 Premultiplied(ReadOnlySpan<byte> p, int i)
    {
        float a = p[i + 3] * (1 / 255f);
        return new Vector4(p[i] * a, p[i + 1] * a, p[i + 2] * a, a);
    }

    // Four pixels at a time where the machine has vectors: this pass reads every pixel of the picture.
    static void PremultiplyRow(ReadOnlySpan<byte> src, Span<Vector4> dst)
    {
        int i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var alphaLane = Vector128.Create(0, 0, 0, -1).AsSingle();
            for (; i + 4 <= dst.Length; i += 4)
            {
                var (lo, hi) = Vector128.Widen(Vector128.Create(src.Slice(i * 4, 16)));
                var (p0, p1) = Vector128.Widen(lo);
                var (p2, p3) = Vector128.Widen(hi);
                dst[i] = Premultiplied(p0, alphaLane);
                dst[i + 1] = Premultiplied(p1, alphaLane);
                dst[i + 2] = Premultiplied(p2, alphaLane);
                dst[i + 3] = Premultiplied(p3, alphaLane);
            }
        }
        for (; i < dst.Length; i++) dst[i] = Premultiplied(src, i * 4);
    }

    static Vector4 Premultiplied(Vector128<uint> rgba, Vector128<float> alphaLane)
    {
        var f = Vector128.ConvertToSingle(rgba.AsInt32());
        var a = Vector128.Shuffle(f, Vector128.Create(3, 3, 3, 3)) * (1 / 255f);
        return Vector128.ConditionalSelect(alphaLane, a, f * a).AsVector4();
    }

    // The picture over the card pixel at o, from premultiplied colour and coverage.
    static void Over(Span<byte> tile, int o, Vector4 c)
    {
        if (c.W <= 0) return;
        float keep = 1 - Math.Min(1, c.W);
        tile[o] = (byte)Math.Clamp(MathF.Round(c.X + tile[o] * keep), 0, 255);
        tile[o + 1] = (byte)Math.Clamp(MathF.Round(c.Y + tile[o + 1] * keep), 0, 255);
        tile[o + 2] = (byte)Math.Clamp(MathF.Round(c.Z + tile[o + 2] * keep), 0, 255);
    }

    /// <summary>Each card pixel the mean of the picture's area it covers: each picture row is averaged across, then
    /// added into the one or two card rows it falls in, and a card row is drawn as soon as it is whole. So a worker keeps
    /// two card rows of sums (a few kilobytes), not the picture shrunk across (over half a megabyte), which it would write
    /// and read again while the renderer's threads want the same caches. A resize beforehand and bilinear sampling after cost
    /// about three times as much, on the workers that share the cores with the renderer while a list scrolls.</summary>
    void Shrink(ReadOnlySpan<byte> picture, int w, int h, int dw, int dh, Span<byte> tile, int ox, int oy)
    {
        float sx = w / (float)dw, sy = h / (float)dh;
        // Which picture columns each card column covers, and how much of each.
        int taps = (int)MathF.Ceiling(sx) + 1;
        var first = ArrayPool<int>.Shared.Rent(dw);
        var share = ArrayPool<float>.Shared.Rent(dw * taps);
        var row = ArrayPool<Vector4>.Shared.Rent(w);
        var sums = ArrayPool<Vector4>.Shared.Rent(dw * 3);
        try
        {
            for (int x = 0; x < dw; x++)
            {
                float x0 = x * sx, x1 = x0 + sx;
                int i0 = (int)x0;
                first[x] = i0;
                for (int t = 0; t < taps; t++)
                {
                    int i = i0 + t;
                    share[x * taps + t] = i < w ? Math.Max(0, Math.Min(x1, i + 1) - Math.Max(x0, i)) / sx : 0;
                }
            }
            var across = sums.AsSpan(0, dw);
            // A picture row is no taller than a card row, so it falls in the card row being summed and perhaps the next.
            var now = sums.AsSpan(dw, dw);
            var next = sums.AsSpan(2 * dw, dw);
            now.Clear();
            next.Clear();
            int y = 0;
            for (int j = 0; j < h && y < dh; j++)
            {
                PremultiplyRow(picture.Slice(j * w * 4, w * 4), row.AsSpan(0, w));
                for (int x = 0; x < dw; x++)
                {
                    int i0 = first[x], n = Math.Min(taps, w - i0);
                    var sum = Vector4.Zero;
                    for (int t = 0; t < n; t++) sum += share[x * taps + t] * row[i0 + t];
                    across[x] = sum;
                }
                float end = (y + 1) * sy;
                float inNow = (Math.Min(j + 1, end) - Math.Max(j, y * sy)) / sy;
                for (int x = 0; x < dw; x++) now[x] += inNow * across[x];
                if (j + 1 < end && j + 1 < h) continue;
                // This card row is whole: the rest of the picture row starts the next one.
                float inNext = Math.Max(0, j + 1 - end) / sy;
                int o = (ox + (oy + y) * size) * 4;
                for (int x = 0; x < dw; x++, o += 4) Over(tile, o, now[x]);
                for (int x = 0; x < dw; x++) next[x] += inNext * across[x];
                var done = now;
                now = next;
                next = done;
                next.Clear();
                y++;
            }
            // Rounding can leave the last card row for after the picture's last row.
            for (; y < dh; y++)
            {
                int o = (ox + (oy + y) * size) * 4;
                for (int x = 0; x < dw; x++, o += 4) Over(tile, o, now[x]);
                now.Clear();
            }
        }
        finally
        {
            ArrayPool<int>.Shared.Return(first);
            ArrayPool<float>.Shared.Return(share);
            ArrayPool<Vector4>.Shared.Return(row);
            ArrayPool<Vector4>.Shared.Return(sums);
        }
    }

    void Enlarge(ReadOnlySpan<byte> picture, int w, int h, int dw, int dh, Span<byte> tile, int ox, int oy)
    {
        float sx = w / (float)dw, sy = h / (float)dh;
        for (int y = 0; y < dh; y++)
        {
            float fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0, h - 1);
            int y0 = (int)fy, y1 = Math.Min(h - 1, y0 + 1);
            float ty = fy - y0;
            for (int x = 0; x < dw; x++)
            {
                float fx = Math.Clamp((x + 0.5f) * sx - 0.5f, 0, w - 1);
                int x0 = (int)fx, x1 = Math.Min(w - 1, x0 + 1);
                float tx = fx - x0;
                var c = (1 - tx) * (1 - ty) * Premultiplied(picture, (x0 + y0 * w) * 4) + tx * (1 - ty) * Premultiplied(picture, (x1 + y0 * w) * 4)
                    + (1 - tx) * ty * Premultiplied(picture, (x0 + y1 * w) * 4) + tx * ty * Premultiplied(picture, (x1 + y1 * w) * 4);
                Over(tile, (ox + x + (oy + y) * size) * 4, c);
            }
        }
    }
}
