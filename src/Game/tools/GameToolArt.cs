/*
 * Draws the game screen's pictures in code and writes them as PNGs below a given assets folder.
 * Generate is the entry point: it pairs each file name with a drawing call and gathers the success
 * of the writes. Round buttons go through RoundButton, which paints the disc and then hands a
 * glyph method the centre, a half-size and a line width, so glyphs are laid out in fractions of
 * those values. The ring, the page cards and the background paint their whole canvas themselves,
 * while the mixer and the palette come from ColourToolArt. The only shared state is the fixed
 * colours, and paint order matters throughout because later shapes cover earlier ones.
 */
using Engine;
using SkiaSharp;

namespace Game.tools;

/// <summary>
/// Developer command (part of --make-ui-art) that draws the pictures of the game screen: the tool bar's buttons (back,
/// save, undo, redo, clear all, colour mixer, eyedropper, music on and off, the tool toggle), the palette badge of the
/// colour button, the ring of an active tool, the two buttons of the start-again-or-continue question and the world
/// background behind the picture. Each button is a round face with a picture a child knows: an arrow, a floppy disk,
/// a bin, a dropper, a note.
/// </summary>
public static class GameToolArt
{
    /// <summary>
    /// Joined to file names by plain concatenation, hence the slash at the end. It has no slash at
    /// the start because Path.Combine would drop the assets folder in front of a rooted path.
    /// </summary>
    public const string Dir = "Resources/AppCommon/UI/Game/ToolBar/";
    public const string BgPath = "Resources/App/UI/Bg/GameBg.png";

    /// <summary>
    /// Save, Trash and Tools serve twice: as button faces and, inside FloppyDisk, Bin and Toolbox,
    /// as the colour of details that should look cut through the white glyph. Undo is the face of
    /// both the undo and the redo button.
    /// </summary>
    static readonly SKColor Ink = new(60, 56, 52);
    static readonly SKColor Back = new(250, 200, 90);
    static readonly SKColor Undo = new(228, 104, 20);
    static readonly SKColor Save = new(30, 118, 214);
    static readonly SKColor Trash = new(214, 58, 58);
    static readonly SKColor Straw = new(132, 78, 196);
    static readonly SKColor MusicOn = new(52, 150, 74);
    static readonly SKColor MusicOff = new(140, 140, 140);
    static readonly SKColor Tools = new(0, 136, 140);

    /// <summary>
    /// Returns true only when every write reported success. A false result can still leave some of
    /// the pictures written.
    /// </summary>
    public static bool Generate(string assetsDir)
    {
        bool ok = true;
        // &= does not short-circuit, so after a failed write the remaining pictures are still
        // drawn and tried.
        void W(string rel, byte[] png) => ok &= ToolImage.WriteFile(Path.Combine(assetsDir, rel), png);
        const int n = 256;
        W(Dir + "btn_back.png", RoundButton(n, Back, BackArrow));
        W(Dir + "btn_undo.png", RoundButton(n, Undo, (c, x, y, s, w) => TurnArrow(c, x, y, s, w, mirror: false)));
        W(Dir + "btn_redo.png", RoundButton(n, Undo, (c, x, y, s, w) => TurnArrow(c, x, y, s, w, mirror: true)));
        W(Dir + "btn_save.png", RoundButton(n, Save, FloppyDisk));
        W(Dir + "btn_trash.png", RoundButton(n, Trash, Bin));
        W(Dir + "btn_straw.png", RoundButton(n, Straw, Dropper));
        W(Dir + "btn_music_on.png", RoundButton(n, MusicOn, (c, x, y, s, w) => Notes(c, x, y, s, w, off: false)));
        W(Dir + "btn_music_off.png", RoundButton(n, MusicOff, (c, x, y, s, w) => Notes(c, x, y, s, w, off: true)));
        W(Dir + "btn_tools.png", RoundButton(n, Tools, Toolbox));
        W(Dir + "btn_mixer.png", ColourToolArt.Mixer(n));
        W(Dir + "palette_badge.png", ColourToolArt.Palette(n));
        W(Dir + "active_ring.png", ActiveRing(n));
        W(Dir + "btn_new.png", PageCard(n, fresh: true));
        W(Dir + "btn_continue.png", PageCard(n, fresh: false));
        W(BgPath, Background(256));
        if (ok) Log.Info("make-ui-art: wrote the game screen pictures");
        return ok;
    }

