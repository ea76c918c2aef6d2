/*
 * Draws a fixed set of interface pictures in code and writes them as PNG files under an assets
 * folder. Generate pulls path and bytes pairs from Pictures, an iterator, so a picture is drawn
 * only when the loop asks for it and is then handed to ToolImage.WriteFile. Plain rounded boxes
 * come from UiKitArt.RoundRect; the rest are painted by callbacks given to UiKitArt.Draw, which
 * supplies a transparent canvas and encodes the result. Two tables pair a file name with a colour
 * and a Glyph, which ShareIcon and AppIcon lay over their own backgrounds through DrawGlyph.
 * Within a drawing order matters, as later shapes cover earlier ones.
 */
using Engine;
using SkiaSharp;

namespace Game.tools;

/// <summary>
/// Developer command (part of --make-ui-art) that draws the pictures of the grown-up corner: the parental gate, the
/// share icons, the more-apps and share backgrounds, the back and close buttons, the house banner's badge, and the
/// icons of the packaged app list. Every picture is a plain drawing of our own (no logos of other products).
/// </summary>
public static class ServiceArt
{
    static readonly SKColor Blue = new(74, 144, 226), Green = new(76, 187, 96), Red = new(232, 84, 72), Accent = UiKitArt.Accent;

    /// <summary>Writes every picture; false when one could not be written (each logged with its path).</summary>
    public static bool Generate(string assetsDir)
    {
        bool ok = true;
        // &= does not short-circuit, so one failed write turns the result false but the remaining
        // pictures are still drawn and written.
        foreach (var (rel, png) in Pictures()) ok &= ToolImage.WriteFile(Path.Combine(assetsDir, rel), png);
        if (ok) Log.Info("make-ui-art: wrote the gate, share and more-apps pictures");
        return ok;
    }

    /// <summary>Every picture with its path under the assets folder.</summary>
    public static IEnumerable<(string rel, byte[] png)> Pictures()
    {
        const string R = "Resources/";
        // With a rim width above 0, RoundRect fills the whole box in the rim colour and then an
        // inset box in the fill colour. Here the inner corner radius is 44 - 5 = 39.
        yield return (R + "Common/UI/ParentGate/LogoBg.png", UiKitArt.RoundRect(128, 44, new SKColor(226, 240, 253), new SKColor(150, 192, 236), 5));
        yield return (R + "Common/UI/ParentGate/NumBoardBg.png", UiKitArt.RoundRect(128, 44, new SKColor(255, 248, 232), new SKColor(240, 212, 160), 5));
        // With rim width 0 the second colour is no outline: RoundRect uses it for a darker strip
        // along the lower edge, so the shaded colour still matters.
        yield return (R + "Common/UI/ParentGate/NumBg.png", UiKitArt.RoundRect(128, 40, Blue, Shade(Blue), 0));
        yield return (R + "Common/UI/ParentGate/ResultBg.png", UiKitArt.RoundRect(128, 32, SKColors.White, new SKColor(170, 170, 170), 6));
        yield return (R + "Common/UI/ParentGate/Logo.png", GateLogo(512));
        yield return (R + "Common/UI/ParentGate/StatusOk.png", Mark(256, Green, tick: true));
        yield return (R + "Common/UI/ParentGate/StatusFail.png", Mark(256, Red, tick: false));
        yield return (R + "Common/UI/UIKit/Button/BtnBack.png", BackButton(256));
        yield return (R + "Common/UI/UIKit/Button/BtnClose.png", CloseButton(128));
        yield return (R + "Common/UI/UIKit/PopOverBg.png", PopOverBackground(512, 384));
        yield return (R + "Common/UI/UIKit/TitleBar.png", UiKitArt.RoundRect(128, 48, Accent, Shade(Accent), 0));
        yield return (R + "Common/UI/Home/AdBannerIconAd.png", UiKitArt.RoundRect(64, 16, new SKColor(255, 196, 40), new SKColor(214, 150, 20), 3));
        yield return (R + "Common/UI/MoreApp/CellBg.png", UiKitArt.RoundRect(128, 40, SKColors.White, new SKColor(232, 200, 150), 5));
        foreach (var (source, colour, glyph) in ShareIcons)
            yield return (R + "Common/UI/Share/share_icon_" + source + ".png", ShareIcon(256, colour, glyph));
        // These go under ConfigData, outside the Resources prefix the other paths share.
        foreach (var (name, colour, glyph) in AppIcons)
            yield return ("ConfigData/app_center/" + name + ".png", AppIcon(256, colour, glyph));
    }

