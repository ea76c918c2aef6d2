/*
 * Checks that PictureHeader reads a picture's size from its leading bytes and refuses data that
 * holds none. Png and Jpeg build bare headers by hand, without pixels; the two data sets feed them
 * to the theories, with a name that becomes the failure message. The last test reads what the
 * engine's own encoder writes.
 */
using Engine.Gfx;

namespace Engine.Tests.Gfx;

public class PictureHeaderTests
{
    /// <summary>
    /// Sizes are big-endian: a width of 640 becomes 0, 0, 2, 128. The checksum at the end is left
    /// zero, so these cases pass only while the reader does not verify it.
    /// </summary>
    static byte[] Png(uint w, uint h) =>
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        (byte)(w >> 24), (byte)(w >> 16), (byte)(w >> 8), (byte)w, (byte)(h >> 24), (byte)(h >> 16), (byte)(h >> 8), (byte)h,
        8, 6, 0, 0, 0, 0, 0, 0, 0,
    ];

    /// <summary>SOI, the given segments, then a start-of-frame of <paramref name="sof"/> with the size.</summary>
    static byte[] Jpeg(byte sof, int w, int h, params byte[][] before)
    {
        var b = new List<byte> { 0xFF, 0xD8 };
        foreach (var seg in before) b.AddRange(seg);
        // A JPEG frame gives height before width: 1024 × 768 is written 3, 0, 4, 0.
        b.AddRange(new byte[] { 0xFF, sof, 0, 17, 8, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 3 });
        b.AddRange(new byte[12]);
        return b.ToArray();
    }

    /// <summary>
    /// The length 16 counts its own two bytes but not the marker, so the segment takes 18 bytes.
    /// </summary>
    static readonly byte[] App0 = [0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0];
    static readonly byte[] Dqt = [0xFF, 0xDB, 0, 4, 0, 0];
    static readonly byte[] Fill = [0xFF, 0xFF];

    public static TheoryData<string, byte[], int, int> Readable => new()
    {
        { "PNG", Png(640, 100), 640, 100 },
        { "PNG, large", Png(5000, 7), 5000, 7 },
        { "JPEG baseline after APP0 and a table", Jpeg(0xC0, 1024, 768, App0, Dqt), 1024, 768 },
        { "JPEG progressive", Jpeg(0xC2, 33, 4097, App0), 33, 4097 },
        { "JPEG with fill bytes", Jpeg(0xC1, 7, 9, Fill, App0), 7, 9 },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void The_header_says_the_size(string what, byte[] data, int w, int h)
    {
        Assert.True(PictureHeader.TryReadSize(data, out int gw, out int gh), what);
        Assert.Equal((w, h), (gw, gh));
    }

    /// <summary>
    /// The cuts matter: 20 bytes of PNG end just after the width, and 10 bytes of JPEG end inside
    /// APP0.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "empty", [] },
        { "text", "<html>not a picture</html>"u8.ToArray() },
        { "PNG cut in its header", Png(10, 10)[..20] },
        { "PNG of zero width", Png(0, 10) },
        { "PNG whose first chunk is not IHDR", [.. Png(10, 10)[..12], (byte)'I', (byte)'D', (byte)'A', (byte)'T', .. Png(10, 10)[16..]] },
        { "JPEG cut before its frame", Jpeg(0xC0, 10, 10, App0)[..10] },
        { "JPEG whose scan comes before a frame", [0xFF, 0xD8, 0xFF, 0xDA, 0, 2] },
        { "JPEG with a segment length below 2", [0xFF, 0xD8, 0xFF, 0xE0, 0, 1, 0, 0] },
        { "JPEG of zero height", Jpeg(0xC0, 10, 0, App0) },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Bytes_without_a_readable_size_are_not_taken(string what, byte[] data) =>
        Assert.False(PictureHeader.TryReadSize(data, out _, out _), what);

    [Theory]
    [InlineData(".png")]
    [InlineData(".jpg")]
    public void Pictures_our_encoder_writes_are_read(string ext)
    {
        // Unequal sides, so swapped width and height would fail.
        var t = new Texture(37, 21, TextureFormat.RGBA32);
        var data = ext == ".png" ? t.EncodeToPNG() : t.EncodeToJPG();
        Assert.True(PictureHeader.TryReadSize(data, out int w, out int h));
        Assert.Equal((37, 21), (w, h));
    }
}
