/*
 * Checks ToolImage and OwnPictureFile, which turn a family's own picture into a texture. The PNG
 * tests decode the same bytes twice, with Texture.LoadFromData as the standard and with
 * ToolImage.Decode, and compare the raw bytes; damaged or mismatched input must give null. The
 * orientation tests first check Upright on six labelled pixels, then send a JPEG with an
 * orientation note through OwnPictureFile.Read. Test images are built in memory, apart from the
 * shipped drawings, which are read from the output folder.
 */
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
        // Unpremultiplied alpha keeps the colour of fully clear pixels, which premultiplying would
        // turn to black.
        using var bmp = new SKBitmap(new SKImageInfo(w, h, type, SKAlphaType.Unpremul));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) bmp.SetPixel(x, y, pixel(x, y));
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// The casts wrap at 256, which only adds variety. Where x + y divides by 3 the pixel is clear
    /// but still coloured: (2, 1) gives 14, 11, 2 with alpha 0.
    /// </summary>
    static SKColor Ramp(int x, int y) => new((byte)(x * 7), (byte)(y * 11), (byte)(x * y), (byte)((x + y) % 3 == 0 ? 0 : 40 + x * 5));

    /// <summary>
    /// PNG stores gamma times 100000 as a big-endian number, so 100000 means 1.0.
    /// </summary>
    static byte[] Gamma(uint value)
    {
        var g = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(g, value);
        return g;
    }

    public static TheoryData<string, byte[]> Pngs()
    {
        // Shared by three rows, so that these differ only in the added chunk.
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
        // Also supplies the size, which Decode must be told and checks against the header.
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
        // An empty list would let the loop pass without comparing anything.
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
        // The closing IEND chunk takes 12 bytes and the checksum before it 4, so the twentieth
        // byte from the end still lies in the data that checksum covers.
        damaged[^20] ^= 0x5A;
        Assert.Null(ToolImage.Decode(damaged, 40, 30));
        Assert.Null(ToolImage.Decode([1, 2, 3], 40, 30));
    }

    /// <summary>
    /// The last four origins swap the sides, hence width 2. For RightTop the left column, read from
    /// the bottom up, becomes the top row: "da".
    /// </summary>
    public static TheoryData<SKEncodedOrigin, int, string> Origins() => new()
    {
        // Stored: the rows "abc" and "def"; what is seen, row by row.
        { SKEncodedOrigin.TopLeft, 3, "abc def" },
        { SKEncodedOrigin.TopRight, 3, "cba fed" },
        { SKEncodedOrigin.BottomRight, 3, "fed cba" },
        { SKEncodedOrigin.BottomLeft, 3, "def abc" },
        { SKEncodedOrigin.LeftTop, 2, "ad be cf" },
        { SKEncodedOrigin.RightTop, 2, "da eb fc" },
        { SKEncodedOrigin.RightBottom, 2, "fc eb da" },
        { SKEncodedOrigin.LeftBottom, 2, "cf be ad" },
    };

    [Theory, MemberData(nameof(Origins))]
    public void A_picture_stored_turned_comes_out_upright(SKEncodedOrigin origin, int width, string seen)
    {
        // Each pixel carries its letter in its first byte, and the rows are read back from that
        // byte.
        var stored = new byte[6 * 4];
        for (int i = 0; i < 6; i++) stored[i * 4] = (byte)('a' + i);
        var (rgba, w, h) = ToolImage.Upright(stored, 3, 2, origin);
        Assert.Equal(width, w);
        Assert.Equal(6 / width, h);
        var rows = Enumerable.Range(0, h).Select(y => new string(Enumerable.Range(0, w).Select(x => (char)rgba[(y * w + x) * 4]).ToArray()));
        Assert.Equal(seen, string.Join(" ", rows));
    }

    /// <summary>The JPEG with an orientation note put in after its start, as a phone's camera writes it.</summary>
    static byte[] WithOrientation(byte[] jpeg, ushort orientation)
    {
        // The length 34 counts itself but not the marker: 2 + 6 for "Exif" and two zeros + 8 for
        // the big-endian header + 2 for the entry count + 12 for the one entry (tag 0x0112, a
        // short) + 4 for the closing offset.
        byte[] app1 =
        [
            0xFF, 0xE1, 0, 34, (byte)'E', (byte)'x', (byte)'i', (byte)'f', 0, 0,
            (byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8,
            0, 1, 0x01, 0x12, 0, 3, 0, 0, 0, 1, (byte)(orientation >> 8), (byte)orientation, 0, 0,
            0, 0, 0, 0,
        ];
        // Goes in right after the two bytes of the start marker, where readers look for it.
        return [.. jpeg.AsSpan(0, 2), .. app1, .. jpeg.AsSpan(2)];
    }

    [Fact]
    public void A_phone_photo_stored_on_its_side_is_coloured_upright()
    {
        // 120 x 80, a red block in its stored top-left corner; the note says: turn it a quarter clockwise to see it.
        const int w = 120, h = 80;
        var top = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool red = x < 30 && y < 30;
                // Red is 255 everywhere, so only green and blue tell the block from the white
                // around it; At therefore reads green.
                top[i] = 255; top[i + 1] = top[i + 2] = (byte)(red ? 0 : 255); top[i + 3] = 255;
            }
        // FromRgba takes the bottom row first, while this array starts at the top; the result is
        // flipped back the same way before it is probed.
        var bottomUp = ToolImage.FlipRows(top, w, h);
        var jpeg = WithOrientation(Texture.FromRgba(w, h, bottomUp, TextureFormat.RGB24).EncodeToJPG(), 6);

        var tex = Game.colouring.OwnPictureFile.Read(jpeg, "photo.jpg", out var error);
        Assert.Null(error);
        Assert.NotNull(tex);
        Assert.True(tex.height > tex.width, $"{tex.width} x {tex.height}: still on its side");
        var seen = ToolImage.FlipRows(tex.ToRgba(), tex.width, tex.height);
        int At(int x, int y) => seen[(y * tex.width + x) * 4 + 1];
        // The stored top-left is seen at the top-right.
        Assert.True(At(tex.width - 40, 40) < 80, "no red at the top-right");
        // The limits 80 and 200 leave room for JPEG losses around 0 and 255. The block is only 30
        // source pixels wide and the probes lie 40 in, so the test relies on Read returning the
        // picture enlarged.
        Assert.True(At(40, 40) > 200 && At(tex.width - 40, tex.height - 40) > 200, "red where it should not be");
    }
}
