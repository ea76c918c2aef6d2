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

    // The picture over the card pixel at o, from premultiplied colour and coverage, rounded half up.
    static void Over(Span<byte> tile, int o, Vector4 c)
    {
        if (c.W <= 0) return;
        var px = tile.Slice(o, 3);
        var under = new Vector4(px[0], px[1], px[2], 0);
        var v = Vector4.Clamp(c + under * (1 - Math.Min(1, c.W)) + new Vector4(0.5f), Vector4.Zero, new Vector4(255));
        px[0] = (byte)v.X;
        px[1] = (byte)v.Y;
        px[2] = (byte)v.Z;
    }

    /// <summary>Each card pixel the mean of the picture's area it covers. Each picture row is added into the card row
    /// being made, weighted by how much of it falls there (the rest starts the next card row); a card row, once whole,
    /// is averaged across and drawn. Adding whole rows first is the cheap pass, so the pass that picks columns runs once
    /// a card row rather than once a picture row, and a worker keeps two picture rows of sums beside the row it reads,
    /// not a shrunk copy of the picture. A resize beforehand and bilinear sampling after cost several times as much, on
    /// the workers that share the cores with the renderer while a list scrolls.</summary>
    void Shrink(ReadOnlySpan<byte> picture, int w, int h, int dw, int dh, Span<byte> tile, int ox, int oy)
    {
        float sx = w / (float)dw, sy = h / (float)dh;
        // Which picture columns each card column covers, and how much of each.
        int taps = (int)MathF.Ceiling(sx) + 1;
        var first = ArrayPool<int>.Shared.Rent(dw);
        var count = ArrayPool<int>.Shared.Rent(dw);
        var share = ArrayPool<float>.Shared.Rent(dw * taps);
        var rows = ArrayPool<Vector4>.Shared.Rent(w * 3 + dw);
        try
        {
            for (int x = 0; x < dw; x++)
            {
                float x0 = x * sx, x1 = x0 + sx;
                int i0 = (int)x0;
                first[x] = i0;
                count[x] = Math.Min(taps, w - i0);
                for (int t = 0; t < taps; t++)
                {
                    int i = i0 + t;
                    share[x * taps + t] = i < w ? Math.Max(0, Math.Min(x1, i + 1) - Math.Max(x0, i)) / sx : 0;
                }
            }
            var row = rows.AsSpan(0, w);
            // A picture row is no taller than a card row, so it falls in the card row being made and perhaps the next.
            var now = rows.AsSpan(w, w);
            var next = rows.AsSpan(2 * w, w);
            var card = rows.AsSpan(3 * w, dw);
            now.Clear();
            int y = 0;
            for (int j = 0; j < h && y < dh; j++)
            {
                PremultiplyRow(picture.Slice(j * w * 4, w * 4), row);
                float end = (y + 1) * sy;
                float inNow = (Math.Min(j + 1, end) - Math.Max(j, y * sy)) / sy;
                if (j + 1 < end)
                {
                    for (int i = 0; i < w; i++) now[i] += inNow * row[i];
                    continue;
                }
                float inNext = Math.Max(0, j + 1 - end) / sy;
                for (int i = 0; i < w; i++)
                {
                    now[i] += inNow * row[i];
                    next[i] = inNext * row[i];
                }
                DrawCardRow(now, card, first, count, share, taps, tile, (ox + (oy + y) * size) * 4);
                var done = now;
                now = next;
                next = done;
                y++;
            }
            // Rounding can leave the last card row for after the picture's last row.
            for (; y < dh; y++)
            {
                DrawCardRow(now, card, first, count, share, taps, tile, (ox + (oy + y) * size) * 4);
                now.Clear();
            }
        }
        finally
        {
            ArrayPool<int>.Shared.Return(first);
            ArrayPool<int>.Shared.Return(count);
            ArrayPool<float>.Shared.Return(share);
            ArrayPool<Vector4>.Shared.Return(rows);
        }
    }

    // A card row from its sums of whole picture rows: averaged across, then drawn at o.
    static void DrawCardRow(ReadOnlySpan<Vector4> sums, Span<Vector4> card, int[] first, int[] count, float[] share, int taps,
        Span<byte> tile, int o)
    {
        for (int x = 0; x < card.Length; x++)
        {
            int i0 = first[x], n = count[x], s0 = x * taps;
            var sum = Vector4.Zero;
            for (int t = 0; t < n; t++) sum += share[s0 + t] * sums[i0 + t];
            card[x] = sum;
        }
        for (int x = 0; x < card.Length; x++, o += 4) Over(tile, o, card[x]);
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
