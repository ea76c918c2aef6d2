using Engine.Gfx;

namespace Engine.Tests.Gfx;

public class TextureOpaqueTests
{
    // 37 × 3 = 111 pixels: whole vectors of any width and a tail after them.
    const int W = 37, H = 3, N = W * H;

    /// <summary>Opaque grey pixels, except pixel <paramref name="odd"/> (if any), which gets alpha <paramref name="alpha"/>
    /// and colour channels of 255, so that a check of the wrong byte would see only 255s.</summary>
    static Texture Make(TextureFormat format, int odd, byte alpha)
    {
        var rgba = new byte[N * 4];
        for (int i = 0; i < N; i++)
        {
            bool o = i == odd;
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = (byte)(o ? 255 : 90);
            rgba[i * 4 + 3] = o ? alpha : (byte)255;
        }
        return Texture.FromRgba(W, H, rgba, format);
    }

    [Theory]
    [InlineData(TextureFormat.ARGB32, -1, 255, true)]
    [InlineData(TextureFormat.ARGB32, 0, 0, false)]
    [InlineData(TextureFormat.ARGB32, 50, 254, false)]
    [InlineData(TextureFormat.ARGB32, N - 1, 0, false)]
    [InlineData(TextureFormat.RGBA32, -1, 255, true)]
    [InlineData(TextureFormat.RGBA32, 0, 0, false)]
    [InlineData(TextureFormat.RGBA32, 50, 254, false)]
    [InlineData(TextureFormat.RGBA32, N - 1, 0, false)]
    // JPEG layout: no alpha channel, so opaque whatever the bytes.
    [InlineData(TextureFormat.RGB24, -1, 255, true)]
    [InlineData(TextureFormat.RGB24, 50, 0, true)]
    public void Opaque_only_when_every_pixel_has_full_alpha(TextureFormat format, int odd, int alpha, bool opaque)
    {
        Assert.Equal(opaque, Make(format, odd, (byte)alpha).isOpaque);
    }

    [Fact]
    public void New_bytes_are_looked_at_again()
    {
        var t = Make(TextureFormat.ARGB32, -1, 255);
        Assert.True(t.isOpaque);
        t.LoadRawTextureData(Make(TextureFormat.ARGB32, 7, 128).GetRawTextureData());
        Assert.False(t.isOpaque);
        t.LoadRawTextureData(Make(TextureFormat.ARGB32, -1, 255).GetRawTextureData());
        Assert.True(t.isOpaque);
    }

    [Fact]
    public void Decoded_pictures_keep_their_transparency()
    {
        var seeThrough = Make(TextureFormat.ARGB32, 20, 0);
        Assert.False(Texture.LoadFromData(seeThrough.EncodeToPNG())!.isOpaque);
        Assert.True(Texture.LoadFromData(Make(TextureFormat.ARGB32, -1, 255).EncodeToPNG())!.isOpaque);
        var jpeg = Texture.LoadFromData(seeThrough.EncodeToJPG())!;
        Assert.Equal(TextureFormat.RGB24, jpeg.format);
        Assert.True(jpeg.isOpaque);
    }
}
