using Engine.Gfx;
using Game.colouring;
using Game.tools;
using SkiaSharp;

namespace Game.Tests.tools;

/// <summary>
/// Gap closing against small drawings rendered as the picture build renders its line art: a 72-unit view box
/// at 1024 pixels, strokes 2 units wide (about 28 pixels) with round ends and joins, anti-aliased. Each case
/// names points that must share a region (the same letter) or lie in different ones, and the region count.
/// </summary>
public class GapClosingFixtureTests
{
    /// <summary>Pixels per unit: the view box's 72 units at 1024 pixels.</summary>
    const float U = 1024f / 72;
    /// <summary>The stroke width in units, and so one line width.</summary>
    const float Lw = 2;

    static readonly List<(byte r, byte g, byte b)> Colors = MaskMaker.CreateRandomColorList(64, 7);

    /// <summary>A drawing: its size in units, what it draws (in units, y down), the points to check (in units)
    /// with their region letters, the region count, and the gap setting (the default unless given).</summary>
    public sealed record Fixture(float width, float height, Action<SKCanvas, SKPaint> draw, (float x, float y, char region)[] points,
        int regions, int closeGap = MaskMaker.DefaultCloseGap);

    static SKPath Path(Action<SKPathBuilder> build)
    {
        using var b = new SKPathBuilder();
        build(b);
        return b.Detach();
    }

    static SKPath Circle(float cx, float cy, float r) => Path(b => b.AddCircle(cx, cy, r));

    /// <summary>Two discs of radius 6 units joined by a neck whose open width between the strokes is
    /// <paramref name="waist"/> line widths.</summary>
    static Fixture Dumbbell(float waist) => new(36, 20, (c, pen) =>
    {
        float half = (waist * Lw + Lw) / 2;
        using var left = Circle(9, 10, 6);
        using var right = Circle(27, 10, 6);
        using var neck = Path(b => b.AddRect(SKRect.Create(9, 10 - half, 18, 2 * half)));
        using var two = left.Op(right, SKPathOp.Union);
        using var all = two.Op(neck, SKPathOp.Union);
        c.DrawPath(all, pen);
    }, [(9, 10, 'b'), (27, 10, 'b'), (18, 10, 'b'), (1, 1, 'a'), (18, 2, 'a'), (18, 18, 'a')], 2);

    /// <summary>Two triangles point to point, the open width between the strokes at the pinch
    /// <paramref name="waist"/> line widths.</summary>
    static Fixture Hourglass(float waist) => new(36, 24, (c, pen) =>
    {
        float half = (waist * Lw + Lw) / 2;
        using var shape = Path(b =>
        {
            b.MoveTo(4, 3); b.LineTo(18, 12 - half); b.LineTo(32, 3); b.LineTo(32, 21); b.LineTo(18, 12 + half); b.LineTo(4, 21); b.Close();
        });
        c.DrawPath(shape, pen);
    }, [(8, 12, 'b'), (28, 12, 'b'), (1, 1, 'a'), (18, 2, 'a'), (18, 22, 'a')], 2);

    /// <summary>A circle of radius 8 units open between two round stroke ends <paramref name="gap"/> line widths
    /// apart (the open width between the ends), the gap on the right.</summary>
    static Fixture OpenRing(float gap, int closeGap = MaskMaker.DefaultCloseGap) => new(24, 24, (c, pen) =>
    {
        const float r = 8;
        // The ends' centres lie gap + one line width apart (each end's round cap reaches half a width).
        float chord = gap * Lw + Lw;
        float half = (float)(Math.Asin(chord / 2 / r) * 180 / Math.PI);
        using var arc = Path(b => b.ArcTo(new SKRect(12 - r, 12 - r, 12 + r, 12 + r), half, 360 - 2 * half, true));
        c.DrawPath(arc, pen);
    }, [(12, 12, 'b'), (1, 1, 'a'), (23, 12, 'a')], 2, closeGap);

