using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Gfx;
using Game.colouring;
using SkiaSharp;
using Color = Engine.Color;

namespace Game.tools;

/// <summary>
/// Developer command that draws the sample picture (a house, sun, cloud, tulip and a fish in a pond as black
/// anti-aliased lines on a transparent page) and writes its region mask and region colour file beside it.
/// </summary>
public static partial class SampleArt
{
    public const int Width = 1024;
    public const int Height = 768;
    const float LineWidth = 8f;

    public const string DrawPath = "GameRes/image/sample/draw/sample.png";
    public const string MaskPath = "GameRes/image/sample/mask/sample.png";
    public const string JsonPath = "GameRes/image/sample/json/sample.json";

    /// <summary>Writes the drawing, mask and region colour file under <paramref name="assetsDir"/>.
    /// Returns the number of regions, or -1 when a file could not be written.</summary>
    public static int Generate(string assetsDir)
    {
        try
        {
            using var bmp = DrawPicture();
            var drawing = TextureFromBitmap(bmp);
            var drawPng = drawing.EncodeToPNG();
            if (!Write(assetsDir, DrawPath, drawPng)) return -1;

            // The mask is made from the file as the game will decode it, by the mask tool's own step, so a
            // mask rebuilt by the tool is the same file.
            var decoded = Texture.LoadFromData(drawPng, DrawPath);
            if (decoded == null) return -1;
            var entries = new List<ColorJsonItemInfo>();
            var regions = CreateMaskScene.PaintMask(CreateMaskScene.NewMaker(), new ColorImage(), decoded, new List<ColorItemInfo>(), entries, out _);
            if (!Write(assetsDir, MaskPath, PngWriter.Encode(decoded))) return -1;
            if (!Write(assetsDir, JsonPath, System.Text.Encoding.UTF8.GetBytes(CreateMaskScene.ColorJson(entries)))) return -1;
            Log.Info("SampleArt: " + regions.Count + " regions written under " + assetsDir);
            return regions.Count;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("SampleArt: cannot write the sample picture: " + e.Message);
            return -1;
        }
    }

    static bool Write(string assetsDir, string relative, byte[] data) => ToolImage.WriteFile(Path.Combine(assetsDir, relative), data);

    // ---------------------------------------------------------------- mask making

    /// <summary>One painted region: its mask colour and the bounding box of its pixels (y from the bottom row).</summary>
    public readonly record struct Region(byte r, byte g, byte b, RectangleF rect);

    /// <summary>
    /// Region colours: opaque, red, green and blue each in 1 … 253 (never black or white), and any two apart
    /// by 24 or more in at least one channel. The channel values step by 24; the order mixes hues so
    /// neighbouring regions tend to look different in a debug view.
    /// </summary>
    public static readonly IReadOnlyList<(byte r, byte g, byte b)> RegionColors = MakeRegionColors();

    static (byte, byte, byte)[] MakeRegionColors()
    {
        const int steps = 11; // 1, 25, … 241
        var list = new (byte, byte, byte)[steps * steps * steps];
        for (int i = 0; i < list.Length; i++)
        {
            int d0 = i % steps, d1 = i / steps % steps, d2 = i / (steps * steps);
            // d0 is recoverable from red, then d1 from green and d2 from blue, so every entry differs.
            int r = (4 * d0 + 3) % steps, g = (d1 + 7 * d0 + 2) % steps, b = (d2 + 5 * d0 + 9) % steps;
            list[i] = ((byte)(1 + 24 * r), (byte)(1 + 24 * g), (byte)(1 + 24 * b));
        }
        return list;
    }

    /// <summary>Every pixel that reads (after the alpha snap) as opaque black becomes exactly opaque black,
    /// every other pixel transparent black.</summary>
    public static void ExtractLines(ColorImage image)
    {
        var tex = image.texImage;
        if (tex == null) { Log.Error("SampleArt.ExtractLines: image not initialised"); return; }
        for (int y = 0; y < tex.height; y++)
        {
            for (int x = 0; x < tex.width; x++)
            {
                var pt = new Vector2(x, y);
                image.SetImageColor(pt, image.GetImageColor(pt) == Color.black ? Color.black : Color.clear);
            }
        }
    }

