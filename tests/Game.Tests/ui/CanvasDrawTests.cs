/*
 * Draws small canvases through the GPU fixture and compares single pixels of the result with
 * colours worked out by hand. Each test builds a tree with Canvas and Element, passes it to Render
 * and reads the returned bytes with Px, where y runs upwards from the bottom row. A canvas unit is
 * one pixel and the origin is the centre, so canvas point (x, y) is pixel (100 + x, 50 + y). The
 * background is black, which is why untouched or see-through places read as black. Sample points
 * keep away from edges, where smoothing could change the colour.
 */
using System.Numerics;
using Engine.Gfx;
using Engine.UI;
using Game.Tests.Support;
using Color = Engine.Color;

namespace Game.Tests.ui;

/// <summary>
/// xUnit hands the one fixture of the collection to its classes and does not run tests of the same
/// collection in parallel.
/// </summary>
[Collection(GpuCollection.Name)]
public class CanvasDrawTests(GpuFixture gpu)
{
    /// <summary>
    /// An element covers 100 + x ± w / 2 and 50 + y ± h / 2. One at (-40, 0) of 100 x 60 fills x
    /// 10..110 and y 20..80, and the pixel ranges noted below come from this.
    /// </summary>
    const int W = 200, H = 100;

    /// <summary>12 × 12: 4-pixel red corners, green edges, blue middle.</summary>
    static Texture NineSliceTexture()
    {
        var rgba = new byte[12 * 12 * 4];
        for (int y = 0; y < 12; y++)
            for (int x = 0; x < 12; x++)
            {
                // Outer in both directions is a corner, in one an edge, in none the middle: (0, 0)
                // is red, (5, 0) green, (5, 5) blue. The pattern is the same upside down, so the
                // row order does not matter.
                bool ex = x < 4 || x >= 8, ey = y < 4 || y >= 8;
                var (r, g, b) = ex && ey ? (255, 0, 0) : ex || ey ? (0, 255, 0) : (0, 0, 255);
                int i = (y * 12 + x) * 4;
                rgba[i] = (byte)r; rgba[i + 1] = (byte)g; rgba[i + 2] = (byte)b; rgba[i + 3] = 255;
            }
        return Texture.FromRgba(12, 12, rgba, TextureFormat.RGBA32);
    }

    static SceneObject Canvas()
    {
        var root = new SceneObject("Canvas");
        // The reference resolution equals the screen size, so the scale is 1. With another scale
        // the pixel positions in the tests would no longer hold.
        root.AddComponent<CanvasScaler>().referenceResolution = new(W, H);
        root.AddComponent<Engine.UI.Canvas>().SetScreenSize(W, H); // one canvas unit per pixel, origin at the centre
        return root;
    }

    /// <summary>
    /// Position and size are in pixels, measured from the centre of the parent to the centre of the
    /// element. Siblings are drawn in the order they are made, so a later element covers an earlier
    /// one.
    /// </summary>
    static SceneObject Element(SceneObject parent, float x, float y, float w, float h)
    {
        var o = new SceneObject("e", parent);
        o.rectTransform.sizeDelta = new(w, h);
        o.rectTransform.anchoredPosition = new(x, y);
        return o;
    }

    byte[] Render(SceneObject root) => CanvasRender.Render(gpu, root, W, H);

    static (byte r, byte g, byte b) Px(byte[] p, int x, int y) => CanvasRender.Px(p, W, x, y);

