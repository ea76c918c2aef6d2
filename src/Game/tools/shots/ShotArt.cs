using Engine;
using SkiaSharp;

namespace Game.tools;

/// <summary>
/// Developer command (part of <c>--make-ui-art</c>) that draws the store pages' pictures: the icon's sunny background and
/// its painter's palette, the "HD" badge, the promotional background of sky and hills, and the copyright form.
/// </summary>
public static class ShotArt
{
    public const string IconBg = "GameData/screenshot/icon/bg.png";
    public const string AdBg = "GameData/screenshot/icon/ad_bg.png";
    public const string IconBoard = "Resources/Common/UI/ScreenShot/IconBoard.png";
    public const string HdMark = "Resources/Common/UI/ScreenShot/HdMark.png";
    public const string CopyRightBg = "Resources/Common/UI/ScreenShot/CopyRightBg.png";

    /// <summary>The paint blobs on the palette, clearly apart for every eye.</summary>
    static readonly SKColor[] Paints =
    [
        new(232, 64, 56), new(250, 180, 30), new(70, 180, 80), new(40, 130, 230), new(150, 80, 200), new(255, 120, 170),
    ];

    public static bool Generate(string assetsDir)
    {
        bool ok = true;
        foreach (var (rel, png) in Pictures()) ok &= ToolImage.WriteFile(Path.Combine(assetsDir, rel), png);
        if (ok) Log.Info("make-ui-art: wrote the store pages' pictures");
        return ok;
    }

    public static IEnumerable<(string rel, byte[] png)> Pictures()
    {
        yield return (IconBg, Sunny(1024));
        yield return (IconBoard, Palette(768));
        yield return (HdMark, UiKitArt.RoundRect(128, 40, new SKColor(232, 64, 56), new SKColor(255, 255, 255), 8));
        yield return (AdBg, SkyAndHills(1024, 500));
        yield return (CopyRightBg, Form(750, 1334));
    }