    /// <summary>
    /// DrawGlyph has no default case, so a value added here without a case there leaves a bare
    /// background and raises no error.
    /// </summary>
    enum Glyph { Envelope, Bubble, TwoBubbles, Ring, Star, StarRing, Waves, Circles, Triangle, Squares, Drop }

    /// <summary>
    /// The source becomes the end of the file name, for example share_icon_email.png. The email and
    /// sms colours are repeated as literals in DrawGlyph's Envelope and Bubble cases, so change
    /// both places together.
    /// </summary>
    static readonly (string source, SKColor colour, Glyph glyph)[] ShareIcons =
    {
        ("email", new SKColor(72, 132, 220), Glyph.Envelope),
        ("sms", new SKColor(76, 187, 96), Glyph.Bubble),
        ("weixin", new SKColor(60, 170, 110), Glyph.TwoBubbles),
        ("weixinfriend", new SKColor(110, 150, 210), Glyph.Ring),
        ("qq", new SKColor(70, 160, 230), Glyph.Star),
        ("qqzone", new SKColor(240, 180, 40), Glyph.StarRing),
        ("weibo", new SKColor(226, 90, 80), Glyph.Waves),
    };

    /// <summary>The packaged app list's icons.</summary>
    static readonly (string name, SKColor colour, Glyph glyph)[] AppIcons =
    {
        ("icon_shapes", new SKColor(248, 136, 22), Glyph.Triangle),
        ("icon_counting", new SKColor(74, 144, 226), Glyph.Circles),
        ("icon_puzzle", new SKColor(76, 187, 96), Glyph.Squares),
        ("icon_paint", new SKColor(200, 90, 200), Glyph.Drop),
    };

    /// <summary>
    /// Each channel is cut to 80% and truncated, so Blue (74, 144, 226) gives (59, 115, 180). Alpha
    /// is not carried over: the result is opaque.
    /// </summary>
    static SKColor Shade(SKColor c) => new((byte)(c.Red * 0.8f), (byte)(c.Green * 0.8f), (byte)(c.Blue * 0.8f));