    /// <summary>
    /// Paints a darker disc first and the face over it, smaller and higher, so the dark one shows
    /// as a rim that is thickest at the bottom. For n = 256 the dark disc spans y 13 to 253 and the
    /// face y 10 to 242, which leaves 11 pixels of rim below and none above.
    /// </summary>
    static byte[] RoundButton(int n, SKColor face, Action<SKCanvas, float, float, float, float> glyph) => UiKitArt.Draw(n, n, c =>
    {
        float m = n / 2f, r = n / 2f - 6;
        using (var p = new SKPaint { IsAntialias = true, Color = Darker(face) })
            c.DrawCircle(m, m + 5, r - 2, p);
        using (var p = new SKPaint { IsAntialias = true, Color = face })
            c.DrawCircle(m, m - 2, r - 6, p);
        // The glyph is centred on the raised face, not on the canvas. For n = 256 it gets centre
        // (128, 126), half-size 61 and line width about 17.9.
        glyph(c, m, m - 2, r * 0.5f, n * 0.07f);
    });

    /// <summary>
    /// Scales each channel to three quarters and cuts off the fraction: (250, 200, 90) becomes
    /// (187, 150, 67). The result is opaque whatever the alpha of the input.
    /// </summary>
    static SKColor Darker(SKColor c) => new((byte)(c.Red * 0.75f), (byte)(c.Green * 0.75f), (byte)(c.Blue * 0.75f));

    /// <summary>
    /// The caller disposes the paint. Round caps reach half the width past each end of a line, so
    /// glyphs must leave that much room.
    /// </summary>
    static SKPaint Stroke(float width, SKColor colour) => new()
    {
        IsAntialias = true, Color = colour, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    static SKPaint Fill(SKColor colour) => new() { IsAntialias = true, Color = colour };

    /// <summary>
    /// One path holds two separate strokes, the chevron and the shaft; the second MoveTo keeps them
    /// from being joined.
    /// </summary>
    static void BackArrow(SKCanvas c, float x, float y, float s, float w)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(x + s * 0.05f, y - s * 0.8f);
        b.LineTo(x - s * 0.8f, y);
        b.LineTo(x + s * 0.05f, y + s * 0.8f);
        b.MoveTo(x - s * 0.75f, y);
        b.LineTo(x + s * 0.9f, y);
        using var path = b.Detach();
        using var p = Stroke(w * 1.2f, Ink);
        c.DrawPath(path, p);
    }

    /// <summary>A U-turn arrow: its head points left at the top (undo), or right when mirrored (redo), and its tail
    /// bends round and comes back underneath.</summary>
    static void TurnArrow(SKCanvas c, float x, float y, float s, float w, bool mirror)
    {
        c.Save();
        if (mirror)
        {
            // Together these map a point px to 2x - px, a flip about the glyph's own centre line,
            // so the redo arrow stays centred. Scaling alone would throw it off the canvas to the
            // left.
            c.Translate(2 * x, 0);
            c.Scale(-1, 1);
        }
        // Enlarges this glyph only; all the measures below use the larger s, about 79 for a 256
        // pixel button.
        s *= 1.3f;
        float r = s * 0.5f, top = y - s * 0.4f, cx = x + s * 0.2f;
        using (var b = new SKPathBuilder())
        {
            b.MoveTo(x - s * 0.45f, top);
            b.LineTo(cx, top);
            // Starts at the top of the circle (-90 degrees) and sweeps clockwise to its bottom, so
            // it continues the upper line and ends where the lower one begins, at y + 0.6s.
            b.ArcTo(new SKRect(cx - r, top, cx + r, top + 2 * r), -90, 180, false);
            b.LineTo(x - s * 0.35f, top + 2 * r);
            using var tail = b.Detach();
            using var p = Stroke(w * 1.2f, SKColors.White);
            c.DrawPath(tail, p);
        }
        // The head's base lies at -0.95s + 1.2 * 0.42s = -0.446s from the centre, just where the
        // tail starts (-0.45s). Change h or tip and the tail's start has to move too, or a gap
        // opens or the tail pokes into the head.
        float h = s * 0.42f, tip = x - s * 0.95f;
        using (var b = new SKPathBuilder())
        {
            b.MoveTo(tip, top);
            b.LineTo(tip + h * 1.2f, top - h);
            b.LineTo(tip + h * 1.2f, top + h);
            b.Close();
            using var head = b.Detach();
            using var p = Fill(SKColors.White);
            // A thin outline in the same white rounds the head's corners, which a plain fill would
            // leave sharp.
            using var edge = Stroke(w * 0.4f, SKColors.White);
            c.DrawPath(head, p);
            c.DrawPath(head, edge);
        }
        c.Restore();
    }

