using Engine;
using SkiaSharp;

namespace Game.tools;

/// <summary>
/// Developer command (part of --make-ui-art) that draws the pictures of the palette board and the colour input: the
/// panel, the swatch and its frame, the selection mark, the marker of the colour square, the number field, the tick
/// and cross buttons, and the buttons of the colour demo. Swatch, field and panel are white where they are tinted,
/// so a tint shows its exact colour.
/// </summary>
public static class ColourToolArt
{
    public const string Dir = "Resources/AppCommon/UI/Game/ColorTools/";
    public const string DemoDir = "Resources/App/UI/Demo/";
    /// <summary>Nine-slice border of the panel, the swatch, its frame and the field (pixels of the 128-pixel pictures).</summary>
    public const int Border = 40;

    public static readonly SKColor Rim = new(96, 168, 226);
    public static readonly SKColor Yes = UiKitArt.Yes;
    public static readonly SKColor No = UiKitArt.No;
    static readonly SKColor Ink = new(60, 56, 52);

    public static bool Generate(string assetsDir)
    {
        try
        {
            Write(assetsDir, Dir + "board_bg.png", UiKitArt.RoundRect(128, 48, SKColors.White, Rim, 8));
            Write(assetsDir, Dir + "swatch.png", Swatch(128));
            Write(assetsDir, Dir + "swatch_frame.png", Frame(128));
            Write(assetsDir, Dir + "field_bg.png", UiKitArt.RoundRect(128, 28, SKColors.White, new SKColor(176, 170, 160), 5));
            Write(assetsDir, Dir + "sel_mark.png", SelectionMark(256));
            Write(assetsDir, Dir + "dot.png", Marker(96));
            Write(assetsDir, Dir + "btn_yes.png", RoundButton(256, Yes, Tick));
            Write(assetsDir, Dir + "btn_no.png", RoundButton(256, No, Cross));
            Write(assetsDir, DemoDir + "btn_back.png", RoundButton(256, new SKColor(250, 200, 90), Arrow));
            Write(assetsDir, DemoDir + "btn_palette.png", Palette(256));
            Write(assetsDir, DemoDir + "btn_mix.png", Mixer(256));
            Log.Info("make-ui-art: wrote the colour tool pictures");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("make-ui-art: cannot write: " + e.Message);
            return false;
        }
    }

    static void Write(string assetsDir, string rel, byte[] png) => ToolImage.WriteFile(Path.Combine(assetsDir, rel), png);

    /// <summary>A white rounded square with a light grey rim: tinted, the rim comes out a darker shade of the colour.</summary>
    public static byte[] Swatch(int n) => UiKitArt.Draw(n, n, c =>
    {
        var r = new SKRect(2, 2, n - 2, n - 2);
        using (var p = new SKPaint { IsAntialias = true, Color = new SKColor(205, 205, 205) })
            c.DrawRoundRect(r, 36, 36, p);
        r.Inflate(-7, -7);
        using (var p = new SKPaint { IsAntialias = true, Color = SKColors.White })
            c.DrawRoundRect(r, 29, 29, p);
    });