    /// <summary>
    /// Both helpers return a new paint that the caller has to dispose.
    /// </summary>
    static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c };
    /// <summary>
    /// Round caps reach half the stroke width beyond each end point, so a line's visible length is
    /// its own plus w.
    /// </summary>
    static SKPaint Stroke(SKColor c, float w) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>A padlock on a sunny disc: the gate is for grown-ups.</summary>
    static byte[] GateLogo(int n) => UiKitArt.Draw(n, n, c =>
    {
        // Coordinates are laid out on a 512-unit square and u scales them to the requested size.
        float u = n / 512f, cx = n / 2f;
        using (var p = Fill(new SKColor(255, 214, 90))) c.DrawCircle(cx, cx, 236 * u, p);
        using (var p = Fill(new SKColor(255, 236, 160))) c.DrawCircle(cx, cx, 196 * u, p);
        var body = new SKColor(96, 110, 140);
        // Angles run clockwise from the right, so 180 plus a sweep of 180 is the upper half: the
        // shackle. Its ends lie at y = 190, 80 units either side of the middle.
        using (var s = Stroke(body, 40 * u)) c.DrawArc(new SKRect(cx - 80 * u, 110 * u, cx + 80 * u, 270 * u), 180, 180, false, s);
        using (var p = Fill(body))
        {
            // The legs continue the shackle: a 40-wide stroke centred 80 out covers 60 to 100, the
            // same span as these boxes. They start 4 units above the arc's ends and run 14 into
            // the body, which leaves no seam.
            c.DrawRect(new SKRect(cx - 100 * u, 186 * u, cx - 60 * u, 250 * u), p);
            c.DrawRect(new SKRect(cx + 60 * u, 186 * u, cx + 100 * u, 250 * u), p);
            c.DrawRoundRect(new SKRect(cx - 130 * u, 236 * u, cx + 130 * u, 410 * u), 30 * u, 30 * u, p);
        }
        // The keyhole takes the inner disc's colour, so it looks like a hole through the body. It
        // has to be drawn after the body.
        using (var p = Fill(new SKColor(255, 236, 160)))
        {
            c.DrawCircle(cx, 305 * u, 28 * u, p);
            c.DrawRect(new SKRect(cx - 12 * u, 305 * u, cx + 12 * u, 365 * u), p);
        }
    });

    /// <summary>A disc with a white tick or cross.</summary>
    static byte[] Mark(int n, SKColor colour, bool tick) => UiKitArt.Draw(n, n, c =>
    {
        float u = n / 256f, cx = n / 2f;
        // The darker disc sits 4 units lower and ends at 252 of 256, while the face ends at 246,
        // leaving a 6-unit lower edge that reads as depth.
        using (var p = Fill(Shade(colour))) c.DrawCircle(cx, cx + 4 * u, 120 * u, p);
        using (var p = Fill(colour)) c.DrawCircle(cx, cx, 118 * u, p);
        using var s = Stroke(SKColors.White, 30 * u);
        if (tick)
        {
            using var b = new SKPathBuilder();
            b.MoveTo(70 * u, 132 * u);
            b.LineTo(112 * u, 174 * u);
            b.LineTo(190 * u, 88 * u);
            // Detach hands the built outline over as a separate path, which needs its own disposal
            // besides the builder's.
            using var path = b.Detach();
            c.DrawPath(path, s);
        }
        else
        {
            c.DrawLine(84 * u, 84 * u, 172 * u, 172 * u, s);
            c.DrawLine(172 * u, 84 * u, 84 * u, 172 * u, s);
        }
    });

    /// <summary>An arrow pointing left on an orange disc.</summary>
    static byte[] BackButton(int n) => UiKitArt.Draw(n, n, c =>
    {
        float u = n / 256f, cx = n / 2f;
        using (var p = Fill(Shade(Accent))) c.DrawCircle(cx, cx + 6 * u, 118 * u, p);
        using (var p = Fill(Accent)) c.DrawCircle(cx, cx, 116 * u, p);
        using var s = Stroke(SKColors.White, 30 * u);
        using var b = new SKPathBuilder();
        b.MoveTo(140 * u, 70 * u);
        b.LineTo(82 * u, 128 * u);
        b.LineTo(140 * u, 186 * u);
        // A second MoveTo starts the shaft as a separate line in the same path. It begins 4 units
        // right of the tip at 82, so its round cap stays under the arrowhead's stroke.
        b.MoveTo(86 * u, 128 * u);
        b.LineTo(184 * u, 128 * u);
        using var path = b.Detach();
        c.DrawPath(path, s);
    });

    /// <summary>A white cross on a grey disc.</summary>
    static byte[] CloseButton(int n) => UiKitArt.Draw(n, n, c =>
    {
        // This drawing is laid out on 128 units, not the 256 of the other buttons.
        float u = n / 128f, cx = n / 2f;
        // Alpha 220 lets a little of whatever lies behind the button show through.
        using (var p = Fill(new SKColor(90, 90, 100, 220))) c.DrawCircle(cx, cx, 58 * u, p);
        using var s = Stroke(SKColors.White, 12 * u);
        c.DrawLine(42 * u, 42 * u, 86 * u, 86 * u, s);
        c.DrawLine(86 * u, 42 * u, 42 * u, 86 * u, s);
    });

    /// <summary>A cream field with soft coloured dots, stretched over the window behind a pop-over.</summary>
    static byte[] PopOverBackground(int w, int h) => UiKitArt.Draw(w, h, c =>
    {
        // Clear replaces the transparent canvas, so this picture is opaque right to its corners.
        c.Clear(new SKColor(255, 246, 220));
        var dots = new[] { new SKColor(248, 136, 22, 40), new SKColor(74, 144, 226, 40), new SKColor(76, 187, 96, 40) };
        // k is not reset per row, so the colours shift from row to row: at width 512 a row holds 8
        // dots, and the second row starts with colour 8 % 3 = 2.
        int k = 0;
        for (int y = 24; y < h; y += 64)
            for (int x = (y / 64 % 2) * 32 + 24; x < w; x += 64)
                using (var p = Fill(dots[k++ % dots.Length])) c.DrawCircle(x, y, 12, p);
    });

    static byte[] ShareIcon(int n, SKColor colour, Glyph glyph) => UiKitArt.Draw(n, n, c =>
    {
        float u = n / 256f;
        // The shaded tile reaches 8 units below the face drawn next, which gives the icon a lower
        // edge; the corners outside both stay transparent.
        using (var p = Fill(Shade(colour))) c.DrawRoundRect(new SKRect(8 * u, 14 * u, 248 * u, 248 * u), 56 * u, 56 * u, p);
        using (var p = Fill(colour)) c.DrawRoundRect(new SKRect(8 * u, 8 * u, 248 * u, 240 * u), 56 * u, 56 * u, p);
        DrawGlyph(c, glyph, u, SKColors.White);
    });

    static byte[] AppIcon(int n, SKColor colour, Glyph glyph) => UiKitArt.Draw(n, n, c =>
    {
        float u = n / 256f;
        // The colour fills the whole square, with no rounded or transparent corners, unlike a
        // share icon.
        c.Clear(colour);
        // A faint highlight whose circle runs past the top and left edges, where the canvas clips
        // it.
        using (var p = Fill(new SKColor(255, 255, 255, 60))) c.DrawCircle(70 * u, 60 * u, 90 * u, p);
        DrawGlyph(c, glyph, u, SKColors.White);
    });

    /// <summary>
    /// Glyph coordinates assume a 256-unit square, so u must be the picture size divided by 256.
    /// Some details use fixed colours instead of ink, so another ink would not recolour every glyph
    /// fully.
    /// </summary>
    static void DrawGlyph(SKCanvas c, Glyph g, float u, SKColor ink)
    {
        using var fill = Fill(ink);
        using var line = Stroke(ink, 14 * u);
        switch (g)
        {
            case Glyph.Envelope:
                c.DrawRoundRect(new SKRect(52 * u, 76 * u, 204 * u, 180 * u), 14 * u, 14 * u, fill);
                // The flap is drawn in the email tile's blue so that it looks cut out of the white
                // envelope; on a tile of another colour it would show as blue lines.
                using (var s = Stroke(new SKColor(72, 132, 220), 10 * u))
                {
                    c.DrawLine(60 * u, 86 * u, 128 * u, 138 * u, s);
                    c.DrawLine(196 * u, 86 * u, 128 * u, 138 * u, s);
                }
                break;
            case Glyph.Bubble:
                c.DrawRoundRect(new SKRect(48 * u, 62 * u, 208 * u, 164 * u), 40 * u, 40 * u, fill);
                using (var b = new SKPathBuilder())
                {
                    // Two of the tail's corners lie at y = 150 and 158, inside the bubble that
                    // ends at 164, so the two fills join without a gap.
                    b.MoveTo(84 * u, 150 * u); b.LineTo(70 * u, 200 * u); b.LineTo(120 * u, 158 * u); b.Close();
                    using var tail = b.Detach();
                    c.DrawPath(tail, fill);
                }
                // The dots repeat the sms tile's green, so they look like holes in the bubble.
                using (var dot = Fill(new SKColor(76, 187, 96)))
                    foreach (var x in new[] { 92f, 128f, 164f }) c.DrawCircle(x * u, 113 * u, 11 * u, dot);
                break;
            case Glyph.TwoBubbles:
                c.DrawOval(new SKRect(40 * u, 58 * u, 160 * u, 150 * u), fill);
                // Alpha 210 tints the second bubble slightly with the tile colour, which sets it
                // apart from the first; where they overlap it stays white.
                using (var p = Fill(new SKColor(255, 255, 255, 210))) c.DrawOval(new SKRect(106 * u, 108 * u, 216 * u, 194 * u), p);
                break;
            case Glyph.Ring:
                // The 22-wide stroke straddles the radius of 62, covering 51 to 73, which leaves a
                // clear band of 29 units around the centre dot.
                using (var s = Stroke(ink, 22 * u)) c.DrawCircle(128 * u, 128 * u, 62 * u, s);
                c.DrawCircle(128 * u, 128 * u, 22 * u, fill);
                break;
            case Glyph.Star:
                c.DrawPath(StarPath(128 * u, 130 * u, 78 * u, 34 * u), fill);
                break;
            case Glyph.StarRing:
                using (var s = Stroke(ink, 14 * u)) c.DrawCircle(128 * u, 128 * u, 84 * u, s);
                // The centre is 4 units below the ring's because a five-pointed star reaches its
                // full radius upwards but only about 0.81 of it downwards. The star then spans
                // roughly y = 80 to 174, near the ring's middle at 128.
                c.DrawPath(StarPath(128 * u, 132 * u, 52 * u, 22 * u), fill);
                break;
            case Glyph.Waves:
                c.DrawCircle(100 * u, 156 * u, 18 * u, fill);
                // Both boxes are centred on the dot at (100, 156), with radii 44 and 80. Starting
                // at -90 and sweeping 90 draws the quarter from straight up to the right.
                c.DrawArc(new SKRect(56 * u, 112 * u, 144 * u, 200 * u), -90, 90, false, line);
                c.DrawArc(new SKRect(20 * u, 76 * u, 180 * u, 236 * u), -90, 90, false, line);
                break;
            case Glyph.Triangle:
                using (var b = new SKPathBuilder())
                {
                    b.MoveTo(128 * u, 50 * u); b.LineTo(208 * u, 190 * u); b.LineTo(48 * u, 190 * u); b.Close();
                    using var tri = b.Detach();
                    c.DrawPath(tri, fill);
                }
                break;
            case Glyph.Circles:
                // Laid out like the five on a die. Centre and corner dots are about 55 units apart
                // against a combined radius of 52, so they just avoid touching.
                foreach (var (x, y) in new[] { (88f, 96f), (168f, 96f), (88f, 172f), (168f, 172f), (128f, 134f) })
                    c.DrawCircle(x * u, y * u, 26 * u, fill);
                break;
            case Glyph.Squares:
                c.DrawRoundRect(new SKRect(52 * u, 52 * u, 124 * u, 124 * u), 12 * u, 12 * u, fill);
                c.DrawRoundRect(new SKRect(132 * u, 132 * u, 204 * u, 204 * u), 12 * u, 12 * u, fill);
                // The other diagonal pair is part transparent, so the tile colour shows through
                // and the four squares form a two-tone check.
                using (var p = Fill(new SKColor(255, 255, 255, 170)))
                {
                    c.DrawRoundRect(new SKRect(132 * u, 52 * u, 204 * u, 124 * u), 12 * u, 12 * u, p);
                    c.DrawRoundRect(new SKRect(52 * u, 132 * u, 124 * u, 204 * u), 12 * u, 12 * u, p);
                }
                break;
            case Glyph.Drop:
                using (var b = new SKPathBuilder())
                {
                    b.MoveTo(128 * u, 40 * u);
                    // The outline mirrors itself about x = 128: 180 pairs with 76, 196 with 60 and
                    // 164 with 92. Move a point on one side and its partner has to move too, or
                    // the drop turns lopsided.
                    b.CubicTo(180 * u, 110 * u, 196 * u, 140 * u, 196 * u, 164 * u);
                    b.CubicTo(196 * u, 204 * u, 164 * u, 220 * u, 128 * u, 220 * u);
                    b.CubicTo(92 * u, 220 * u, 60 * u, 204 * u, 60 * u, 164 * u);
                    b.CubicTo(60 * u, 140 * u, 76 * u, 110 * u, 128 * u, 40 * u);
                    b.Close();
                    using var drop = b.Detach();
                    c.DrawPath(drop, fill);
                }
                break;
        }
    }

    /// <summary>
    /// Builds a five-pointed star from ten corners, alternately on the outer and inner radius, 36
    /// degrees apart.
    /// </summary>
    static SKPath StarPath(float cx, float cy, float outer, float inner)
    {
        using var b = new SKPathBuilder();
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Canvas y grows downwards, so -90 degrees puts the first point at the top. With
            // centre (128, 130) and radii 78 and 34, corner 0 is (128, 52) and corner 1, at -54
            // degrees, is about (148, 102.5).
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float x = cx + r * MathF.Cos(a), y = cy + r * MathF.Sin(a);
            if (i == 0) b.MoveTo(x, y); else b.LineTo(x, y);
        }
        // Close draws the last edge, from the tenth corner back to the first, so the loop need not
        // repeat the start.
        b.Close();
        return b.Detach();
    }
}