    [Fact]
    public void A_ring_fills_clockwise_from_the_top_over_its_track_and_leaves_its_middle_open()
    {
        var root = Canvas();
        // Centred at pixel (100, 50): outer radius 40, inner 30.
        var ring = Element(root, 0, 0, 80, 80).AddComponent<RingImage>();
        ring.color = new Color(1, 0, 0, 1);
        ring.trackColor = new Color(0, 1, 0, 1);
        // A quarter of the outer radius: 40 * 0.25 = 10, which leaves the inner radius of 30.
        ring.thickness = 0.25f;
        (int x, int y) At(float degrees)
        {
            // Angles run anticlockwise from the right, so 90 is the top, pixel (100, 85). Radius
            // 35 is the middle of the band from 30 to 40, well away from its soft edges.
            double a = degrees * Math.PI / 180;
            return ((int)Math.Round(100 + 35 * Math.Cos(a)), (int)Math.Round(50 + 35 * Math.Sin(a)));
        }
        (byte, byte, byte) Red = (255, 0, 0), Green = (0, 255, 0), Black = (0, 0, 0);

        // Clockwise from the top, a quarter runs from 90 down to 0 degrees. The samples at 100 and
        // -10 lie just outside either end and must show the track.
        ring.fill = 0.25f;
        var p = Render(root);
        // A quarter: from the top round to the right.
        foreach (var deg in new[] { 80f, 45f, 10f }) Assert.Equal(Red, Px(p, At(deg).x, At(deg).y));
        foreach (var deg in new[] { 100f, 135f, 180f, 270f, -10f }) Assert.Equal(Green, Px(p, At(deg).x, At(deg).y));
        // Three places without ring: the open middle, a point 45 pixels above the centre, and
        // (135, 85), which is inside the 80 x 80 element but 49.5 pixels from its centre.
        Assert.Equal(Black, Px(p, 100, 50));
        Assert.Equal(Black, Px(p, 100, 95));
        Assert.Equal(Black, Px(p, 135, 85));

        // Three quarters run 270 degrees clockwise from the top. 190 degrees is 260 along and
        // filled; 120 degrees is 330 along and still track.
        ring.fill = 0.75f;
        p = Render(root);
        foreach (var deg in new[] { 80f, -80f, 190f }) Assert.Equal(Red, Px(p, At(deg).x, At(deg).y));
        Assert.Equal(Green, Px(p, At(120).x, At(120).y));

        // Values outside 0..1 are held to it.
        ring.fill = 7;
        // The property gives back the limited value, so a caller never reads the 7 again.
        Assert.Equal(1f, ring.fill);
        p = Render(root);
        Assert.Equal(Red, Px(p, At(120).x, At(120).y));
        // NaN is neither below 0 nor above 1, so plain comparisons would let it through. It has to
        // count as an empty ring.
        ring.fill = float.NaN;
        Assert.Equal(0f, ring.fill);
        p = Render(root);
        Assert.Equal(Green, Px(p, At(80).x, At(80).y));
    }

    /// <summary>4 × 4 of distinct opaque colours.</summary>
    static Texture Checker()
    {
        var rgba = new byte[4 * 4 * 4];
        for (int i = 0; i < 16; i++)
        {
            // No channel leaves the byte range: the last texel, i = 15, is (243, 55, 145). Red
            // differs in each texel, so a swapped or shifted texel shows.
            rgba[i * 4] = (byte)(i * 16 + 3); rgba[i * 4 + 1] = (byte)(250 - i * 13); rgba[i * 4 + 2] = (byte)(i * 7 + 40); rgba[i * 4 + 3] = 255;
        }
        return Texture.FromRgba(4, 4, rgba, TextureFormat.RGBA32);
    }