    /// <summary>A frame parted by a stroke down its middle that stops <paramref name="gap"/> line widths short of the
    /// frame's bottom side.</summary>
    static Fixture ShortDivider(float gap, int closeGap = MaskMaker.DefaultCloseGap) => new(30, 20, (c, pen) =>
    {
        c.DrawRect(SKRect.Create(3, 3, 24, 14), pen);
        // The bottom side's upper edge is at 17 - 1; the divider's round end reaches one unit below its end point.
        c.DrawLine(15, 3, 15, 16 - gap * Lw - 1, pen);
    }, [(8, 10, 'b'), (22, 10, 'c'), (1, 1, 'a')], 3, closeGap);

    /// <summary>A square whose top side stops <paramref name="gap"/> line widths short of its right side: an end
    /// meeting the side of a stroke at a corner.</summary>
    static Fixture OpenCorner(float gap) => new(24, 24, (c, pen) =>
    {
        using var three = Path(b => { b.MoveTo(20, 4); b.LineTo(20, 20); b.LineTo(4, 20); b.LineTo(4, 4); b.LineTo(20 - 1 - gap * Lw - 1, 4); });
        c.DrawPath(three, pen);
    }, [(12, 12, 'b'), (1, 1, 'a'), (23, 23, 'a')], 2);

    /// <summary>A frame open on the right, shut instead by a wedge hanging from its top whose point stops
    /// <paramref name="gap"/> line widths above the bottom side.</summary>
    static Fixture Wedge(float gap) => new(30, 20, (c, pen) =>
    {
        using var frame = Path(b => { b.MoveTo(27, 3); b.LineTo(3, 3); b.LineTo(3, 17); b.LineTo(27, 17); });
        c.DrawPath(frame, pen);
        // The bottom side's upper edge is at 16; the point's round join reaches one unit below its corner.
        using var wedge = Path(b => { b.MoveTo(21, 3); b.LineTo(27, 3); b.LineTo(24, 16 - gap * Lw - 1); b.Close(); });
        c.DrawPath(wedge, pen);
    }, [(10, 10, 'b'), (24, 6, 'c'), (1, 1, 'a'), (29, 10, 'a')], 3);

