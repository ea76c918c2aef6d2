using Engine;
using SkiaSharp;

namespace Game.tools;

/// <summary>
/// Developer command (part of --make-ui-art) that draws the pictures of the shared UI kit: the question box's board
/// and buttons (nine-slice, border <see cref="BoardBorder"/>) with the tick and cross of its answers, the page dots, the frames of the loading indicator, and the
/// button, list-cell and level-cell pictures of the image key tables.
/// </summary>
public static class UiKitArt
{
    public const int BoardBorder = 40;
    public const int LoadingFrames = 68;
    public const string Dir = "Resources/";

    public static readonly SKColor Yes = new(76, 187, 96);
    public static readonly SKColor No = new(240, 120, 70);
    public static readonly SKColor Accent = new(248, 136, 22);

    /// <summary>Writes every picture of the kit; false when one could not be written (each logged with its path; the
    /// others are still written).</summary>
    public static bool Generate(string assetsDir)
    {
        bool ok = true;
        void W(string rel, byte[] png) => ok &= Write(assetsDir, rel, png);
        W("Common/UI/UIKit/UIViewAlert/alert_board.png", RoundRect(128, 48, SKColors.White, Accent, 6));
        W("Common/UI/UIKit/UIViewAlert/btn_yes.png", RoundRect(128, 48, Yes, Darker(Yes), 0));
        W("Common/UI/UIKit/UIViewAlert/btn_no.png", RoundRect(128, 48, No, Darker(No), 0));
        W("Common/UI/UIKit/UIViewAlert/icon_yes.png", AnswerIcon(128, tick: true));
        W("Common/UI/UIKit/UIViewAlert/icon_no.png", AnswerIcon(128, tick: false));
        W("Common/UI/UIKit/TableView/cell_bg.png", RoundRect(128, 48, new SKColor(255, 250, 236), new SKColor(232, 200, 150), 4));
        W("AppCommon/UI/UIKit/ScrollView/scroll_dot_sel.png", Dot(48, Accent));
        W("AppCommon/UI/UIKit/ScrollView/scroll_dot_unsel.png", Dot(48, new SKColor(200, 200, 200)));
        for (int i = 0; i < LoadingFrames; i++)
            W("Common/UI/UIKit/UIViewLoading/loading_animate" + i + ".png", LoadingFrame(128, i, LoadingFrames));
        foreach (var (rel, png) in ImageKeyPictures()) W(rel, png);
        if (ok) Log.Info("make-ui-art: wrote the UI kit pictures");
        return ok;
    }

    /// <summary>The pictures the two image key tables name (paths under the resource store, with extension). Button and
    /// list-cell backgrounds are nine-slice with a corner radius inside the border their table gives.</summary>
    public static IEnumerable<(string rel, byte[] png)> ImageKeyPictures()
    {
        var grey = new SKColor(190, 190, 190);
        yield return ("AppCommon/UI/Button/BtnBg.png", RoundRect(96, 28, Accent, Darker(Accent), 0));
        yield return ("AppCommon/UI/Button/BtnBgGrey.png", RoundRect(96, 28, grey, Darker(grey), 0));
        yield return ("App/UI/Button/BtnBg.png", RoundRect(96, 28, Yes, Darker(Yes), 0));
        yield return ("AppCommon/UI/Button/BtnMusicIcon.png", MusicIcon(128));
        yield return ("AppCommon/UI/Button/BtnSoundIcon.png", SoundIcon(128));
        yield return ("AppCommon/UI/Cell/CellBgBlue.png", RoundRect(64, 16, new SKColor(225, 240, 252), new SKColor(120, 180, 230), 3));
        yield return ("AppCommon/UI/Cell/CellBgOrange.png", RoundRect(64, 16, new SKColor(255, 236, 214), new SKColor(240, 160, 90), 3));
        yield return ("AppCommon/UI/Cell/CellBgYellow.png", RoundRect(64, 16, new SKColor(255, 248, 210), new SKColor(235, 200, 80), 3));
        yield return ("AppCommon/UI/Guanka/CellItemBgUnlock.png", RoundRect(256, 36, SKColors.White, Accent, 8));
        yield return ("AppCommon/UI/Guanka/CellItemBgPlay.png", RoundRect(256, 36, SKColors.White, Yes, 12));
        yield return ("AppCommon/UI/Guanka/CellItemBgLock.png", LockedCell(256));
        yield return ("App/UI/Guanka/CellItemBgPlay.png", RoundRect(80, 20, SKColors.White, Yes, 8));
        yield return ("Common/UI/Setting/SwitchOn.png", HomeArt.Switch(true));
        yield return ("Common/UI/Setting/SwitchOff.png", HomeArt.Switch(false));
    }