    /// <summary>A thin dark ring at the swatch's edge, drawn untinted over it, so white and yellow swatches stand out
    /// on the white panel.</summary>
    public static byte[] Frame(int n) => UiKitArt.Draw(n, n, c =>
    {
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 70), Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        c.DrawRoundRect(new SKRect(3.5f, 3.5f, n - 3.5f, n - 3.5f), 35, 35, p);
    });

    /// <summary>The selected swatch's mark: a thick ring round it and a green tick badge at its lower right.</summary>
    public static byte[] SelectionMark(int n) => UiKitArt.Draw(n, n, c =>
    {
        var r = new SKRect(10, 10, n - 10, n - 10);
        using (var p = new SKPaint { IsAntialias = true, Color = Ink, Style = SKPaintStyle.Stroke, StrokeWidth = 18 })
            c.DrawRoundRect(r, 64, 64, p);
        using (var p = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 8 })
            c.DrawRoundRect(r, 64, 64, p);
        float bx = n * 0.80f, by = n * 0.80f, br = n * 0.17f;
        using (var p = new SKPaint { IsAntialias = true, Color = SKColors.White })
            c.DrawCircle(bx, by, br + 6, p);
        using (var p = new SKPaint { IsAntialias = true, Color = Yes })
            c.DrawCircle(bx, by, br, p);
        Tick(c, bx, by, br * 0.62f, 9);
    });

    /// <summary>The marker on the colour square: a white ring between two dark lines, clear in the middle, visible on
    /// any colour.</summary>
    public static byte[] Marker(int n) => UiKitArt.Draw(n, n, c =>
    {
        float m = n / 2f, r = n / 2f - 12;
        using (var p = new SKPaint { IsAntialias = true, Color = new SKColor(30, 30, 30, 220), Style = SKPaintStyle.Stroke, StrokeWidth = 16 })
            c.DrawCircle(m, m, r, p);
        using (var p = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 8 })
            c.DrawCircle(m, m, r, p);
    });

    static byte[] RoundButton(int n, SKColor face, Action<SKCanvas, float, float, float, float> glyph) => UiKitArt.Draw(n, n, c =>
    {
        float m = n / 2f, r = n / 2f - 6;
        using (var p = new SKPaint { IsAntialias = true, Color = Darker(face) })
            c.DrawCircle(m, m + 5, r - 2, p);
        using (var p = new SKPaint { IsAntialias = true, Color = face })
            c.DrawCircle(m, m - 2, r - 6, p);
        glyph(c, m, m - 2, r * 0.5f, n * 0.085f);
    });

    static SKColor Darker(SKColor c) => new((byte)(c.Red * 0.78f), (byte)(c.Green * 0.78f), (byte)(c.Blue * 0.78f));

    static SKPaint Stroke(float width) => new()
    {
        IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    static void Tick(SKCanvas c, float x, float y, float s, float width)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(x - s, y + s * 0.05f);
        b.LineTo(x - s * 0.3f, y + s * 0.7f);
        b.LineTo(x + s, y - s * 0.6f);
        using var path = b.Detach();
        using var p = Stroke(width);
        c.DrawPath(path, p);
    }

    static void Cross(SKCanvas c, float x, float y, float s, float width)
    {
        using var p = Stroke(width);
        s *= 0.78f;
        c.DrawLine(x - s, y - s, x + s, y + s, p);
        c.DrawLine(x - s, y + s, x + s, y - s, p);
    }

    static void Arrow(SKCanvas c, float x, float y, float s, float width)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(x + s * 0.1f, y - s * 0.75f);
        b.LineTo(x - s * 0.7f, y);
        b.LineTo(x + s * 0.1f, y + s * 0.75f);
        b.MoveTo(x - s * 0.65f, y);
        b.LineTo(x + s * 0.85f, y);
        using var path = b.Detach();
        using var p = Stroke(width);
        p.Color = Ink;
        c.DrawPath(path, p);
    }

    /// <summary>A painter's palette: a cream board with a thumb hole and six blobs of paint.</summary>
    public static byte[] Palette(int n) => UiKitArt.Draw(n, n, c =>
    {
        using var b = new SKPathBuilder();
        b.AddOval(new SKRect(n * 0.07f, n * 0.15f, n * 0.93f, n * 0.87f));
        using var board = b.Detach();
        using (var p = new SKPaint { IsAntialias = true, Color = new SKColor(176, 120, 70) })
        {
            c.Save();
            c.Translate(0, 6);
            c.DrawPath(board, p);
            c.Restore();
        }
        using (var p = new SKPaint { IsAntialias = true, Color = new SKColor(240, 200, 140) })
            c.DrawPath(board, p);
        using (var p = new SKPaint { IsAntialias = true, Color = SKColors.Transparent, BlendMode = SKBlendMode.Clear })
            c.DrawCircle(n * 0.66f, n * 0.66f, n * 0.075f, p);
        var blobs = new (float x, float y, SKColor col)[]
        {
            (0.28f, 0.40f, new SKColor(229, 57, 53)), (0.45f, 0.29f, new SKColor(255, 193, 7)), (0.64f, 0.30f, new SKColor(67, 160, 71)),
            (0.79f, 0.44f, new SKColor(30, 136, 229)), (0.27f, 0.62f, new SKColor(142, 36, 170)), (0.44f, 0.73f, new SKColor(255, 255, 255)),
        };
        foreach (var (x, y, col) in blobs)
        {
            using var p = new SKPaint { IsAntialias = true, Color = col };
            c.DrawCircle(n * x, n * y, n * 0.085f, p);
        }
    });

    /// <summary>The colour square itself in a rounded frame, with a small marker on it: the button that opens the mixer.</summary>
    public static byte[] Mixer(int n) => UiKitArt.Draw(n, n, c =>
    {
        var outer = new SKRect(n * 0.06f, n * 0.06f, n * 0.94f, n * 0.94f);
        using (var p = new SKPaint { IsAntialias = true, Color = SKColors.White })
            c.DrawRoundRect(outer, n * 0.16f, n * 0.16f, p);
        var inner = new SKRect(n * 0.14f, n * 0.14f, n * 0.86f, n * 0.86f);
        using (var clip = new SKPathBuilder())
        {
            clip.AddRoundRect(inner, n * 0.1f, n * 0.1f);
            using var path = clip.Detach();
            c.Save();
            c.ClipPath(path, antialias: true);
            // Red at the top, green across, blue down: the colours a child can reach from it.
            var colours = new[] { new SKColor(230, 40, 40), new SKColor(255, 200, 0), new SKColor(60, 180, 70), new SKColor(40, 120, 230), new SKColor(150, 50, 200) };
            using var across = SKShader.CreateLinearGradient(new SKPoint(inner.Left, 0), new SKPoint(inner.Right, 0), colours, null, SKShaderTileMode.Clamp);
            using var down = SKShader.CreateLinearGradient(new SKPoint(0, inner.Top), new SKPoint(0, inner.Bottom),
                new[] { new SKColor(255, 255, 255, 0), new SKColor(255, 255, 255, 0), new SKColor(0, 0, 0, 120) }, null, SKShaderTileMode.Clamp);
            using (var p = new SKPaint { IsAntialias = true, Shader = across }) c.DrawRect(inner, p);
            using (var p = new SKPaint { IsAntialias = true, Shader = down }) c.DrawRect(inner, p);
            c.Restore();
        }
        using (var p = new SKPaint { IsAntialias = true, Color = Ink, Style = SKPaintStyle.Stroke, StrokeWidth = n * 0.045f })
            c.DrawRoundRect(outer, n * 0.16f, n * 0.16f, p);
        using (var p = new SKPaint { IsAntialias = true, Color = Ink, Style = SKPaintStyle.Stroke, StrokeWidth = n * 0.05f })
            c.DrawCircle(n * 0.62f, n * 0.4f, n * 0.09f, p);
        using (var p = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = n * 0.022f })
            c.DrawCircle(n * 0.62f, n * 0.4f, n * 0.09f, p);
    });
}