    static void FloppyDisk(SKCanvas c, float x, float y, float s, float w)
    {
        float h = s * 0.95f;
        var body = new SKRect(x - h, y - h, x + h, y + h);
        using (var b = new SKPathBuilder())
        {
            // A square with its top right corner cut, as floppy disks have.
            b.MoveTo(body.Left + h * 0.15f, body.Top);
            b.LineTo(body.Right - h * 0.4f, body.Top);
            b.LineTo(body.Right, body.Top + h * 0.4f);
            b.LineTo(body.Right, body.Bottom - h * 0.15f);
            b.QuadTo(body.Right, body.Bottom, body.Right - h * 0.15f, body.Bottom);
            b.LineTo(body.Left + h * 0.15f, body.Bottom);
            b.QuadTo(body.Left, body.Bottom, body.Left, body.Bottom - h * 0.15f);
            b.LineTo(body.Left, body.Top + h * 0.15f);
            b.QuadTo(body.Left, body.Top, body.Left + h * 0.15f, body.Top);
            b.Close();
            using var path = b.Detach();
            using var p = Fill(SKColors.White);
            c.DrawPath(path, p);
        }
        // The metal shutter at the top and the label below, in the face's colour.
        using (var p = Fill(Save))
        {
            c.DrawRoundRect(new SKRect(x - h * 0.45f, body.Top + h * 0.12f, x + h * 0.35f, body.Top + h * 0.7f), h * 0.08f, h * 0.08f, p);
            c.DrawRoundRect(new SKRect(x - h * 0.68f, y + h * 0.05f, x + h * 0.68f, body.Bottom - h * 0.14f), h * 0.1f, h * 0.1f, p);
        }
        // The slot in the shutter is painted white over it, so it has to follow the shutter.
        using (var p = Fill(SKColors.White))
            c.DrawRect(new SKRect(x + h * 0.05f, body.Top + h * 0.22f, x + h * 0.22f, body.Top + h * 0.6f), p);
        // Two writing lines on the label, again white on the face's colour.
        using (var p = Stroke(w * 0.35f, SKColors.White))
        {
            c.DrawLine(x - h * 0.45f, y + h * 0.35f, x + h * 0.45f, y + h * 0.35f, p);
            c.DrawLine(x - h * 0.45f, y + h * 0.6f, x + h * 0.45f, y + h * 0.6f, p);
        }
    }

