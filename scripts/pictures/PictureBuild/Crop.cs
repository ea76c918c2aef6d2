/*
 * Copies the same rectangle out of several textures and writes the enlarged pieces as one PNG,
 * left to right in the order given. Each source pixel is blended over white and drawn as a plain
 * square, with no smoothing, so single edge pixels stay visible.
 */
using Engine.Gfx;
using SkiaSharp;

namespace PictureBuild;

/// <summary>Enlarged crops of several pictures side by side (drawings over white), for looking at edges.</summary>
static class Crop
{
    public static void Save(Texture[] pics, int x, int y, int w, int h, int zoom, string path)
    {
        // Every picture takes its zoomed width plus 8 pixels of gap: with w 20 and zoom 8 that is
        // 168, so three pictures make 504.
        using var bmp = new SKBitmap(new SKImageInfo(pics.Length * (w * zoom + 8), h * zoom, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.White);
        using var paint = new SKPaint();
        for (int k = 0; k < pics.Length; k++)
        {
            var t = pics[k];
            var rgba = t.ToRgba();
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++)
                {
                    int px = x + i, py = t.height - 1 - (y + j); // y counted from the top here
                    // Parts of the rectangle outside this picture stay white, so pictures of
                    // different sizes can share one rectangle.
                    if (px < 0 || py < 0 || px >= t.width || py >= t.height) continue;
                    int o = (px + t.width * py) * 4;
                    // Alpha 0 gives pure white and alpha 255 the pixel's own colour.
                    float a = rgba[o + 3] / 255f;
                    byte r = (byte)(rgba[o] * a + 255 * (1 - a)), g = (byte)(rgba[o + 1] * a + 255 * (1 - a)), b = (byte)(rgba[o + 2] * a + 255 * (1 - a));
                    paint.Color = new SKColor(r, g, b);
                    canvas.DrawRect(k * (w * zoom + 8) + i * zoom, j * zoom, zoom, zoom, paint);
                }
        }
        using var data = SKImage.FromBitmap(bmp).Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(path, data.ToArray());
    }
}
