using Engine;
using SkiaSharp;

namespace Game.tools;

/// <summary>
/// Developer command (part of --make-ui-art) that draws the pictures of the list screens: the round back, history,
/// clear and retry buttons with their white icons (an arrow, a framed picture, a bin, a round arrow), the online
/// pictures' icon for the home's row of buttons (a cloud with an arrow down), and the soft background of the saved
/// paintings.
/// </summary>
public static class ListScreenArt
{
    public const string BackButton = "Resources/AppCommon/UI/Common/BtnBack.png";
    public const string DeleteButton = "Resources/AppCommon/UI/Common/BtnDelete.png";
    public const string HistoryButton = "Resources/App/UI/Home/BtnHistory.png";
    public const string HistoryBackground = "GameRes/common/bg.png";
    public const string NetImageIcon = "Resources/AppCommon/UI/Home/IconNetImage.png";
    public const string RetryButton = "Resources/AppCommon/UI/Common/BtnRetry.png";

    public static readonly SKColor BackFace = new(248, 160, 40);
    public static readonly SKColor HistoryFace = new(96, 168, 226);
    public static readonly SKColor DeleteFace = new(232, 92, 80);
    public static readonly SKColor NetImageFace = new(150, 112, 220);
    public static readonly SKColor RetryFace = new(76, 187, 96);

    public static bool Generate(string assetsDir)
    {
        bool ok = true;
        void W(string rel, byte[] png) => ok &= ToolImage.WriteFile(Path.Combine(assetsDir, rel), png);
        W(BackButton, RoundButton(256, BackFace, Arrow));
        W(DeleteButton, RoundButton(256, DeleteFace, Bin));
        W(HistoryButton, RoundButton(256, HistoryFace, FramedPicture));
        W(HistoryBackground, Background(512, 384));
        W(NetImageIcon, CloudIcon(128));
        W(RetryButton, RoundButton(256, RetryFace, RoundArrow));
        if (ok) Log.Info("make-ui-art: wrote the list screen pictures");
        return ok;
    }

    /// <summary>A round button with a darker rim below, the icon drawn on its face.</summary>
    public static byte[] RoundButton(int n, SKColor face, Action<SKCanvas, float, float, float> icon) => UiKitArt.Draw(n, n, c =>
    {
        float m = n / 2f, r = n / 2f - 6;
        using (var p = new SKPaint { IsAntialias = true, Color = new SKColor((byte)(face.Red * 0.78f), (byte)(face.Green * 0.78f), (byte)(face.Blue * 0.78f)) })
            c.DrawCircle(m, m + 5, r - 2, p);
        using (var p = new SKPaint { IsAntialias = true, Color = face })
            c.DrawCircle(m, m - 2, r - 6, p);
        icon(c, m, m - 2, r * 0.5f);
    });

    static SKPaint White(float stroke) => new()
    {
        IsAntialias = true, Color = SKColors.White, Style = stroke > 0 ? SKPaintStyle.Stroke : SKPaintStyle.Fill,
        StrokeWidth = stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    static void Arrow(SKCanvas c, float x, float y, float s)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(x + s * 0.05f, y - s * 0.8f);
        b.LineTo(x - s * 0.8f, y);
        b.LineTo(x + s * 0.05f, y + s * 0.8f);
        b.MoveTo(x - s * 0.72f, y);
        b.LineTo(x + s * 0.9f, y);
        using var path = b.Detach();
        using var p = White(s * 0.34f);
        c.DrawPath(path, p);
    }

    /// <summary>A picture in a frame: a sun over a hill.</summary>
    static void FramedPicture(SKCanvas c, float x, float y, float s)
    {
        var frame = new SKRect(x - s * 0.95f, y - s * 0.75f, x + s * 0.95f, y + s * 0.75f);
        using (var p = White(s * 0.2f)) c.DrawRoundRect(frame, s * 0.12f, s * 0.12f, p);
        using var fill = White(0);
        c.DrawCircle(x + s * 0.42f, y - s * 0.3f, s * 0.18f, fill);
        using var b = new SKPathBuilder();
        b.MoveTo(x - s * 0.75f, y + s * 0.58f);
        b.LineTo(x - s * 0.25f, y - s * 0.05f);
        b.LineTo(x + s * 0.15f, y + s * 0.35f);
        b.LineTo(x + s * 0.4f, y + s * 0.15f);
        b.LineTo(x + s * 0.75f, y + s * 0.58f);
        b.Close();
        using var hill = b.Detach();
        c.DrawPath(hill, fill);
    }