    /// <summary>
    /// Fills every closed area of a line-extracted image with its own colour, areas taken in scan order
    /// (rows from the bottom, each left to right), with opaque black as the boundary. Areas beyond the end
    /// of the colour list stay transparent.
    /// </summary>
    public static List<Region> PaintRegions(ColorImage image, IReadOnlyList<(byte r, byte g, byte b)> colors)
    {
        var regions = new List<Region>();
        var tex = image.texImage;
        if (tex == null || image.isBit24)
        {
            Log.Error("SampleArt.PaintRegions: needs an initialised 4-byte image");
            return regions;
        }
        int w = tex.width;
        // After line extraction an unpainted pixel is the all-zero word (transparent black), so the next
        // area to paint is found with a vector search.
        var words = MemoryMarshal.Cast<byte, uint>(image.pixselImage.AsSpan());
        int from = 0;
        while (from < words.Length)
        {
            int k = words[from..].IndexOf(0u);
            if (k < 0) break;
            int i = from + k;
            if (regions.Count == colors.Count)
            {
                Log.Error("SampleArt.PaintRegions: colour list too small (" + colors.Count + "), areas left unpainted");
                break;
            }
            var (r, g, b) = colors[regions.Count];
            image.RunFillColor(new Vector2(i % w, i / w), Color.FromBytes(r, g, b), Color.black);
            regions.Add(new Region(r, g, b, image.fillRect));
            from = i + 1;
        }
        return regions;
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>The picture as a top-row-first premultiplied bitmap.</summary>
    static SKBitmap DrawPicture()
    {
        var bmp = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        using var pen = new SKPaint
        {
            Color = SKColors.Black,
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = LineWidth,
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
        };
        using var dot = new SKPaint { Color = SKColors.Black, IsAntialias = true, Style = SKPaintStyle.Fill };

        // Ground: one line across the page; the house stands on it.
        const float ground = 540;
        canvas.DrawLine(-10, ground, Width + 10, ground, pen);

        // House: wall, roof, door with a knob, two windows.
        canvas.DrawRect(SKRect.Create(90, 320, 280, ground - 320), pen);
        using (var b = new SKPathBuilder())
        {
            b.MoveTo(60, 320); b.LineTo(230, 170); b.LineTo(400, 320); b.Close();
            using var roof = b.Detach();
            canvas.DrawPath(roof, pen);
        }
        canvas.DrawRect(SKRect.Create(195, 420, 70, ground - 420), pen);
        canvas.DrawCircle(250, 485, 6, dot);
        canvas.DrawRect(SKRect.Create(115, 360, 62, 58), pen);
        canvas.DrawRect(SKRect.Create(283, 360, 62, 58), pen);

        // Sun with rays that stop short of it.
        var sun = new SKPoint(880, 120);
        canvas.DrawCircle(sun, 58, pen);
        for (int k = 0; k < 8; k++)
        {
            double a = k * Math.PI / 4 + Math.PI / 8;
            float c = (float)Math.Cos(a), s = (float)Math.Sin(a);
            canvas.DrawLine(sun.X + 78 * c, sun.Y + 78 * s, sun.X + 108 * c, sun.Y + 108 * s, pen);
        }

        // Cloud: the outline of a few overlapping circles.
        {
            var cloud = Circle(500, 150, 45);
            foreach (var (cx, cy, r) in new[] { (560f, 122f, 58f), (622f, 150f, 45f), (560f, 165f, 40f) })
            {
                using var c = Circle(cx, cy, r);
                var u = cloud.Op(c, SKPathOp.Union);
                cloud.Dispose();
                cloud = u;
            }
            canvas.DrawPath(cloud, pen);
            cloud.Dispose();
        }

        // Tulip: a cup with three points on a stem that reaches the ground.
        const float tx = 480, ty = 395;
        using (var b = new SKPathBuilder())
        {
            b.MoveTo(tx, ty + 48);
            b.QuadTo(tx - 58, ty + 30, tx - 46, ty - 42);
            b.LineTo(tx - 20, ty - 12);
            b.LineTo(tx, ty - 52);
            b.LineTo(tx + 20, ty - 12);
            b.LineTo(tx + 46, ty - 42);
            b.QuadTo(tx + 58, ty + 30, tx, ty + 48);
            b.Close();
            using var tulip = b.Detach();
            canvas.DrawPath(tulip, pen);
        }
        canvas.DrawLine(tx, ty + 48, tx, ground, pen);

        // Pond with a fish (body and tail one outline, the eye a dot).
        canvas.DrawOval(new SKRect(530, 578, 910, 722), pen);
        using (var fb = new SKPathBuilder())
        using (var tb = new SKPathBuilder())
        {
            fb.AddOval(new SKRect(630, 615, 770, 685));
            using var fish = fb.Detach();
            tb.MoveTo(755, 650); tb.LineTo(820, 612); tb.LineTo(820, 688); tb.Close();
            using var tail = tb.Detach();
            using var body = fish.Op(tail, SKPathOp.Union);
            canvas.DrawPath(body, pen);
        }
        canvas.DrawCircle(665, 642, 7, dot);

        return bmp;
    }

    static SKPath Circle(float cx, float cy, float r)
    {
        using var b = new SKPathBuilder();
        b.AddCircle(cx, cy, r);
        return b.Detach();
    }

    /// <summary>A 4-byte texture (bottom row first) from a Skia bitmap (top row first), with straight
    /// (unpremultiplied) alpha so edge pixels keep their exact colour bytes.</summary>
    public static Texture TextureFromBitmap(SKBitmap bmp)
    {
        var top = ToolImage.ReadStraight(bmp) ?? throw new ArgumentException("SampleArt: cannot read the bitmap's pixels");
        return Texture.FromRgba(bmp.Width, bmp.Height, ToolImage.FlipRows(top, bmp.Width, bmp.Height), TextureFormat.ARGB32);
    }
}
