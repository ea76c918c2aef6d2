/*
 * Make renders an SVG as a line drawing, lets the MaskMaker split it into regions and returns the
 * painted texture with its figures as a Cell. Sheet lays such cells out in a grid and writes one
 * PNG; it also takes cells built elsewhere from finished masks. Textures hold their bottom row
 * first, so ToImage turns them over before Skia draws them.
 */
using Engine.Gfx;
using Game.colouring;
using Game.tools;
using SkiaSharp;

namespace PictureBuild;

/// <summary>Contact sheets for choosing drawings: each cell shows the mask (regions in their colours,
/// lines black) with the drawing's code, region count and smallest region.</summary>
static class Preview
{
    public sealed record Cell(string label, Texture mask, List<MaskRegion> regions, MaskStats stats);

    public static Cell? Make(string svg, string label, MaskMaker maker, int size)
    {
        var drawing = SvgRender.LineDrawing(svg, size, 0.03f);
        if (drawing == null) return null;
        var image = new ColorImage();
        image.Init(drawing);
        var regions = maker.MakeMask(image, out var stats);
        // The cell carries the same texture that Init was given, so this has to run before that
        // texture is used as the mask.
        image.UpdateTexture();
        return new Cell(label, drawing, regions, stats);
    }

    public static void Sheet(List<Cell> cells, string outPath, int cellSize = 240, int cols = 8)
    {
        // Rounds up, so 17 cells in 8 columns take 3 rows.
        int rows = (cells.Count + cols - 1) / cols;
        // The extra 34 pixels hold the two text lines under the picture.
        int ch = cellSize + 34;
        using var bmp = new SKBitmap(new SKImageInfo(cols * cellSize, rows * ch, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.White);
        using var font = new SKFont(SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"), 12);
        using var text = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        for (int i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            int cx = i % cols * cellSize, cy = i / cols * ch;
            using var img = ToImage(c.mask);
            // Fits the whole picture with 4 pixels free on each side and its proportions kept:
            // 1024 by 512 in a 240 cell becomes 232 by 116, then centred.
            float s = Math.Min((cellSize - 8f) / img.Width, (cellSize - 8f) / img.Height);
            var dst = SKRect.Create(cx + (cellSize - img.Width * s) / 2, cy + 4 + (cellSize - 8 - img.Height * s) / 2, img.Width * s, img.Height * s);
            canvas.DrawImage(img, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            // Min throws on an empty list, so a mask without regions shows 0.
            int min = c.regions.Count == 0 ? 0 : c.regions.Min(r => r.pixels);
            canvas.DrawText(c.label, cx + 4, cy + cellSize + 12, SKTextAlign.Left, font, text);
            canvas.DrawText($"reg {c.regions.Count} min {min} mrg {c.stats.merged}", cx + 4, cy + cellSize + 27, SKTextAlign.Left, font, text);
        }
        using var data = SKImage.FromBitmap(bmp).Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(outPath, data.ToArray());
    }

    static SKImage ToImage(Texture t)
    {
        var rgba = t.ToRgba();
        int w = t.width, h = t.height, row = w * 4;
        var top = new byte[rgba.Length];
        for (int y = 0; y < h; y++) Buffer.BlockCopy(rgba, (h - 1 - y) * row, top, y * row, row);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        return SKImage.FromPixelCopy(info, top);
    }
}
