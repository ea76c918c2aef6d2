using System.Buffers.Binary;
using System.Text;
using Engine.Gfx;
using Game.tools;

namespace Game.Tests.colouring;

/// <summary>Small picture files for the import tests, made here so each shows one thing.</summary>
static class OwnPictureFixtures
{
    /// <summary>RGBA bytes, top row first, of a black ring (4 pixels wide) centred in a w x h page, on a transparent
    /// page, or on an opaque one of grey <paramref name="paper"/>.</summary>
    public static byte[] RingRgba(int w, int h, int? paper = null)
    {
        var rgba = new byte[w * h * 4];
        double cx = (w - 1) / 2.0, cy = (h - 1) / 2.0, outer = Math.Min(w, h) * 0.4;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                double d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                double cover = Math.Clamp(Math.Min(outer - d, d - (outer - 4)) + 0.5, 0, 1);
                int i = (y * w + x) * 4;
                if (paper is { } p)
                {
                    rgba[i] = rgba[i + 1] = rgba[i + 2] = (byte)Math.Round(p * (1 - cover));
                    rgba[i + 3] = 255;
                }
                else rgba[i + 3] = (byte)Math.Round(255 * cover);
            }
        return rgba;
    }

    public static byte[] RingPng(int w, int h, int? paper = null) => PngWriter.EncodeRgba(w, h, RingRgba(w, h, paper), bottomUp: false);

    /// <summary>The ring on white paper as a JPEG (3 bytes a pixel, no alpha).</summary>
    public static byte[] RingJpeg(int w, int h)
    {
        var top = RingRgba(w, h, 255);
        var bottomUp = new byte[top.Length];
        for (int y = 0; y < h; y++) Buffer.BlockCopy(top, (h - 1 - y) * w * 4, bottomUp, y * w * 4, w * 4);
        return Texture.FromRgba(w, h, bottomUp, TextureFormat.RGB24).EncodeToJPG();
    }

    public static byte[] RingSvg(string extra = "") => Encoding.UTF8.GetBytes(
        "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<!DOCTYPE svg PUBLIC \"-//W3C//DTD SVG 1.1//EN\" \"http://www.w3.org/Graphics/SVG/1.1/DTD/svg11.dtd\">\n"
        + "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" viewBox=\"0 0 200 100\" width=\"200\" height=\"100\">"
        + "<circle cx=\"100\" cy=\"50\" r=\"40\" fill=\"none\" stroke=\"black\" stroke-width=\"6\"/>" + extra + "</svg>");

    /// <summary>A PNG whose header says <paramref name="w"/> x <paramref name="h"/> but whose pixel data is one tiny
    /// compressed row: a decoder believing the header would allocate w x h x 4 bytes.</summary>
    public static byte[] PngWithHeader(uint w, uint h)
    {
        var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", [0x78, 0x9C, 0x63, 0x00, 0x00, 0x00, 0x01, 0x00, 0x01]);
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>The PNG with a chunk put in right after its header (a gamma or colour-profile note, say).</summary>
    public static byte[] WithChunkAfterHeader(byte[] png, string type, byte[] data)
    {
        const int afterHeader = 8 + 12 + 13;
        var ms = new MemoryStream();
        ms.Write(png.AsSpan(0, afterHeader));
        Chunk(ms, type, data);
        ms.Write(png.AsSpan(afterHeader));
        return ms.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. head.AsSpan(4).ToArray(), .. data]));
        s.Write(crc);
    }

    static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>A bright red PNG: visible wherever a renderer drew it.</summary>
    public static byte[] RedPng(int side)
    {
        var rgba = new byte[side * side * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = 255; rgba[i + 3] = 255; }
        return PngWriter.EncodeRgba(side, side, rgba, bottomUp: false);
    }
}
