using Engine.Gfx;

namespace Game.Tests.Support;

/// <summary>A screenshot of a scripted run, read top row first (window pixels from the top-left).</summary>
public sealed class ShotImage
{
    readonly byte[] px;
    public readonly int w, h;

    public ShotImage(string path)
    {
        var t = Texture.LoadFromData(File.ReadAllBytes(path)) ?? throw new InvalidDataException("not a picture: " + path);
        w = t.width;
        h = t.height;
        var bottomUp = t.ToRgba();
        px = new byte[bottomUp.Length];
        int row = w * 4;
        for (int y = 0; y < h; y++) Buffer.BlockCopy(bottomUp, (h - 1 - y) * row, px, y * row, row);
    }

    public (int r, int g, int b) At(int x, int y)
    {
        int i = (x + w * y) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    public bool Near(int x, int y, (int r, int g, int b) c, int tol = 3)
    {
        var p = At(x, y);
        return Math.Abs(p.r - c.r) <= tol && Math.Abs(p.g - c.g) <= tol && Math.Abs(p.b - c.b) <= tol;
    }

    /// <summary>How many pixels of a box are near <paramref name="c"/>.</summary>
    public int Count((int r, int g, int b) c, int tol = 3, int bx0 = 0, int by0 = 0, int bx1 = -1, int by1 = -1)
    {
        if (bx1 < 0) bx1 = w;
        if (by1 < 0) by1 = h;
        int n = 0;
        for (int y = by0; y < by1; y++)
            for (int x = bx0; x < bx1; x++)
                if (Near(x, y, c, tol)) n++;
        return n;
    }

    /// <summary>The bounds of the pixels that match inside a box; (-1, -1, -1, -1) when none does.</summary>
    public (int x0, int y0, int x1, int y1) Bounds(Func<(int r, int g, int b), bool> match, int bx0 = 0, int by0 = 0, int bx1 = -1, int by1 = -1)
    {
        if (bx1 < 0) bx1 = w;
        if (by1 < 0) by1 = h;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = by0; y < by1; y++)
            for (int x = bx0; x < bx1; x++)
                if (match(At(x, y)))
                {
                    x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                }
        return x1 < 0 ? (-1, -1, -1, -1) : (x0, y0, x1, y1);
    }

    /// <summary>The green face of the play button, in the middle of the window, whatever its bob: the home screen is
    /// on show and nothing covers it.</summary>
    public bool ShowsHome() => PlayFaceShare() >= 0.4;

    /// <summary>The share of a disc in the middle of the window (a sixth of its shorter side across) in the play
    /// button's green.</summary>
    public double PlayFaceShare()
    {
        float r = Math.Min(w, h) * 0.15f;
        int n = 0, green = 0;
        for (int y = (int)(h / 2f - r); y <= h / 2f + r; y += 2)
            for (int x = (int)(w / 2f - r); x <= w / 2f + r; x += 2)
            {
                if ((x - w / 2f) * (x - w / 2f) + (y - h / 2f) * (y - h / 2f) > r * r) continue;
                n++;
                if (Near(x, y, PlayGreen, 8)) green++;
            }
        return n == 0 ? 0 : green / (double)n;
    }

    public static readonly (int r, int g, int b) PlayGreen = (76, 187, 96);
}
