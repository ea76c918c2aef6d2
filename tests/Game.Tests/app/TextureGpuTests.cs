/*
 * Checks the texture work that needs a graphics device: stretching, reading back a rectangle,
 * rounding corners and measuring with the built-in font. Each test does its GPU work inside
 * gpu.Run, which returns textures or widths, and asserts on them afterwards. Make builds source
 * pictures from a function of x and y, and At reads single pixels back. Both place row 0 at the
 * bottom, so all coordinates here count from the bottom left.
 */
using Engine;
using Engine.Gfx;
using Engine.Text;
using Game.app;
using Game.Tests.Support;

namespace Game.Tests.app;

[Collection(GpuCollection.Name)]
public class TextureGpuTests(GpuFixture gpu)
{
    /// <summary>An RGBA32 texture from rows of RGBA pixels given bottom row first.</summary>
    static Texture Make(int w, int h, Func<int, int, (byte r, byte g, byte b, byte a)> pixel)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                // Four bytes per pixel, row after row: in a picture 2 wide, pixel (1, 1) starts at
                // (1 * 2 + 1) * 4 = 12.
                int i = (y * w + x) * 4;
                rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = a;
            }
        return Texture.FromRgba(w, h, rgba, TextureFormat.RGBA32);
    }

    static (byte r, byte g, byte b, byte a) At(Texture t, int x, int y)
    {
        // The bytes are read as R, G, B, A whatever format the texture reports; the ARGB32
        // read-back test relies on that.
        var d = t.ToRgba();
        int i = (y * t.width + x) * 4;
        return (d[i], d[i + 1], d[i + 2], d[i + 3]);
    }

    /// <summary>
    /// Indexed as y * 2 + x: red bottom left, green bottom right, blue top left, white top right.
    /// </summary>
    static readonly (byte, byte, byte, byte)[] Quad = [(255, 0, 0, 255), (0, 255, 0, 255), (0, 0, 255, 255), (255, 255, 255, 255)];

    [Fact]
    public void ConvertSize_stretches_with_filtering_and_keeps_the_corners()
    {
        var (big, small, rgb) = gpu.Run(() =>
        {
            var src = Make(2, 2, (x, y) => Quad[y * 2 + x]);
            return (TextureUtil.ConvertSize(src, 4, 4)!, TextureUtil.ConvertSize(Make(8, 8, (_, _) => (10, 20, 30, 255)), 2, 2)!,
                    TextureUtil.ConvertSize(src, 3, 5, TextureFormat.RGB24)!);
        });
        Assert.Equal((4, 4, TextureFormat.RGBA32), (big.width, big.height, big.format));
        // The centre of target pixel 0 falls at 0.5 / 4 * 2 = 0.25 in the source, before the first
        // source centre at 0.5, so clamping at the edge leaves the pure corner colour.
        Assert.Equal(Quad[0], At(big, 0, 0));
        Assert.Equal(Quad[1], At(big, 3, 0));
        Assert.Equal(Quad[2], At(big, 0, 3));
        Assert.Equal(Quad[3], At(big, 3, 3));
        // Pixel 1 samples at 1.5 / 4 * 2 = 0.75, a quarter of the way from red to green, which
        // gives about (191, 64). The ranges leave 40 or so either way for differences in
        // filtering.
        var mid = At(big, 1, 0); // a blend of red and green, not a copy of either
        Assert.InRange(mid.r, 150, 230);
        Assert.InRange(mid.g, 25, 105);
        Assert.Equal(((byte)10, (byte)20, (byte)30, (byte)255), At(small, 1, 1));
        Assert.Equal((3, 5, TextureFormat.RGB24), (rgb.width, rgb.height, rgb.format));
    }

    [Fact]
    public void Rectangle_read_back_counts_rows_from_the_bottom()
    {
        var (part, outside) = gpu.Run(() =>
        {
            using var rt = new RenderTexture(4, 3);
            rt.CopyFrom(Make(4, 3, (x, y) => ((byte)(x * 60), (byte)(y * 100), 0, 255)));
            // Columns 3 and 4 are asked for, but the target ends at column 3. A rectangle that is
            // partly outside gives null, not a clipped picture.
            return (TextureUtil.RenderTexture2Texture2D(rt, TextureFormat.ARGB32, new Rect(1, 1, 2, 2)),
                    TextureUtil.RenderTexture2Texture2D(rt, TextureFormat.RGBA32, new Rect(3, 0, 2, 1)));
        });
        Assert.NotNull(part);
        Assert.Equal((2, 2, TextureFormat.ARGB32), (part!.width, part.height, part.format));
        // Pixel (0, 0) of the part is (1, 1) of the target: 1 * 60 and 1 * 100. Pixel (1, 1) is
        // (2, 2), hence 120 and 200.
        Assert.Equal(((byte)60, (byte)100, (byte)0, (byte)255), At(part, 0, 0));
        Assert.Equal(((byte)120, (byte)200, (byte)0, (byte)255), At(part, 1, 1));
        Assert.Null(outside);
    }

    [Fact]
    public void RoundRect_cuts_the_corners_and_keeps_the_rest()
    {
        var (round, square) = gpu.Run(() =>
        {
            // The one half-transparent pixel at (32, 16) shows that the inside keeps its own
            // colour and alpha instead of being made opaque.
            var src = Make(64, 32, (x, y) => x == 32 && y == 16 ? ((byte)200, (byte)100, (byte)50, (byte)128) : ((byte)255, (byte)255, (byte)255, (byte)255));
            return (TextureUtil.RoundRectTexture(src, 0.25f)!, TextureUtil.RoundRectTexture(src, 0f)!);
        });
        Assert.Equal((64, 32, TextureFormat.RGBA32), (round.width, round.height, round.format));
        // radius 0.25 x 32 = 8 px: the corner pixels are cut, the edge middles and the centre are not.
        foreach (var (x, y) in new[] { (0, 0), (63, 0), (0, 31), (63, 31), (1, 1), (62, 30) })
            Assert.Equal(0, At(round, x, y).a);
        // Pixel (1, 1) above was cut because its centre is 6.5 px from the arc centre (8, 8) on
        // both axes, about 9.2 px away and beyond the radius. Pixels (8, 8) and (55, 23), by
        // contrast, lie next to their arc centres.
        foreach (var (x, y) in new[] { (0, 16), (63, 16), (32, 0), (32, 31), (8, 8), (55, 23) })
            Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)255), At(round, x, y));
        Assert.Equal(((byte)200, (byte)100, (byte)50, (byte)128), At(round, 32, 16));
        Assert.Equal(255, At(square, 0, 0).a);
        Assert.Equal(255, At(square, 63, 31).a);
    }

    [Fact]
    public void The_builtin_font_measures_sums_of_advances()
    {
        // A null font path selects the built-in font. Each width is rounded separately: 10.4 and
        // 10.4 give 10 and 10, while their sum 20.8 gives 21, so "ab" may differ by one.
        var (a, b, ab) = gpu.Run(() => (FontMeasure.Measure("a", null, 20), FontMeasure.Measure("b", null, 20), FontMeasure.Measure("ab", null, 20)));
        Assert.True(a > 0);
        Assert.InRange(ab, a + b - 1, a + b + 1); // one rounding of the scaled sum
    }
}