    public static readonly Dictionary<string, Fixture> Fixtures = new()
    {
        // Closed shapes are never cut, however narrow their waist.
        ["dumbbell, waist 1 line width"] = Dumbbell(1),
        ["dumbbell, waist 1.5 line widths"] = Dumbbell(1.5f),
        ["dumbbell, waist 2 line widths"] = Dumbbell(2),
        ["dumbbell, waist 3 line widths"] = Dumbbell(3),
        ["dumbbell, waist 4 line widths"] = Dumbbell(4),
        ["hourglass, waist 1 line width"] = Hourglass(1),
        ["hourglass, waist 2 line widths"] = Hourglass(2),
        ["hourglass, waist 4 line widths"] = Hourglass(4),
        // Gaps at stroke ends up to the set length close: two ends facing each other, an end facing a line, an
        // end stopping beside a line. Two line widths (57 px) need a set length of at least that (30 → 62 px).
        ["ring open 0.5 line widths between its ends"] = OpenRing(0.5f),
        ["ring open 1 line width between its ends"] = OpenRing(1),
        ["ring open 1.5 line widths between its ends"] = OpenRing(1.5f, 30),
        ["ring open 2 line widths between its ends"] = OpenRing(2, 30),
        ["divider 0.5 line widths short of the frame"] = ShortDivider(0.5f),
        ["divider 1 line width short of the frame"] = ShortDivider(1),
        ["divider 2 line widths short of the frame"] = ShortDivider(2, 30),
        ["square's side 0.5 line widths short of the corner"] = OpenCorner(0.5f),
        ["square's side 1 line width short of the corner"] = OpenCorner(1),
        // A wedge's point nearly touching a line closes; one a line width off does not.
        ["a wedge's point 0.3 line widths from a line"] = Wedge(0.3f),
        ["a wedge's point 1 line width from a line"] = Wedge(1) with { points = [(10, 10, 'a'), (24, 6, 'c'), (1, 1, 'a'), (29, 10, 'a')], regions = 2 },
        // Ends pointing away from any line are not joined across open space.
        ["ring open 4 line widths between its ends"] = OpenRing(4) with { points = [(12, 12, 'a'), (1, 1, 'a'), (23, 12, 'a')], regions = 1 },
        ["a stroke alone"] = new(24, 16, (c, pen) => c.DrawLine(5, 8, 19, 8, pen), [(2, 8, 'a'), (12, 4, 'a'), (12, 12, 'a'), (22, 8, 'a')], 1),
        ["a hairpin's ends side by side, 1 line width apart"] = new(24, 24, (c, pen) =>
        {
            using var pin = Path(b => { b.MoveTo(10, 4); b.LineTo(10, 16); b.ArcTo(new SKRect(10, 14, 14, 18), 180, -180, false); b.LineTo(14, 4); });
            c.DrawPath(pin, pen);
        }, [(12, 10, 'a'), (12, 2, 'a'), (2, 2, 'a'), (22, 22, 'a')], 1),
        ["two strokes standing on a wall, their top ends side by side"] = new(24, 24, (c, pen) =>
        {
            c.DrawLine(3, 21, 21, 21, pen);
            c.DrawLine(9, 17, 9, 4, pen);
            c.DrawLine(15, 17, 15, 4, pen);
        }, [(12, 10, 'a'), (12, 2, 'a'), (2, 2, 'a'), (12, 19, 'a')], 1),
        // A free stroke beside a wall: closures at both its ends would only cut a strip off the page.
        ["a free stroke 1 line width beside a wall"] = new(30, 16, (c, pen) =>
        {
            c.DrawLine(2, 12, 28, 12, pen);
            c.DrawLine(9, 12 - 2 * Lw, 21, 12 - 2 * Lw, pen);
        }, [(15, 10, 'a'), (15, 3, 'a'), (1, 1, 'a'), (15, 15, 'a')], 1),
        // Rings and nested shapes.
        ["a ring"] = new(20, 20, (c, pen) => c.DrawCircle(10, 10, 7, pen), [(10, 10, 'b'), (1, 1, 'a')], 2),
        ["rings one line width apart"] = new(28, 28, (c, pen) =>
        {
            c.DrawCircle(14, 14, 11, pen);
            c.DrawCircle(14, 14, 11 - 2 * Lw, pen);
        }, [(14, 14, 'c'), (14, 5, 'b'), (14, 23, 'b'), (5, 14, 'b'), (1, 1, 'a')], 3),
        ["a square in a circle, half a line width apart at its corners"] = new(28, 28, (c, pen) =>
        {
            c.DrawCircle(14, 14, 11, pen);
            // The open width between a corner's round join and the circle's stroke is half a line width.
            float h = (11 - 1.5f * Lw) / MathF.Sqrt(2);
            c.DrawRect(SKRect.Create(14 - h, 14 - h, 2 * h, 2 * h), pen);
        }, [(14, 14, 'c'), (14, 5.5f, 'b'), (14, 22.5f, 'b'), (5.5f, 14, 'b'), (22.5f, 14, 'b'), (1, 1, 'a')], 3),
        ["a star whose points nearly reach the ring round it"] = new(28, 28, (c, pen) =>
        {
            c.DrawCircle(14, 14, 12, pen);
            using var star = Path(b =>
            {
                for (int k = 0; k < 10; k++)
                {
                    double a = -Math.PI / 2 + k * Math.PI / 5;
                    float rr = k % 2 == 0 ? 12 - 2 * Lw : 4;
                    var p = new SKPoint(14 + rr * (float)Math.Cos(a), 14 + rr * (float)Math.Sin(a));
                    if (k == 0) b.MoveTo(p); else b.LineTo(p);
                }
                b.Close();
            });
            c.DrawPath(star, pen);
        }, [(14, 14, 'c'), (14, 23, 'b'), (5, 9, 'b'), (23, 9, 'b'), (7, 21, 'b'), (21, 21, 'b'), (1, 1, 'a')], 3),
    };