    /// <summary>A warm square: yellow in the middle to orange at the edges, with soft rays.</summary>
    static byte[] Sunny(int n) => UiKitArt.Draw(n, n, c =>
    {
        float m = n / 2f;
        using (var p = new SKPaint { IsAntialias = true })
        {
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(m, m), n * 0.75f,
                [new SKColor(255, 230, 120), new SKColor(255, 170, 60)], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, n, n, p);
        }
        using var ray = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 34) };
        for (int i = 0; i < 12; i++)
        {
            double a0 = i * Math.PI / 6, a1 = a0 + Math.PI / 14;
            using var b = new SKPathBuilder();
            b.MoveTo(m, m);
            b.LineTo(m + (float)Math.Cos(a0) * n, m + (float)Math.Sin(a0) * n);
            b.LineTo(m + (float)Math.Cos(a1) * n, m + (float)Math.Sin(a1) * n);
            b.Close();
            using var path = b.Detach();
            c.DrawPath(path, ray);
        }
    });

    /// <summary>A cream painter's palette with a thumb hole, six paint blobs and a brush across it.</summary>
    static byte[] Palette(int n) => UiKitArt.Draw(n, n, c =>
    {
        float s = n / 768f;
        c.Scale(s);
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(120, 60, 10, 70) })
            c.DrawOval(new SKRect(70, 150, 710, 690), shadow);
        using var board = new SKPathBuilder();
        board.AddOval(new SKRect(56, 120, 700, 660));
        using var boardPath = board.Detach();
        using var hole = new SKPathBuilder();
        hole.AddCircle(250, 520, 58);
        using var holePath = hole.Detach();
        using var shape = boardPath.Op(holePath, SKPathOp.Difference);
        using (var p = new SKPaint { IsAntialias = true, Color = new SKColor(250, 232, 196) })
            if (shape != null) c.DrawPath(shape, p);
        using (var rim = new SKPaint { IsAntialias = true, Color = new SKColor(196, 140, 80), Style = SKPaintStyle.Stroke, StrokeWidth = 10 })
            if (shape != null) c.DrawPath(shape, rim);
        var spots = new (float x, float y)[] { (200, 300), (330, 230), (470, 230), (590, 310), (590, 450), (460, 540) };
        for (int i = 0; i < spots.Length; i++)
        {
            using var p = new SKPaint { IsAntialias = true, Color = Paints[i] };
            c.DrawCircle(spots[i].x, spots[i].y, 58, p);
            using var shine = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 110) };
            c.DrawCircle(spots[i].x - 18, spots[i].y - 20, 16, shine);
        }
        // The brush: a wooden handle, a metal band and a red tip, lying from the lower right across the palette.
        c.Save();
        c.Translate(520, 470);
        c.RotateDegrees(-40);
        using (var wood = new SKPaint { IsAntialias = true, Color = new SKColor(150, 90, 40) })
            c.DrawRoundRect(new SKRect(-20, 40, 20, 300), 18, 18, wood);
        using (var band = new SKPaint { IsAntialias = true, Color = new SKColor(190, 196, 206) })
            c.DrawRect(new SKRect(-24, -10, 24, 50), band);
        using var tip = new SKPathBuilder();
        tip.MoveTo(-24, -8);
        tip.CubicTo(-30, -80, -8, -130, 0, -160);
        tip.CubicTo(8, -130, 30, -80, 24, -8);
        tip.Close();
        using var tipPath = tip.Detach();
        using (var p = new SKPaint { IsAntialias = true, Color = Paints[0] })
            c.DrawPath(tipPath, p);
        c.Restore();
    });

    /// <summary>A wide sky, lighter at the horizon, two rolling green hills and three clouds.</summary>
    static byte[] SkyAndHills(int w, int h) => UiKitArt.Draw(w, h, c =>
    {
        using (var sky = new SKPaint { IsAntialias = true })
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                [new SKColor(110, 190, 250), new SKColor(210, 238, 255)], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, w, h, sky);
        }
        using (var far = new SKPaint { IsAntialias = true, Color = new SKColor(140, 210, 110) })
            c.DrawOval(new SKRect(-w * 0.2f, h * 0.68f, w * 0.7f, h * 1.5f), far);
        using (var near = new SKPaint { IsAntialias = true, Color = new SKColor(96, 186, 82) })
            c.DrawOval(new SKRect(w * 0.35f, h * 0.72f, w * 1.3f, h * 1.6f), near);
        using var cloud = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 230) };
        foreach (var (x, y, r) in new[] { (0.58f, 0.16f, 0.06f), (0.8f, 0.3f, 0.05f), (0.36f, 0.1f, 0.04f) })
        {
            float cx = x * w, cy = y * h, rr = r * w;
            c.DrawCircle(cx, cy, rr, cloud);
            c.DrawCircle(cx - rr, cy + rr * 0.35f, rr * 0.75f, cloud);
            c.DrawCircle(cx + rr, cy + rr * 0.35f, rr * 0.75f, cloud);
        }
    });

    /// <summary>A form on white paper: a header band, two field boxes where the app's name and store id are written
    /// (at the places the copyright page puts them), ruled lines and a round seal.</summary>
    static byte[] Form(int w, int h) => UiKitArt.Draw(w, h, c =>
    {
        c.Clear(SKColors.White);
        using (var head = new SKPaint { IsAntialias = true, Color = new SKColor(200, 36, 40) })
            c.DrawRect(0, 0, w, h * 0.1f, head);
        using var line = new SKPaint { IsAntialias = true, Color = new SKColor(190, 190, 190), StrokeWidth = 2 };
        for (float y = h * 0.3f; y < h * 0.9f; y += h * 0.045f) c.DrawLine(w * 0.08f, y, w * 0.92f, y, line);
        using var box = new SKPaint { IsAntialias = true, Color = new SKColor(120, 120, 120), Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
        using var label = new SKPaint { IsAntialias = true, Color = new SKColor(236, 236, 236) };
        // Top-left pixel rows: the page places the name at 80.9 % and the id at 78.1 % of the height from the bottom.
        var name = new SKRect(w * 0.54f, h * (1 - 0.8088f) - h * 0.013f, w * 0.94f, h * (1 - 0.8088f) + h * 0.013f);
        var id = new SKRect(w * 0.23f, h * (1 - 0.7811f) - h * 0.013f, w * 0.63f, h * (1 - 0.7811f) + h * 0.013f);
        foreach (var r in new[] { name, id })
        {
            c.DrawRect(new SKRect(w * 0.06f, r.Top, r.Left - w * 0.02f, r.Bottom), label);
            c.DrawRect(r, box);
        }
        using var seal = new SKPaint { IsAntialias = true, Color = new SKColor(200, 36, 40, 200), Style = SKPaintStyle.Stroke, StrokeWidth = 8 };
        c.DrawCircle(w * 0.75f, h * 0.86f, w * 0.11f, seal);
        c.DrawCircle(w * 0.75f, h * 0.86f, w * 0.07f, seal);
    });
}
