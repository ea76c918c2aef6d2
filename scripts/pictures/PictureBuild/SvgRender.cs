/*
 * Turns an SVG file into a texture in three steps. ContentBounds first draws the picture on a
 * coarse-to-read alpha raster to find what is really inked, Render then draws that box with its
 * margin at the wanted size, and ToTexture converts the result to straight alpha with the bottom
 * row first. LineDrawing and Coloured differ only in whether the colours are replaced by black.
 * Both return null, after a message on the error output, when the file cannot be read or draws
 * nothing.
 */
using Engine.Gfx;
using Game.tools;
using SkiaSharp;
using Svg.Skia;

namespace PictureBuild;

/// <summary>Renders an SVG drawing, cropped to what it draws plus a margin, to a picture of a given long side.</summary>
static class SvgRender
{
    /// <summary>The line drawing: every pixel black, its alpha the anti-aliased coverage of the drawing.</summary>
    public static Texture? LineDrawing(string svgPath, int longSide, float marginFraction) =>
        Render(svgPath, longSide, marginFraction, blackLines: true);

    /// <summary>The drawing in its own colours on a transparent background.</summary>
    public static Texture? Coloured(string svgPath, int longSide, float marginFraction) =>
        Render(svgPath, longSide, marginFraction, blackLines: false);

    static Texture? Render(string svgPath, int longSide, float marginFraction, bool blackLines)
    {
        using var svg = new SKSvg();
        if (svg.Load(svgPath) == null || svg.Picture == null)
        {
            Console.Error.WriteLine("cannot read " + svgPath);
            return null;
        }
        var pic = svg.Picture;
        var bounds = ContentBounds(pic);
        if (bounds.IsEmpty)
        {
            Console.Error.WriteLine("nothing drawn in " + svgPath);
            return null;
        }
        float extent = Math.Max(bounds.Width, bounds.Height);
        // The margin comes from the longer side and is the same on all four sides. A 60 by 30 box
        // with fraction 0.03 gets 1.8 each way, making 63.6 by 33.6; at a long side of 1024 that
        // renders as 1024 by 541.
        float margin = extent * marginFraction;
        float cw = bounds.Width + 2 * margin, ch = bounds.Height + 2 * margin;
        float scale = longSide / Math.Max(cw, ch);
        int w = Math.Max(1, (int)Math.Round(cw * scale)), h = Math.Max(1, (int)Math.Round(ch * scale));

        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bmp = new SKBitmap(info);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            // Canvas transforms act on the drawing last call first: the content's middle moves to
            // the origin, is scaled there, and then lands in the middle of the bitmap. Another
            // order would push it off centre.
            canvas.Translate(w / 2f, h / 2f);
            canvas.Scale(scale);
            canvas.Translate(-bounds.MidX, -bounds.MidY);
            using var paint = new SKPaint { IsAntialias = true };
            // SrcIn keeps the drawing's alpha and swaps its colour for black, so soft edges
            // survive.
            if (blackLines) paint.ColorFilter = SKColorFilter.CreateBlendMode(SKColors.Black, SKBlendMode.SrcIn);
            canvas.DrawPicture(pic, paint);
        }
        return ToTexture(bmp, blackLines);
    }

    /// <summary>The box of what the picture draws, found on a raster 16 times the view box.</summary>
    static SKRect ContentBounds(SKPicture pic)
    {
        var cull = pic.CullRect;
        const float k = 16;
        int w = (int)Math.Ceiling(cull.Width * k), h = (int)Math.Ceiling(cull.Height * k);
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(k);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(pic);
        }
        var a = bmp.GetPixelSpan();
        // The box starts inside out, so the first inked pixel sets all four sides; x1 still at -1
        // afterwards means nothing was found.
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (a[y * bmp.RowBytes + x] > 8)
                {
                    if (x < x0) x0 = x;
                    if (x > x1) x1 = x;
                    if (y < y0) y0 = y;
                    if (y > y1) y1 = y;
                }
        if (x1 < 0) return SKRect.Empty;
        // The last inked pixel belongs to the box, hence the + 1. Columns 32 to 47 become 2 to 3
        // units from the left edge of the view box.
        return new SKRect(cull.Left + x0 / k, cull.Top + y0 / k, cull.Left + (x1 + 1) / k, cull.Top + (y1 + 1) / k);
    }

    /// <summary>A 4-byte texture, bottom row first, with straight alpha.</summary>
    static Texture ToTexture(SKBitmap bmp, bool blackLines)
    {
        int w = bmp.Width, h = bmp.Height;
        using var straight = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var pixels = bmp.PeekPixels();
        // Skia drew with premultiplied alpha; reading into an Unpremul bitmap divides it out
        // again.
        if (pixels == null || !pixels.ReadPixels(straight.Info, straight.GetPixels(), straight.RowBytes, 0, 0))
            throw new InvalidOperationException("cannot read the rendered pixels");
        var top = straight.GetPixelSpan();
        int row = w * 4;
        var bottomUp = new byte[row * h];
        for (int y = 0; y < h; y++)
            top.Slice(y * straight.RowBytes, row).CopyTo(bottomUp.AsSpan((h - 1 - y) * row, row));
        // Line drawings get exact black everywhere. Coloured ones are cleared only where alpha is
        // 0, so invisible pixels carry no stray colour.
        if (blackLines)
            for (int i = 0; i < bottomUp.Length; i += 4) bottomUp[i] = bottomUp[i + 1] = bottomUp[i + 2] = 0;
        else
            for (int i = 0; i < bottomUp.Length; i += 4)
                if (bottomUp[i + 3] == 0) bottomUp[i] = bottomUp[i + 1] = bottomUp[i + 2] = 0;
        return Texture.FromRgba(w, h, bottomUp, TextureFormat.ARGB32);
    }

    public static void SavePng(Texture tex, string path) => ToolImage.WriteFile(path, PngWriter.Encode(tex));
}