    static void Bin(SKCanvas c, float x, float y, float s, float w)
    {
        float h = s * 0.95f;
        using (var p = Fill(SKColors.White))
        {
            // The lid with its handle, then the can narrowing to the bottom.
            c.DrawRoundRect(new SKRect(x - h * 0.85f, y - h * 0.72f, x + h * 0.85f, y - h * 0.5f), h * 0.08f, h * 0.08f, p);
            // The handle overlaps the lid and merges with it, both being white. The can starts
            // 0.1h below the lid, and the face shows through that gap.
            c.DrawRoundRect(new SKRect(x - h * 0.25f, y - h * 0.92f, x + h * 0.25f, y - h * 0.6f), h * 0.1f, h * 0.1f, p);
            using var b = new SKPathBuilder();
            b.MoveTo(x - h * 0.68f, y - h * 0.4f);
            b.LineTo(x + h * 0.68f, y - h * 0.4f);
            b.LineTo(x + h * 0.52f, y + h * 0.95f);
            b.LineTo(x - h * 0.52f, y + h * 0.95f);
            b.Close();
            using var can = b.Detach();
            c.DrawPath(can, p);
        }
        using (var p = Stroke(w * 0.45f, Trash))
        {
            // The outer ribs lean inwards towards the bottom, from 0.3h to 0.24h off centre, to
            // follow the narrowing can.
            c.DrawLine(x - h * 0.3f, y - h * 0.18f, x - h * 0.24f, y + h * 0.72f, p);
            c.DrawLine(x, y - h * 0.18f, x, y + h * 0.72f, p);
            c.DrawLine(x + h * 0.3f, y - h * 0.18f, x + h * 0.24f, y + h * 0.72f, p);
        }
        // Opens the handle: this patch in the face's colour stops at y - 0.72h, exactly the lid's
        // top edge, so the lid stays whole.
        using (var p = Fill(Trash))
            c.DrawRoundRect(new SKRect(x - h * 0.12f, y - h * 0.84f, x + h * 0.12f, y - h * 0.72f), h * 0.04f, h * 0.04f, p);
    }

    /// <summary>An eyedropper leaning to the lower left, a drop of paint under its tip.</summary>
    static void Dropper(SKCanvas c, float x, float y, float s, float w)
    {
        float h = s * 1.0f;
        c.Save();
        // Moves the origin before rotating, so the dropper can be drawn upright around (0, 0). The
        // 45 degree turn is clockwise on a canvas whose y runs down, which swings the local
        // downward tip to the lower left.
        c.Translate(x + h * 0.1f, y - h * 0.1f);
        c.RotateDegrees(45);
        using (var p = Fill(SKColors.White))
        {
            // The bulb, the collar and the glass tube with its point.
            c.DrawRoundRect(new SKRect(-h * 0.28f, -h * 1.0f, h * 0.28f, -h * 0.45f), h * 0.26f, h * 0.26f, p);
            c.DrawRoundRect(new SKRect(-h * 0.38f, -h * 0.5f, h * 0.38f, -h * 0.36f), h * 0.05f, h * 0.05f, p);
            using var b = new SKPathBuilder();
            b.MoveTo(-h * 0.17f, -h * 0.36f);
            b.LineTo(h * 0.17f, -h * 0.36f);
            b.LineTo(h * 0.17f, h * 0.45f);
            b.LineTo(0, h * 0.78f);
            b.LineTo(-h * 0.17f, h * 0.45f);
            b.Close();
            using var tube = b.Detach();
            c.DrawPath(tube, p);
        }
        // Paint in the tube.
        using (var p = Fill(new SKColor(255, 196, 0)))
            c.DrawRect(new SKRect(-h * 0.09f, h * 0.05f, h * 0.09f, h * 0.45f), p);
        // The drop is placed in canvas coordinates, so the rotation has to be undone first;
        // otherwise it would hang at a slant and in the wrong place.
        c.Restore();
        using (var p = Fill(new SKColor(255, 196, 0)))
        {
            float dx = x - h * 0.72f, dy = y + h * 0.78f, d = h * 0.16f;
            using var b = new SKPathBuilder();
            b.MoveTo(dx, dy - d * 1.7f);
            b.QuadTo(dx + d, dy - d * 0.4f, dx + d, dy);
            // Runs from the right side (0 degrees) through the bottom to the left side. It begins
            // at the point where the first curve ended, so no extra line joins them.
            b.ArcTo(new SKRect(dx - d, dy - d, dx + d, dy + d), 0, 180, false);
            b.QuadTo(dx - d, dy - d * 0.4f, dx, dy - d * 1.7f);
            b.Close();
            using var drop = b.Detach();
            c.DrawPath(drop, p);
        }
    }

