using Engine;
using SkiaSharp;

namespace Game.tools;

/// <summary>
/// Developer command (part of --make-ui-art) that draws the pictures of the shared UI kit: the question box's board
/// and buttons (nine-slice, border <see cref="BoardBorder"/>), the page dots and the frames of the loading indicator.
/// </summary>
public static class UiKitArt
{
    public const int BoardBorder = 40;
    public const int LoadingFrames = 68;
    public const string Dir = "Resources/";

    public static readonly SKColor Yes = new(76, 187, 96);
    public static readonly SKColor No = new(240, 120, 70);
    public static readonly SKColor Accent = new(248, 136, 22);

    public static bool Generate(string assetsDir)
    {
        try
        {
            Write(assetsDir, "Common/UI/UIKit/UIViewAlert/alert_board.png", RoundRect(128, 48, SKColors.White, Accent, 6));
            Write(assetsDir, "Common/UI/UIKit/UIViewAlert/btn_yes.png", RoundRect(128, 48, Yes, Darker(Yes), 0));
            Write(assetsDir, "Common/UI/UIKit/UIViewAlert/btn_no.png", RoundRect(128, 48, No, Darker(No), 0));
            Write(assetsDir, "Common/UI/UIKit/TableView/cell_bg.png", RoundRect(128, 48, new SKColor(255, 250, 236), new SKColor(232, 200, 150), 4));
            Write(assetsDir, "AppCommon/UI/UIKit/ScrollView/scroll_dot_sel.png", Dot(48, Accent));
            Write(assetsDir, "AppCommon/UI/UIKit/ScrollView/scroll_dot_unsel.png", Dot(48, new SKColor(200, 200, 200)));
            for (int i = 0; i < LoadingFrames; i++)
                Write(assetsDir, "Common/UI/UIKit/UIViewLoading/loading_animate" + i + ".png", LoadingFrame(128, i, LoadingFrames));
            Log.Info("make-ui-art: wrote the UI kit pictures");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("make-ui-art: cannot write: " + e.Message);
            return false;
        }
    }

    static SKColor Darker(SKColor c) => new((byte)(c.Red * 0.8f), (byte)(c.Green * 0.8f), (byte)(c.Blue * 0.8f));

    static void Write(string assetsDir, string rel, byte[] png) => ToolImage.WriteFile(Path.Combine(assetsDir, Dir + rel), png);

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
}
