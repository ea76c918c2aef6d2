using System.Buffers.Binary;
using Engine.Gfx;
using Game.tools;
using SkiaSharp;
using static Game.Tests.colouring.OwnPictureFixtures;

namespace Game.Tests.colouring;

/// <summary>A family's picture is decoded by a faster decoder than the catalogue's; its pixels, and so its mask, must
/// not differ from what the catalogue's decoding gives.</summary>
public class OwnPictureDecodeTests
{
    static byte[] SkiaPng(int w, int h, SKColorType type, Func<int, int, SKColor> pixel)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, type, SKAlphaType.Unpremul));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) bmp.SetPixel(x, y, pixel(x, y));
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    static SKColor Ramp(int x, int y) => new((byte)(x * 7), (byte)(y * 11), (byte)(x * y), (byte)((x + y) % 3 == 0 ? 0 : 40 + x * 5));

    static byte[] Gamma(uint value)
    {
        var g = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(g, value);
        return g;
    }

    public static TheoryData<string, byte[]> Pngs()
    {
        var rgba = SkiaPng(33, 21, SKColorType.Rgba8888, Ramp);
        return new()
        {
            { "palette with alpha levels", RingPng(40, 30) },
            { "opaque palette", RingPng(40, 30, paper: 0xFFFFFF) },
            { "RGBA with colour under clear pixels", rgba },
            { "RGBA with a gamma of 1.0", WithChunkAfterHeader(rgba, "gAMA", Gamma(100000)) },
            { "RGBA marked sRGB", WithChunkAfterHeader(rgba, "sRGB", [0]) },
            { "grey", SkiaPng(17, 9, SKColorType.Gray8, (x, y) => new SKColor((byte)(x * 15), (byte)(x * 15), (byte)(x * 15))) },
        };
    }

    [Theory, MemberData(nameof(Pngs))]
    public void A_png_decodes_to_the_catalogues_pixels(string because, byte[] png)
    {
        var expected = Texture.LoadFromData(png, because)!;
        var got = ToolImage.Decode(png, expected.width, expected.height);
        Assert.NotNull(got);
        Assert.Equal(TextureFormat.ARGB32, got.format);
        Assert.True(expected.RawSpan.SequenceEqual(got.RawSpan), because);
    }

    [Fact]
    public void Every_shipped_drawing_decodes_to_the_catalogues_pixels()
    {
        var drawings = Directory.EnumerateDirectories(Path.Combine(AppContext.BaseDirectory, "assets", "GameRes", "image"))
            .SelectMany(d => Directory.EnumerateFiles(Path.Combine(d, "draw"), "*.png")).ToList();
        Assert.NotEmpty(drawings);
        foreach (var file in drawings)
        {
            var bytes = File.ReadAllBytes(file);
            var expected = Texture.LoadFromData(bytes, file)!;
            var got = ToolImage.Decode(bytes, expected.width, expected.height);
            Assert.True(got != null && expected.RawSpan.SequenceEqual(got.RawSpan), Path.GetFileName(file));
        }
    }

    [Fact]
    public void A_size_other_than_the_headers_or_a_damaged_body_is_refused()
    {
        var png = RingPng(40, 30);
        Assert.Null(ToolImage.Decode(png, 41, 30));
        // A byte of the pixel data changed: the checksum no longer matches.
        var damaged = (byte[])png.Clone();
        damaged[^20] ^= 0x5A;
        Assert.Null(ToolImage.Decode(damaged, 40, 30));
        Assert.Null(ToolImage.Decode([1, 2, 3], 40, 30));
    }
}