    static SKColor Darker(SKColor c) => new((byte)(c.Red * 0.8f), (byte)(c.Green * 0.8f), (byte)(c.Blue * 0.8f));

    static bool Write(string assetsDir, string rel, byte[] png) => ToolImage.WriteFile(Path.Combine(assetsDir, Dir + rel), png);

    /// <summary>A w × h transparent canvas drawn by <paramref name="draw"/>, as PNG bytes.</summary>
    internal static byte[] Draw(int w, int h, Action<SKCanvas> draw)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A rounded square with an optional rim, for nine-slice use.</summary>
    public static byte[] RoundRect(int n, float radius, SKColor fill, SKColor rim, float rimWidth) => Draw(n, n, c =>
    {
        var r = new SKRect(2, 2, n - 2, n - 2);
        using (var p = new SKPaint { IsAntialias = true, Color = rimWidth > 0 ? rim : fill })
            c.DrawRoundRect(r, radius, radius, p);
        if (rimWidth > 0)
        {
            r.Inflate(-rimWidth, -rimWidth);
            using var p = new SKPaint { IsAntialias = true, Color = fill };
            c.DrawRoundRect(r, radius - rimWidth, radius - rimWidth, p);
        }
        else
        {
            // A darker lower edge gives flat buttons a little depth.
            using var p = new SKPaint { IsAntialias = true, Color = rim };
            c.DrawRoundRect(new SKRect(2, n * 0.5f, n - 2, n - 2), radius, radius, p);
            using var q = new SKPaint { IsAntialias = true, Color = fill };
            c.DrawRoundRect(new SKRect(2, 2, n - 2, n - 8), radius, radius, q);
        }
    });

    public static byte[] Dot(int n, SKColor colour) => Draw(n, n, c =>
    {
        using var p = new SKPaint { IsAntialias = true, Color = colour };
        c.DrawCircle(n / 2f, n / 2f, n / 2f - 3, p);
    });

    /// <summary>Twelve dots on a ring; the bright one goes round once in <paramref name="frames"/> frames with a fading tail.</summary>
    public static byte[] LoadingFrame(int n, int frame, int frames) => Draw(n, n, c =>
    {
        const int dots = 12;
        float head = frame * dots / (float)frames;
        float cx = n / 2f, ring = n * 0.36f, r = n * 0.075f;
        for (int i = 0; i < dots; i++)
        {
            float behind = (head - i + dots) % dots;
            float k = MathF.Max(0, 1 - behind / 6f);
            byte a = (byte)(60 + 195 * k);
            float ang = i * MathF.PI * 2 / dots - MathF.PI / 2;
            using var p = new SKPaint { IsAntialias = true, Color = Accent.WithAlpha(a) };
            c.DrawCircle(cx + ring * MathF.Cos(ang), cx + ring * MathF.Sin(ang), r * (0.7f + 0.3f * k), p);
        }
    });

    // Icons are white with a dark outline, so they read on any button colour.
    static readonly SKColor IconOutline = new(60, 40, 20, 200);

    static void DrawOutlined(SKCanvas c, SKPath path, float outline)
    {
        using (var p = new SKPaint { IsAntialias = true, Color = IconOutline, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = outline, StrokeJoin = SKStrokeJoin.Round })
            c.DrawPath(path, p);
        using (var p = new SKPaint { IsAntialias = true, Color = SKColors.White })
            c.DrawPath(path, p);
    }

    /// <summary>Two beamed notes on a 128-unit square scaled by <paramref name="u"/>: the music button's and the
    /// settings' music badge.</summary>
    internal static void NotesGlyph(SKPathBuilder b, float u)
    {
        b.AddOval(new SKRect(18 * u, 80 * u, 50 * u, 104 * u));
        b.AddOval(new SKRect(70 * u, 70 * u, 102 * u, 94 * u));
        b.AddRect(new SKRect(42 * u, 30 * u, 50 * u, 92 * u));
        b.AddRect(new SKRect(94 * u, 20 * u, 102 * u, 82 * u));
        // The beam, rising to the right.
        b.MoveTo(42 * u, 24 * u);
        b.LineTo(102 * u, 12 * u);
        b.LineTo(102 * u, 28 * u);
        b.LineTo(42 * u, 40 * u);
        b.Close();
    }