    /// <summary>Two beamed notes; switched off, a dark bar with a white rim across them.</summary>
    static void Notes(SKCanvas c, float x, float y, float s, float w, bool off)
    {
        // The notes are laid out on a grid of their own, about 8 to 109 across and 6 to 108 down;
        // u is the size of one grid unit, and grid point (60, 58) lands on the glyph's centre.
        float u = s / 64f;
        c.Save();
        c.Translate(x - 60 * u, y - 58 * u);
        using (var p = Fill(SKColors.White))
        {
            // Heads, stems and beam overlap in one path. All run clockwise, so the default winding
            // fill keeps the overlaps solid; a part drawn the other way round would cut holes
            // there.
            using var b = new SKPathBuilder();
            b.AddOval(new SKRect(8 * u, 80 * u, 44 * u, 108 * u));
            b.AddOval(new SKRect(72 * u, 70 * u, 108 * u, 98 * u));
            b.AddRect(new SKRect(36 * u, 26 * u, 45 * u, 94 * u));
            b.AddRect(new SKRect(100 * u, 16 * u, 109 * u, 84 * u));
            b.MoveTo(36 * u, 20 * u);
            b.LineTo(109 * u, 6 * u);
            b.LineTo(109 * u, 24 * u);
            b.LineTo(36 * u, 38 * u);
            b.Close();
            using var path = b.Detach();
            c.DrawPath(path, p);
        }
        c.Restore();
        if (!off) return;
        // With its round caps the white bar reaches about 104 pixels from the centre at n = 256,
        // inside the face's radius of 116.
        float d = s * 1.05f;
        // The wider white line goes first; the red one on top leaves 0.35w of it visible on each
        // side.
        using (var p = Stroke(w * 1.5f, SKColors.White))
            c.DrawLine(x - d, y - d, x + d, y + d, p);
        using (var p = Stroke(w * 0.8f, new SKColor(200, 30, 30)))
            c.DrawLine(x - d, y - d, x + d, y + d, p);
    }

    static void Toolbox(SKCanvas c, float x, float y, float s, float w)
    {
        float h = s * 0.95f;
        // The handle is a full rounded outline whose lower edge falls behind the box, so it must
        // be drawn before the box to look like an arch.
        using (var p = Stroke(w * 0.6f, SKColors.White))
            c.DrawRoundRect(new SKRect(x - h * 0.35f, y - h * 0.75f, x + h * 0.35f, y - h * 0.2f), h * 0.12f, h * 0.12f, p);
        using (var p = Fill(SKColors.White))
            c.DrawRoundRect(new SKRect(x - h, y - h * 0.35f, x + h, y + h * 0.8f), h * 0.16f, h * 0.16f, p);
        using (var p = Fill(Tools))
        {
            c.DrawRect(new SKRect(x - h, y + h * 0.05f, x + h, y + h * 0.17f), p);
            c.DrawRoundRect(new SKRect(x - h * 0.2f, y - h * 0.05f, x + h * 0.2f, y + h * 0.3f), h * 0.06f, h * 0.06f, p);
        }
    }

    /// <summary>A bright ring round a button that is switched on (the eyedropper while it picks).</summary>
    static byte[] ActiveRing(int n) => UiKitArt.Draw(n, n, c =>
    {
        float m = n / 2f;
        using (var p = Stroke(n * 0.07f, new SKColor(255, 210, 0)))
            c.DrawCircle(m, m, m - n * 0.045f, p);
        using (var p = Stroke(n * 0.02f, Ink))
            c.DrawCircle(m, m, m - n * 0.01f, p);
    });

