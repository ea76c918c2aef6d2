/*
 * Checks how a canvas fits a window: the scale factor, the canvas size in its own units, and
 * conversion between screen pixels and centred canvas points. MakeCanvas builds a detached object
 * holding a scaler and a canvas, and each test then feeds the canvas a window size through
 * SetScreenSize and reads back the result. No scene is involved, so the canvas gets its size only
 * from that call and from changes to its scaler.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasScalerTests
{
    static (SceneObject, Canvas, CanvasScaler) MakeCanvas(float refW, float refH, float match)
    {
        var o = new SceneObject("Canvas");
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new(refW, refH);
        scaler.matchWidthOrHeight = match;
        var canvas = o.AddComponent<Canvas>();
        return (o, canvas, scaler);
    }

    // Window, reference, match → scale and canvas size (canvas units).
    [Theory]
    [InlineData(2048, 1536, 2048, 1536, 0, 1, 2048, 1536)]       // the design size
    [InlineData(1024, 768, 2048, 1536, 0, 0.5, 2048, 1536)]      // half size, same aspect
    [InlineData(1280, 800, 2048, 1536, 0, 0.625, 2048, 1280)]    // match width: width fixed
    [InlineData(1280, 800, 2048, 1536, 1, 0.5208333, 2457.6, 1536)] // match height: height fixed
    [InlineData(800, 1280, 1536, 2048, 1, 0.625, 1280, 2048)]    // portrait, match height
    [InlineData(1280, 800, 2048, 1536, 0.5, 0.5705443, 2243.47, 1402.17)] // logarithmic blend: sqrt(0.625 × 0.5208)
    public void Scale_and_canvas_size_for_window_sizes_and_matches(int w, int h, float refW, float refH, float match,
        double scale, double canvasW, double canvasH)
    {
        var (_, canvas, _) = MakeCanvas(refW, refH, match);
        canvas.SetScreenSize(w, h);
        // Precision 4 compares decimal places, while the size checks below use an absolute
        // tolerance of 0.05, because the expected sizes are rounded.
        Assert.Equal(scale, canvas.scaleFactor, 4);
        Assert.Equal(canvasW, canvas.size.X, 0.05);
        Assert.Equal(canvasH, canvas.size.Y, 0.05);
    }

    [Fact]
    public void Changing_the_scaler_refits_at_once_and_a_zero_window_keeps_the_last_size()
    {
        var (_, canvas, scaler) = MakeCanvas(2048, 1536, 0);
        canvas.SetScreenSize(1024, 768);
        Assert.Equal(2048, canvas.size.X, 3);
        // No SetScreenSize call follows these two assignments, so the next check passes only if
        // the setters refit the canvas themselves. Height now decides: 768 / 2048 = 0.375, and 768
        // / 0.375 = 2048.
        scaler.referenceResolution = new(1536, 2048);
        scaler.matchWidthOrHeight = 1;
        Assert.Equal(2048, canvas.size.Y, 3);
        canvas.SetScreenSize(0, 0);
        Assert.Equal(2048, canvas.size.Y, 3);
    }

    [Fact]
    public void Screen_and_canvas_points_convert_both_ways_with_the_origin_at_the_centre()
    {
        var (_, canvas, _) = MakeCanvas(2048, 1536, 0);
        canvas.SetScreenSize(1024, 768);
        // The scale is 0.5 and the centre is pixel (512, 384), so x is (0 - 512) / 0.5 = -1024. Y
        // keeps its direction.
        Assert.Equal(new Vector2(-1024, -768), canvas.ScreenToCanvasPoint(Vector2.Zero));
        Assert.Equal(Vector2.Zero, canvas.ScreenToCanvasPoint(new(512, 384)));
        Assert.Equal(new Vector2(1024, 768), canvas.ScreenToCanvasPoint(new(1024, 768)));
        var p = new Vector2(123.5f, -45.25f);
        var back = canvas.ScreenToCanvasPoint(canvas.CanvasToScreenPoint(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        Assert.Equal(20, canvas.ScreenToCanvasLength(10), 3);
    }

    [Fact]
    public void A_child_stretched_over_the_canvas_follows_its_size()
    {
        var (root, canvas, _) = MakeCanvas(2048, 1536, 0);
        var full = new SceneObject("full", root);
        full.rectTransform.SetFullStretch();
        canvas.SetScreenSize(1280, 800);
        Assert.Equal(new Vector2(2048, 1280), full.rectTransform.size);
        // The left edge is minus half the new width, 2048 / 2, as the origin is the centre.
        Assert.Equal(-1024, full.rectTransform.worldRect.x, 3);
    }
}
