/*
 * Renders a gradient picture on the GPU and reads pixels back, to show that the drawn colours
 * match the corner blend a click is read from. Quad builds a canvas filled by one picture at one
 * unit per pixel; each test sets four corner colours as the input's square or bar would have them,
 * renders, and compares with ColorAt or with the row number.
 */
using System.Numerics;
using Engine.UI;
using Game.Tests.Support;
using Color = Engine.Color;

namespace Game.Tests.colouring;

/// <summary>The colour input's square and bar as the GPU draws them: the colour under every pixel is the one a click
/// there reads.</summary>
[Collection(GpuCollection.Name)]
public class ColourToolsDrawTests(GpuFixture gpu)
{
    /// <summary>
    /// With 256 rows the bar's red at row y is (y + 0.5) / 256 * 255, within one step of y itself,
    /// so the row number can serve as the expected red.
    /// </summary>
    const int N = 256;

    static (SceneObject root, GradientImage img) Quad(Vector3 scale)
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<CanvasScaler>().referenceResolution = new(N, N);
        root.AddComponent<Canvas>().SetScreenSize(N, N); // one canvas unit per pixel
        var o = new SceneObject("Square", root);
        o.rectTransform.sizeDelta = new(N, N);
        // A negative scale mirrors the picture, which must still be drawn and not culled as a back
        // face.
        o.rectTransform.localScale = scale;
        return (root, o.AddComponent<GradientImage>());
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, -1f)]
    public void The_green_blue_square_shows_red_u_v_at_every_pixel(float sx, float sy)
    {
        var (root, img) = Quad(new Vector3(sx, sy, 1));
        float red = 200 / 255f;
        // Corners go bottom-left, bottom-right, top-left, top-right, so green grows with u and
        // blue with v.
        img.SetCorners(new Color(red, 0, 0), new Color(red, 1, 0), new Color(red, 0, 1), new Color(red, 1, 1));
        var p = CanvasRender.Render(gpu, root, N, N);
        float worst = 0;
        for (int y = 0; y < N; y += 5)
            for (int x = 0; x < N; x += 5)
            {
                // A flipped picture shows its left edge on the right (or its bottom at the top).
                float u = (sx > 0 ? x + 0.5f : N - x - 0.5f) / N, v = (sy > 0 ? y + 0.5f : N - y - 0.5f) / N;
                var want = img.ColorAt(u, v);
                var (r, g, b) = CanvasRender.Px(p, N, x, y);
                worst = MathF.Max(worst, MathF.Max(MathF.Abs(r - want.r * 255), MathF.Max(MathF.Abs(g - want.g * 255), MathF.Abs(b - want.b * 255))));
            }
        // One 8-bit step is allowed for rounding, and the extra 0.01 for float error in the
        // comparison.
        Assert.True(worst <= 1.01f, "largest difference " + worst);
    }

    [Fact]
    public void The_red_bar_shows_v_green_blue_from_bottom_to_top()
    {
        var (root, img) = Quad(Vector3.One);
        var gb = (g: 60 / 255f, b: 180 / 255f);
        // Left and right corners are equal, so colour changes only with height and any column,
        // here 100, will do.
        img.SetCorners(new Color(0, gb.g, gb.b), new Color(0, gb.g, gb.b), new Color(1, gb.g, gb.b), new Color(1, gb.g, gb.b));
        var p = CanvasRender.Render(gpu, root, N, N);
        foreach (int y in new[] { 0, 64, 128, 200, 255 })
        {
            var (r, g, b) = CanvasRender.Px(p, N, 100, y);
            Assert.InRange(r, y - 1, y + 1);
            Assert.Equal((60, 180), (g, b));
        }
    }
}
