using Engine.Gfx;

namespace SaveCrashChild;

/// <summary>
/// A painting whose every pixel follows from its generation number, which the first pixel carries.
/// Noise keeps the PNG large, so kills land in the middle of writes; a torn or mixed file cannot pass Verify.
/// </summary>
public static class CrashPainting
{
    public const int Size = 192;
    public static readonly string[] Ids = ["alpha", "it's; --", "gamma"];

    public static string IdOf(int gen) => Ids[gen % Ids.Length];

    static uint Mix(uint h)
    {
        h ^= h >> 16; h *= 0x7feb352d; h ^= h >> 15; h *= 0x846ca68b; h ^= h >> 16;
        return h;
    }

    /// <summary>RGBA bytes, bottom row first.</summary>
    public static byte[] Pixels(int gen)
    {
        var px = new byte[Size * Size * 4];
        for (int i = 0; i < Size * Size; i++)
        {
            uint h = Mix((uint)gen * 0x9E3779B9u ^ (uint)i * 0x85EBCA6Bu);
            px[i * 4] = (byte)h; px[i * 4 + 1] = (byte)(h >> 8); px[i * 4 + 2] = (byte)(h >> 16); px[i * 4 + 3] = 255;
        }
        px[0] = (byte)gen; px[1] = (byte)(gen >> 8); px[2] = (byte)(gen >> 16);
        return px;
    }

    public static byte[] EncodePng(int gen)
    {
        using var t = Texture.FromRgba(Size, Size, Pixels(gen), TextureFormat.RGBA32);
        return t.EncodeToPNG();
    }

    /// <summary>The generation of a complete painting, or null when the picture is not one.</summary>
    public static int? Verify(Texture tex)
    {
        if (tex.width != Size || tex.height != Size) return null;
        var px = tex.ToRgba();
        int gen = px[0] | px[1] << 8 | px[2] << 16;
        return px.AsSpan().SequenceEqual(Pixels(gen)) ? gen : null;
    }
}