    /// <summary>A sheet of paper on a rounded card: blank with sparkles for starting again, or with strokes of colour
    /// and a brush for going on with the painting.</summary>
    static byte[] PageCard(int n, bool fresh) => UiKitArt.Draw(n, n, c =>
    {
        var face = fresh ? new SKColor(76, 187, 96) : new SKColor(248, 136, 22);
        var card = new SKRect(8, 8, n - 8, n - 8);
        // Both rectangles are 8 pixels shorter than the card and shifted against each other, so
        // the darker one shows as an 8 pixel lip at the bottom.
        using (var p = Fill(Darker(face)))
            c.DrawRoundRect(new SKRect(card.Left, card.Top + 8, card.Right, card.Bottom), n * 0.16f, n * 0.16f, p);
        using (var p = Fill(face))
            c.DrawRoundRect(new SKRect(card.Left, card.Top, card.Right, card.Bottom - 8), n * 0.16f, n * 0.16f, p);
        var page = new SKRect(n * 0.25f, n * 0.16f, n * 0.75f, n * 0.8f);
        using (var p = Fill(new SKColor(0, 0, 0, 50)))
            c.DrawRoundRect(new SKRect(page.Left + 6, page.Top + 8, page.Right + 6, page.Bottom + 8), 10, 10, p);
        using (var p = Fill(SKColors.White))
            c.DrawRoundRect(page, 10, 10, p);
        if (fresh)
        {
            // The early return after the sparkles leaves only the drawing callback, so the strokes
            // and the brush belong to the continue card alone.
            Sparkle(c, n * 0.5f, n * 0.46f, n * 0.16f, face);
            Sparkle(c, n * 0.36f, n * 0.68f, n * 0.07f, new SKColor(255, 190, 0));
            Sparkle(c, n * 0.64f, n * 0.27f, n * 0.06f, new SKColor(255, 190, 0));
            return;
        }
        var strokes = new (float y, SKColor col)[] { (0.3f, new SKColor(229, 57, 53)), (0.44f, new SKColor(30, 136, 229)), (0.58f, new SKColor(67, 160, 71)) };
        foreach (var (sy, col) in strokes)
        {
            using var p = Stroke(n * 0.075f, col);
            // Each stroke rises by 0.03n from left to right, which makes it look hand-painted.
            c.DrawLine(n * 0.34f, n * sy, n * 0.62f, n * (sy - 0.03f), p);
        }
        // A brush across the lower right corner.
        c.Save();
        // The origin is where the metal band meets the handle. After the turn the local upward
        // direction points to the upper left, so the bristles lie on the page and the handle ends
        // near 0.91n, still on the card.
        c.Translate(n * 0.7f, n * 0.7f);
        c.RotateDegrees(-45);
        using (var p = Fill(new SKColor(150, 95, 50)))
            c.DrawRoundRect(new SKRect(-n * 0.035f, -n * 0.02f, n * 0.035f, n * 0.3f), n * 0.03f, n * 0.03f, p);
        // Covers the top 0.02n of the handle, so the two parts join without a gap.
        using (var p = Fill(new SKColor(190, 190, 200)))
            c.DrawRect(new SKRect(-n * 0.045f, -n * 0.08f, n * 0.045f, 0), p);
        using (var p = Fill(new SKColor(229, 57, 53)))
        {
            using var b = new SKPathBuilder();
            b.MoveTo(-n * 0.045f, -n * 0.08f);
            b.QuadTo(-n * 0.05f, -n * 0.16f, 0, -n * 0.22f);
            b.QuadTo(n * 0.05f, -n * 0.16f, n * 0.045f, -n * 0.08f);
            b.Close();
            using var tip = b.Detach();
            c.DrawPath(tip, p);
        }
        c.Restore();
    });

    /// <summary>
    /// Draws a four-pointed star. Every curve uses the centre as its control point, which pulls the
    /// sides inwards; halfway between two points a side is only about 0.35r from the centre.
    /// </summary>
    static void Sparkle(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(x, y - r);
        b.QuadTo(x, y, x + r, y);
        b.QuadTo(x, y, x, y + r);
        b.QuadTo(x, y, x - r, y);
        b.QuadTo(x, y, x, y - r);
        b.Close();
        using var path = b.Detach();
        using var p = Fill(colour);
        c.DrawPath(path, p);
    }

    /// <summary>Warm paper behind the picture, a little lighter in the middle.</summary>
    static byte[] Background(int n) => UiKitArt.Draw(n, n, c =>
    {
        // The radius of 0.75n is a little more than the distance to a corner (about 0.71n), so the
        // darker tone is nearly reached in the corners and the gradient never ends in a visible
        // ring.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(n / 2f, n / 2f), n * 0.75f,
            new[] { new SKColor(246, 242, 234), new SKColor(232, 226, 214) }, null, SKShaderTileMode.Clamp);
        using var p = new SKPaint { IsAntialias = false, Shader = shader };
        c.DrawRect(new SKRect(0, 0, n, n), p);
    });
}