    [Fact]
    public void Opaque_pictures_untinted_tinted_and_shaded_in_one_run_each_keep_their_own_colours()
    {
        var root = Canvas();
        var checker = Checker();
        // The expected colours are read from the texture itself.
        var texels = checker.ToRgba();
        // One run of opaque graphics (no blending between them): an untinted picture, a gradient, a tinted picture, a
        // plain fill, and an untinted picture again; then a translucent fill.
        Image Picture(float x, Color tint)
        {
            // All three pictures share one texture, so any difference between them comes from the
            // tint.
            var img = Element(root, x, 0, 20, 20).AddComponent<Image>();
            img.sprite = Sprites.FromTexture(checker);
            img.color = tint;
            return img;
        }
        Picture(-80, Color.white);                                  // x 10..30
        var grad = Element(root, -50, 0, 20, 20).AddComponent<GradientImage>(); // x 40..60
        // Four equal corners make the gradient a flat blue that can be compared exactly.
        grad.SetCorners(new Color(0, 0, 1, 1), new Color(0, 0, 1, 1), new Color(0, 0, 1, 1), new Color(0, 0, 1, 1));
        Picture(-20, new Color(1, 0, 0, 1));                        // x 70..90
        Element(root, 10, 0, 20, 20).AddComponent<Image>().color = new Color(0, 1, 0, 1); // x 100..120
        Picture(40, Color.white);                                   // x 130..150
        Element(root, 70, 0, 20, 20).AddComponent<Image>().color = new Color(1, 1, 1, 0.5f); // x 160..180, over black
        var p = Render(root);

        // Each 5 × 5 block of the pictures shows its texel exactly; the block at the bottom-left is texel row 0.
        foreach (int left in new[] { 10, 130 })
            for (int ty = 0; ty < 4; ty++)
                for (int tx = 0; tx < 4; tx++)
                {
                    // Both the texel row and the pixel row use 3 - ty, so texel row 0 is expected
                    // at y = 42 and row 3 at y = 57.
                    int i = ((3 - ty) * 4 + tx) * 4; // texture rows top first; the canvas is y-up
                    var want = (texels[i], texels[i + 1], texels[i + 2]);
                    // 20 pixels over 4 texels make blocks of 5; adding 2 samples the middle pixel
                    // of a block.
                    Assert.Equal(want, Px(p, left + tx * 5 + 2, 40 + (3 - ty) * 5 + 2));
                }
        Assert.Equal((0, 0, 255), Px(p, 50, 50));
        // 12 pixels into the picture both ways is column 2, row 2, texel 10, whose colour is (163,
        // 120, 110). A red tint must keep some red and take away all green and blue.
        var (r, g, b) = Px(p, 82, 52);
        Assert.True(r > 0 && g == 0 && b == 0, $"the tinted picture lost its tint: {r},{g},{b}");
        Assert.Equal((0, 255, 0), Px(p, 110, 50));
        var half = Px(p, 170, 50);
        // Half white over black is about 127.5; the range leaves room for rounding.
        Assert.InRange(half.r, 120, 135);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_edges_and_middle()
    {
        var root = Canvas();
        var img = Element(root, -40, 0, 100, 60).AddComponent<Image>(); // pixels x 10..110, y 20..80
        // Borders of 4 on each side of the 12 x 12 picture leave a middle of 4 x 4 texels to
        // stretch.
        img.sprite = Sprites.FromTexture(NineSliceTexture(), new Vector4(4, 4, 4, 4));
        img.type = Image.Type.Sliced;
        var fill = Element(root, 75, 35, 20, 10).AddComponent<Image>(); // plain colour, x 165..185, y 80..90
        fill.color = new Color(1, 1, 1, 1);

        var p = Render(root);
        Assert.Equal((255, 0, 0), Px(p, 11, 21));    // lower-left corner
        Assert.Equal((255, 0, 0), Px(p, 108, 78));   // upper-right corner
        Assert.Equal((0, 255, 0), Px(p, 60, 21));    // bottom edge, stretched along x only
        Assert.Equal((0, 255, 0), Px(p, 11, 50));    // left edge
        Assert.Equal((0, 255, 0), Px(p, 108, 50));   // right edge
        Assert.Equal((0, 0, 255), Px(p, 60, 50));    // middle
        Assert.Equal((255, 0, 0), Px(p, 13, 23));    // the corner stays 4 × 4 pixels however large the element
        // Only 3 pixels from the left but 10 from the bottom, so this is past the corner and on
        // the left edge. The next sample is 20 and 15 pixels in, past both borders.
        Assert.Equal((0, 255, 0), Px(p, 13, 30));
        Assert.Equal((0, 0, 255), Px(p, 30, 35));
        Assert.Equal((0, 0, 0), Px(p, 5, 50));       // outside
        Assert.Equal((255, 255, 255), Px(p, 175, 85));
        Assert.Equal((0, 0, 0), Px(p, 175, 95));

        // Simple drawing stretches the whole sprite: the middle of the element shows the sprite's middle, and the
        // lower-left pixel is still corner red.
        img.type = Image.Type.Simple;
        // Stretched whole, a corner covers 4 / 12 of the element, about 33 x 20 pixels. Pixel (25,
        // 28) is 15 and 8 pixels in and so turns red; drawn sliced it would be in the blue middle.
        p = Render(root);
        Assert.Equal((0, 0, 255), Px(p, 60, 50));
        Assert.Equal((255, 0, 0), Px(p, 11, 21));
        Assert.Equal((255, 0, 0), Px(p, 25, 28)); // 15 px into a 100 px element is inside the stretched corner
    }

    [Fact]
    public void Text_draws_inside_its_rectangle_in_its_colour_and_alignment()
    {
        var root = Canvas();
        var o = Element(root, 55, 0, 80, 60); // pixels x 115..195, y 20..80
        var text = o.AddComponent<Label>();
        text.text = "HI";
        text.fontSize = 40;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = new Color(1, 1, 0, 1);
        var p = Render(root);

        // The bounds start inside out, so the first inked pixel sets all four of them.
        int minX = W, maxX = -1, minY = H, maxY = -1, inked = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var (r, g, b) = Px(p, x, y);
                // Leaves out the background and the faint pixels at the glyph edges. What remains
                // must be clearly yellow.
                if (r < 128) continue;
                Assert.True(g > 128 && b < 64, $"pixel {x},{y} is not the text colour: {r},{g},{b}");
                inked++;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        // Without a least amount of ink, a nearly blank render could still meet the position
        // checks.
        Assert.True(inked > 80, "too little ink: " + inked);
        Assert.InRange(minX, 115, 195);
        Assert.InRange(maxX, 115, 195);
        Assert.InRange((minX + maxX) / 2f, 149, 161);   // centred on x = 155
        Assert.InRange((minY + maxY) / 2f, 42, 58);     // and on y = 50
        // The ink is somewhat narrower than the measured width, which also counts the space beside
        // the glyphs; 2 pixels are allowed for soft edges.
        Assert.InRange(maxX - minX + 1, text.preferredWidth * 0.5f, text.preferredWidth + 2);

        text.alignment = TextAnchor.UpperLeft;
        p = Render(root);
        // Rows count upwards, so the top of the text is the largest y with ink.
        int left = W, top = -1;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (Px(p, x, y).r >= 128) { left = Math.Min(left, x); top = Math.Max(top, y); }
        // The ink begins within 10 pixels of the left side, x = 115, and within 20 of the upper
        // side, y = 80; the font leaves some room above its capitals.
        Assert.InRange(left, 115, 125);
        Assert.InRange(top, 60, 80);
    }

    /// <summary>
    /// The colour depends on the column only, so all rows are alike and the picture looks the same
    /// either way up.
    /// </summary>
    static Texture Solid(int w, int h, Func<int, (byte r, byte g, byte b, byte a)> byColumn)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = byColumn(x);
                int i = (y * w + x) * 4;
                rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = a;
            }
        return Texture.FromRgba(w, h, rgba, TextureFormat.RGBA32);
    }

    /// <summary>
    /// Half transparency has no exact value in 8 bits (127.5 becomes 127 or 128), so each channel
    /// may be off by 2.
    /// </summary>
    static void Near((byte r, byte g, byte b) want, (byte r, byte g, byte b) got, string where)
    {
        Assert.True(Math.Abs(want.r - got.r) <= 2 && Math.Abs(want.g - got.g) <= 2 && Math.Abs(want.b - got.b) <= 2,
            $"{where}: want {want}, got {got}");
    }

    [Fact]
    public void Opaque_pictures_cover_and_everything_else_still_blends_in_drawing_order()
    {
        var root = Canvas();
        var red = Solid(4, 4, _ => (255, 0, 0, 255));
        Element(root, -65, 0, 50, 60).AddComponent<Image>().sprite = Sprites.FromTexture(red);            // x 10..60
        // Overlaps the red picture in x 40..60 only. That gives one sample on red alone, one on
        // the overlap and one over black.
        Element(root, -35, 0, 50, 60).AddComponent<Image>().color = new Color(1, 1, 1, 0.5f);             // x 40..90
        var faded = Element(root, 30, 0, 40, 60).AddComponent<Image>();                                   // x 110..150
        faded.sprite = Sprites.FromTexture(red);
        // The picture itself is opaque, but its colour is not. Judging by the texture alone would
        // draw it at full strength, 255 instead of 128.
        faded.color = new Color(1, 1, 1, 0.5f);
        Element(root, 75, 0, 40, 60).AddComponent<Image>().color = Color.white;                           // x 155..195
        // Left half green, right half see-through, over the white.
        var half = Solid(16, 4, x => x < 8 ? ((byte)0, (byte)255, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0));
        // Over the white element in the same place: green covers x 155..175, and in x 175..195 the
        // white must show through. A picture with any see-through part cannot be drawn with
        // blending off, or that half would turn black.
        Element(root, 75, 0, 40, 60).AddComponent<RawImage>().texture = half;

        var p = Render(root);
        Near((255, 0, 0), Px(p, 20, 50), "opaque picture");
        // Half of white plus half of red: red stays 255, green and blue become 0.5 * 255 = 128.
        Near((255, 128, 128), Px(p, 50, 50), "half-white over the opaque picture");
        Near((128, 128, 128), Px(p, 80, 50), "half-white over black");
        Near((128, 0, 0), Px(p, 130, 50), "opaque picture with a faded colour");
        Near((0, 255, 0), Px(p, 160, 50), "opaque part of a see-through picture");
        Near((255, 255, 255), Px(p, 190, 50), "see-through part shows the white below");
    }

    [Fact]
    public void Blending_is_back_on_after_a_canvas_that_ends_with_an_opaque_picture()
    {
        var root = Canvas();
        Element(root, -65, 0, 50, 60).AddComponent<Image>().sprite = Sprites.FromTexture(Solid(4, 4, _ => (255, 0, 0, 255)));
        // The rectangle is drawn after the canvas, straight through Gpu, with alpha 128. If the
        // opaque picture left blending off, both samples would be plain white.
        var p = CanvasRender.Render(gpu, root, W, H, () => Gpu.FillRect(0, 0, W, H, new Raylib_cs.Color(255, 255, 255, 128)));
        Near((255, 128, 128), Px(p, 20, 50), "half-white over the picture");
        Near((128, 128, 128), Px(p, 150, 50), "half-white over black");
    }

    [Fact]
    public void Glyphs_asked_for_later_are_packed_with_non_empty_rectangles()
    {
        // Runs on the fixture's GL thread, since new glyphs are added to the atlas texture. The
        // result lists the glyphs found wrong, so empty means that each has its rectangle, those
        // outside ASCII included.
        var bad = gpu.Run(() => UIFont.main.CheckAtlas(32, "Hello, wörld! ñ € 世界"));
        Assert.Empty(bad);
    }

    [Fact]
    public void Glyphs_prepared_off_the_gl_thread_are_uploaded_and_drawn()
    {
        // Glyphs no other test draws at this size: the atlas pixels are built here, on the test thread (the window's
        // thread is the fixture's own).
        UIFont.main.PrepareAtlas(90, "画册");
        // From here on it is an ordinary draw: rendering has to upload the pixels prepared above
        // before it can use them.
        var root = Canvas();
        var o = Element(root, 0, 0, 200, 100);
        var text = o.AddComponent<Label>();
        text.text = "画册";
        text.fontSize = 90;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = new Color(1, 1, 1, 1);
        var p = Render(root);
        // Two characters of size 90, centred on a canvas 200 wide, lie to the left and right of x
        // = 100. Counting each half by itself shows which one is missing, where a single sum could
        // hide it.
        int inkLeft = 0, inkRight = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (Px(p, x, y).r >= 128) { if (x < W / 2) inkLeft++; else inkRight++; }
        // Both characters show.
        Assert.True(inkLeft > 300 && inkRight > 300, $"ink {inkLeft} / {inkRight}");
    }
}