    public static TheoryData<string> Cases => new(Fixtures.Keys);

    /// <summary>The drawing as the picture build writes it: black, its alpha the coverage, bottom row first.</summary>
    static Texture Render(Fixture f)
    {
        int w = (int)Math.Round(f.width * U), h = (int)Math.Round(f.height * U);
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(U);
            using var pen = new SKPaint
            {
                Color = SKColors.Black, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Lw,
                StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
            };
            f.draw(canvas, pen);
        }
        return SampleArt.TextureFromBitmap(bmp);
    }

    static (ColorImage image, List<MaskRegion> regions) Make(Fixture f, GapMethod method)
    {
        var image = new ColorImage();
        image.Init(Render(f));
        var maker = new MaskMaker(Colors) { closeGap = f.closeGap, gapMethod = method };
        return (image, maker.MakeMask(image, out _));
    }

    /// <summary>The mask word at a point given in units from the top left.</summary>
    static uint At(ColorImage image, float x, float y)
    {
        int w = image.texImage!.width, h = image.texImage.height;
        int px = (int)(x * U), py = h - 1 - (int)(y * U);
        return BitConverter.ToUInt32(image.pixselImage, (px + w * py) * 4);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Gaps_close_at_stroke_ends_and_closed_shapes_stay_whole(string name)
    {
        var f = Fixtures[name];
        var (image, regions) = Make(f, GapMethod.Ends);
        var seen = new Dictionary<char, uint>();
        foreach (var (x, y, region) in f.points)
        {
            uint v = At(image, x, y);
            Assert.True(v != MaskMaker.LineWord && (v & 0xFF) == 0xFF, $"{name}: point {x},{y} is not in a region");
            if (seen.TryGetValue(region, out uint first)) Assert.True(first == v, $"{name}: point {x},{y} is not in region '{region}'");
            else
            {
                Assert.False(seen.ContainsValue(v), $"{name}: point {x},{y} shares a region with another letter's");
                seen[region] = v;
            }
        }
        Assert.True(f.regions == regions.Count, $"{name}: {regions.Count} regions, not {f.regions}");
        // Closures leave no pixel unfilled and no region record off its pixels.
        var check = MaskCheck.Check(name, image.texImage!.ToRgba(), ImageRgba(image), image.texImage.width, image.texImage.height, 0, null);
        Assert.True(check.ok, string.Join("\n", check.problems));
    }

    /// <summary>The working buffer (alpha, red, green, blue) as RGBA.</summary>
    static byte[] ImageRgba(ColorImage image)
    {
        var p = image.pixselImage;
        var rgba = new byte[p.Length];
        for (int i = 0; i < p.Length; i += 4)
        {
            rgba[i] = p[i + 1];
            rgba[i + 1] = p[i + 2];
            rgba[i + 2] = p[i + 3];
            rgba[i + 3] = p[i];
        }
        return rgba;
    }

    [Theory]
    [InlineData(0.75f)]
    [InlineData(1.25f)]
    public void The_radius_method_still_cuts_a_narrow_waist(float waist)
    {
        // Kept for comparison: thickening the lines cannot tell a narrow waist from a gap (1.5 and 2.5 units).
        var (_, regions) = Make(Dumbbell(waist), GapMethod.Radius);
        Assert.Equal(3, regions.Count);
        var (_, byEnds) = Make(Dumbbell(waist), GapMethod.Ends);
        Assert.Equal(2, byEnds.Count);
    }
}