    /// <summary>A bin with a lid and three slots.</summary>
    static void Bin(SKCanvas c, float x, float y, float s)
    {
        using var fill = White(0);
        c.DrawRoundRect(new SKRect(x - s * 0.85f, y - s * 0.72f, x + s * 0.85f, y - s * 0.5f), s * 0.08f, s * 0.08f, fill);
        c.DrawRoundRect(new SKRect(x - s * 0.28f, y - s * 0.92f, x + s * 0.28f, y - s * 0.62f), s * 0.08f, s * 0.08f, fill);
        using var b = new SKPathBuilder();
        b.MoveTo(x - s * 0.68f, y - s * 0.38f);
        b.LineTo(x + s * 0.68f, y - s * 0.38f);
        b.LineTo(x + s * 0.52f, y + s * 0.9f);
        b.LineTo(x - s * 0.52f, y + s * 0.9f);
        b.Close();
        using var body = b.Detach();
        c.DrawPath(body, fill);
        using var slot = new SKPaint { IsAntialias = true, Color = DeleteFace, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.12f, StrokeCap = SKStrokeCap.Round };
        foreach (var dx in new[] { -0.28f, 0f, 0.28f })
            c.DrawLine(x + s * dx, y - s * 0.18f, x + s * dx * 0.85f, y + s * 0.68f, slot);
    }

    /// <summary>The online pictures' icon for a row of the home's buttons, drawn as the row's other icons are (white,
    /// with a soft dark outline, on a transparent square): a cloud with an arrow down in it, pictures from far away.</summary>
    public static byte[] CloudIcon(int n) => UiKitArt.Draw(n, n, c =>
    {
        float u = n / 128f;
        using var b = new SKPathBuilder();
        b.AddCircle(42 * u, 70 * u, 22 * u);
        b.AddCircle(68 * u, 54 * u, 30 * u);
        b.AddCircle(94 * u, 72 * u, 20 * u);
        b.AddRoundRect(new SKRect(18 * u, 66 * u, 112 * u, 94 * u), 14 * u, 14 * u);
        using var cloud = b.Detach();
        // The outline first; the white fill then covers its inner half and the circles' edges inside the cloud.
        using (var p = new SKPaint { IsAntialias = true, Color = new SKColor(60, 40, 20, 200), Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 8 * u, StrokeJoin = SKStrokeJoin.Round })
            c.DrawPath(cloud, p);
        using (var p = White(0)) c.DrawPath(cloud, p);
        using var arrow = new SKPaint
        {
            IsAntialias = true, Color = NetImageFace, Style = SKPaintStyle.Stroke, StrokeWidth = 10 * u,
            StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
        };
        using var a = new SKPathBuilder();
        a.MoveTo(66 * u, 44 * u);
        a.LineTo(66 * u, 84 * u);
        a.MoveTo(52 * u, 70 * u);
        a.LineTo(66 * u, 84 * u);
        a.LineTo(80 * u, 70 * u);
        using var path = a.Detach();
        c.DrawPath(path, arrow);
    });

    /// <summary>An arrow going round most of a circle: try again.</summary>
    static void RoundArrow(SKCanvas c, float x, float y, float s)
    {
        float r = s * 0.72f, from = -50, sweep = 280;
        using (var p = White(s * 0.26f))
        using (var b = new SKPathBuilder())
        {
            b.ArcTo(new SKRect(x - r, y - r, x + r, y + r), from, sweep, true);
            using var arc = b.Detach();
            c.DrawPath(arc, p);
        }
        // The head at the arc's end, pointing on along the turn (angles grow clockwise on the picture).
        double a = (from + sweep) * Math.PI / 180;
        var radial = new SKPoint((float)Math.Cos(a), (float)Math.Sin(a));
        var along = new SKPoint(-radial.Y, radial.X);
        var end = new SKPoint(x + r * radial.X, y + r * radial.Y);
        float len = s * 0.5f, half = s * 0.36f;
        using var fill = White(0);
        using var hb = new SKPathBuilder();
        hb.MoveTo(end.X + along.X * len, end.Y + along.Y * len);
        hb.LineTo(end.X + radial.X * half, end.Y + radial.Y * half);
        hb.LineTo(end.X - radial.X * half, end.Y - radial.Y * half);
        hb.Close();
        using var head = hb.Detach();
        c.DrawPath(head, fill);
    }

    /// <summary>A warm paper colour with faint round spots of paint, calm enough to sit behind pictures.</summary>
    public static byte[] Background(int w, int h) => UiKitArt.Draw(w, h, c =>
    {
        c.Clear(new SKColor(255, 246, 226));
        var spots = new (float x, float y, float r, SKColor col)[]
        {
            (0.08f, 0.12f, 0.09f, new SKColor(255, 214, 200)), (0.9f, 0.2f, 0.12f, new SKColor(214, 236, 250)),
            (0.2f, 0.85f, 0.13f, new SKColor(222, 244, 216)), (0.78f, 0.88f, 0.1f, new SKColor(255, 236, 190)),
            (0.5f, 0.06f, 0.06f, new SKColor(236, 222, 250)), (0.55f, 0.95f, 0.05f, new SKColor(255, 214, 200)),
        };
        foreach (var (x, y, r, col) in spots)
            using (var p = new SKPaint { IsAntialias = true, Color = col })
                c.DrawCircle(x * w, y * h, r * w, p);
    });
}
