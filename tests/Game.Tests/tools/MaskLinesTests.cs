using Engine.Gfx;
using Game.colouring;
using Game.tools;

namespace Game.Tests.tools;

/// <summary>Line extraction of drawings without transparency: the lines are the dark pixels.</summary>
public class MaskLinesTests
{
    static readonly List<(byte r, byte g, byte b)> Colors = MaskMaker.CreateRandomColorList(64, 7);

    const int Size = 48;

    /// <summary>An opaque drawing of a ring (outer radius 18, 4 pixels wide) on paper: <paramref name="ink"/> and
    /// <paramref name="paper"/> are grey levels, <paramref name="noise"/> the most either strays per pixel (as a
    /// JPEG's ringing or a scan's grain would), the ring's edge pixels half way between.</summary>
    static Texture Ring(int ink, int paper, int noise, int seed = 1)
    {
        var rnd = new Random(seed);
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                double d = Math.Sqrt((x - 23.5) * (x - 23.5) + (y - 23.5) * (y - 23.5));
                double cover = Math.Clamp(Math.Min(18.5 - d, d - 13.5), 0, 1);
                int grey = (int)Math.Round(paper + (ink - paper) * cover) + rnd.Next(-noise, noise + 1);
                int i = (y * Size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = (byte)Math.Clamp(grey, 0, 255);
                rgba[i + 3] = 255;
            }
        return Texture.FromRgba(Size, Size, rgba, TextureFormat.ARGB32);
    }

    static (ColorImage image, List<MaskRegion> regions) Make(Texture tex)
    {
        var image = new ColorImage();
        image.Init(tex);
        var maker = new MaskMaker(Colors) { minRegionFraction = 0 };
        return (image, maker.MakeMask(image, out _));
    }

    static uint WordAt(ColorImage image, int x, int y) => BitConverter.ToUInt32(image.pixselImage, (y * Size + x) * 4);

    [Theory]
    [InlineData(0, 255, 0)]     // black on white
    [InlineData(30, 250, 6)]    // a JPEG: off-white paper, ringing round the lines
    [InlineData(70, 205, 8)]    // grey pencil on grey paper
    [InlineData(0, 255, 12)]    // a grainy scan
    public void An_opaque_ring_gives_its_inside_and_its_outside(int ink, int paper, int noise)
    {
        var (image, regions) = Make(Ring(ink, paper, noise));
        Assert.Equal(2, regions.Count);
        uint outside = WordAt(image, 1, 1), inside = WordAt(image, 24, 24);
        Assert.NotEqual(outside, inside);
        Assert.True(MaskScratch.IsRegion(outside) && MaskScratch.IsRegion(inside));
        // The ring stays line between them; every other pixel is in one of the two regions.
        Assert.Contains(MaskMaker.LineWord, Enumerable.Range(24, 24).Select(x => WordAt(image, x, 24)));
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                uint v = WordAt(image, x, y);
                Assert.True(v == outside || v == inside || v == MaskMaker.LineWord, $"pixel {x},{y} is {v:X8}");
            }
    }

    [Theory]
    [InlineData(0, 255, 128, 128)]   // crisp art: the middle of the empty middle
    [InlineData(200, 255, 192, 192)] // faint marks on white: never above the ceiling
    [InlineData(0, 40, 64, 64)]      // dark paper: never below the floor
    public void The_threshold_lies_between_ink_and_paper_within_its_bounds(int ink, int paper, int least, int most)
    {
        var pixels = new uint[1000];
        for (int i = 0; i < pixels.Length; i++)
        {
            uint g = (uint)(i % 10 == 0 ? ink : paper);
            pixels[i] = 0xFF | g << 8 | g << 16 | g << 24;
        }
        var (threshold, mean) = MaskLines.LuminanceThreshold(pixels);
        Assert.InRange(threshold, least, most);
        var dark = pixels.Select(MaskLines.Luminance).Where(l => l < threshold).ToList();
        Assert.Equal(dark.Count == 0 ? 0 : (int)dark.Average(), mean);
    }

    [Fact]
    public void A_blank_opaque_page_is_one_region()
    {
        var rgba = Enumerable.Repeat((byte)255, Size * Size * 4).ToArray();
        var (_, regions) = Make(Texture.FromRgba(Size, Size, rgba, TextureFormat.ARGB32));
        Assert.Single(regions);
        Assert.Equal(Size * Size, regions[0].pixels);
    }

    [Fact]
    public void A_drawing_with_transparency_keeps_the_alpha_rule_even_on_light_grey_ink()
    {
        // Light grey ink with alpha is a line by its alpha; by luminance it would be paper.
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int i = (y * Size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 220;
                rgba[i + 3] = (byte)(x == Size / 2 ? 255 : 0);
            }
        var (_, regions) = Make(Texture.FromRgba(Size, Size, rgba, TextureFormat.ARGB32));
        Assert.Equal(2, regions.Count);
    }
}
