using Engine;
using SkiaSharp;

namespace Game.tools;

/// <summary>
/// Developer command that draws the home screen's play button: a round green button with a soft rim and a white,
/// slightly rounded play triangle, on a transparent square.
/// </summary>
public static class UiArt
{
    public const int ButtonSize = 512;
    public const string PlayButtonPath = "Resources/App/UI/Home/BtnPlay.png";

    /// <summary>The button's face colour (what a screenshot of the home screen shows around the triangle).</summary>
    public static readonly SKColor Face = new(76, 187, 96);
    static readonly SKColor Rim = new(52, 148, 72);

    /// <summary>False when the picture could not be written (logged with its path).</summary>
    public static bool Generate(string assetsDir)
    {
        if (!ToolImage.WriteFile(Path.Combine(assetsDir, PlayButtonPath), DrawPlayButton())) return false;
        Log.Info("make-ui-art: wrote " + PlayButtonPath);
        return true;
    }

    public static byte[] DrawPlayButton() => UiKitArt.Draw(ButtonSize, ButtonSize, canvas =>
    {
        int n = ButtonSize;
        float c = n / 2f, r = n / 2f - 6;
        using (var p = new SKPaint { IsAntialias = true, Color = Rim })
            canvas.DrawCircle(c, c + 6, r - 2, p);
        using (var p = new SKPaint { IsAntialias = true, Color = Face })
            canvas.DrawCircle(c, c - 2, r - 8, p);
        // A light sheen on the upper half, like a glossy toy button.
        using (var p = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 38) })
            canvas.DrawOval(new SKRect(c - r * 0.62f, c - r * 0.86f, c + r * 0.62f, c - r * 0.18f), p);
        // The triangle's centre of mass sits a little right of the middle so it looks centred.
        float t = r * 0.5f;
        using var b = new SKPathBuilder();
        b.MoveTo(c - t * 0.62f, c - t - 2);
        b.LineTo(c + t * 1.0f, c - 2);
        b.LineTo(c - t * 0.62f, c + t - 2);
        b.Close();
        using var path = b.Detach();
        using (var p = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 34, StrokeJoin = SKStrokeJoin.Round })
            canvas.DrawPath(path, p);
    });
}