    /// <summary>Two beamed notes.</summary>
    public static byte[] MusicIcon(int n) => Draw(n, n, c =>
    {
        float u = n / 128f;
        using var b = new SKPathBuilder();
        NotesGlyph(b, u);
        using var path = b.Detach();
        DrawOutlined(c, path, 8 * u);
    });

    /// <summary>A loudspeaker with two sound waves.</summary>
    public static byte[] SoundIcon(int n) => Draw(n, n, c =>
    {
        float u = n / 128f;
        using var b = new SKPathBuilder();
        b.MoveTo(16 * u, 48 * u);
        b.LineTo(38 * u, 48 * u);
        b.LineTo(66 * u, 22 * u);
        b.LineTo(66 * u, 106 * u);
        b.LineTo(38 * u, 80 * u);
        b.LineTo(16 * u, 80 * u);
        b.Close();
        using var body = b.Detach();
        DrawOutlined(c, body, 8 * u);
        foreach (var r in new[] { 20f, 38f })
        {
            var arc = new SKRect((64 - r) * u, (64 - r) * u, (64 + r) * u + 14 * u, (64 + r) * u);
            arc.Offset(6 * u, 0);
            using var outline = new SKPaint { IsAntialias = true, Color = IconOutline, Style = SKPaintStyle.Stroke, StrokeWidth = 16 * u, StrokeCap = SKStrokeCap.Round };
            c.DrawArc(arc, -45, 90, false, outline);
            using var wave = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 9 * u, StrokeCap = SKStrokeCap.Round };
            c.DrawArc(arc, -45, 90, false, wave);
        }
    });

    /// <summary>The mark of a question's answer, drawn on its button: a white tick (yes) or cross (no) with a dark
    /// shadow line under it, so it reads on the green and the orange button alike.</summary>
    public static byte[] AnswerIcon(int n, bool tick) => Draw(n, n, c =>
    {
        float u = n / 128f;
        using var b = new SKPathBuilder();
        if (tick)
        {
            b.MoveTo(22 * u, 66 * u);
            b.LineTo(52 * u, 96 * u);
            b.LineTo(106 * u, 34 * u);
        }
        else
        {
            b.MoveTo(30 * u, 30 * u);
            b.LineTo(98 * u, 98 * u);
            b.MoveTo(98 * u, 30 * u);
            b.LineTo(30 * u, 98 * u);
        }
        using var path = b.Detach();
        SKPaint Line(SKColor colour, float width) => new()
        {
            IsAntialias = true, Color = colour, Style = SKPaintStyle.Stroke, StrokeWidth = width * u,
            StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
        };
        using (var shadow = Line(IconOutline, 26))
        {
            c.Save();
            c.Translate(0, 3 * u);
            c.DrawPath(path, shadow);
            c.Restore();
        }
        using (var white = Line(SKColors.White, 18))
            c.DrawPath(path, white);
    });

    /// <summary>A grey level cell with a padlock in the middle.</summary>
    public static byte[] LockedCell(int n) => Draw(n, n, c =>
    {
        var fill = new SKColor(236, 236, 236);
        var rim = new SKColor(180, 180, 180);
        using (var p = new SKPaint { IsAntialias = true, Color = rim })
            c.DrawRoundRect(new SKRect(2, 2, n - 2, n - 2), 36, 36, p);
        using (var p = new SKPaint { IsAntialias = true, Color = fill })
            c.DrawRoundRect(new SKRect(10, 10, n - 10, n - 10), 28, 28, p);
        float u = n / 256f, cx = n / 2f;
        var lockColour = new SKColor(150, 150, 150);
        using (var shackle = new SKPaint { IsAntialias = true, Color = lockColour, Style = SKPaintStyle.Stroke, StrokeWidth = 16 * u })
            c.DrawArc(new SKRect(cx - 30 * u, 78 * u, cx + 30 * u, 138 * u), 180, 180, false, shackle);
        using (var p = new SKPaint { IsAntialias = true, Color = lockColour })
        {
            c.DrawRect(new SKRect(cx - 38 * u, 106 * u, cx - 22 * u, 130 * u), p);
            c.DrawRect(new SKRect(cx + 22 * u, 106 * u, cx + 38 * u, 130 * u), p);
            c.DrawRoundRect(new SKRect(cx - 50 * u, 124 * u, cx + 50 * u, 196 * u), 12 * u, 12 * u, p);
        }
        using (var p = new SKPaint { IsAntialias = true, Color = fill })
            c.DrawCircle(cx, 154 * u, 10 * u, p);
    });
}
