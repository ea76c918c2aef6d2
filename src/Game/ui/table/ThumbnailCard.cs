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

    /// <summary>The largest side a picture needs to be decoded at.</summary>
    public int pictureSide => (int)MathF.Ceiling(size * PictureShare);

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
    /// <paramref name="tile"/> (<see cref="size"/> square, RGBA), sampled bilinearly, its transparent parts showing the
    /// card. Rows run the same way in both.</summary>
    public void Bake(ReadOnlySpan<byte> picture, int w, int h, Span<byte> tile)
    {
        background.CopyTo(tile);
        if (w <= 0 || h <= 0 || picture.Length < w * h * 4) return;
        float box = size * PictureShare;
        float k = box / Math.Max(w, h);
        int dw = Math.Max(1, (int)MathF.Round(w * k)), dh = Math.Max(1, (int)MathF.Round(h * k));
        int ox = (size - dw) / 2, oy = (size - dh) / 2;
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
                int a = (x0 + y0 * w) * 4, b = (x1 + y0 * w) * 4, c = (x0 + y1 * w) * 4, d = (x1 + y1 * w) * 4;
                float wa = (1 - tx) * (1 - ty), wb = tx * (1 - ty), wc = (1 - tx) * ty, wd = tx * ty;
                // Colour weighted by alpha, so transparent pixels bring no colour of their own into the edge.
                float aa = picture[a + 3] * wa, ab = picture[b + 3] * wb, ac = picture[c + 3] * wc, ad = picture[d + 3] * wd;
                float alpha = aa + ab + ac + ad;
                if (alpha <= 0) continue;
                int o = (ox + x + (oy + y) * size) * 4;
                float t = alpha / 255f;
                for (int ch = 0; ch < 3; ch++)
                {
                    float col = (picture[a + ch] * aa + picture[b + ch] * ab + picture[c + ch] * ac + picture[d + ch] * ad) / alpha;
                    tile[o + ch] = (byte)Math.Clamp(MathF.Round(tile[o + ch] + (col - tile[o + ch]) * t), 0, 255);
                }
            }
        }
    }
}
