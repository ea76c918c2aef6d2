using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Gfx;

namespace Game.tools;

/// <summary>
/// Compact PNG files for shipped pictures. A picture of at most 256 distinct colours (a line drawing is
/// black at up to 256 alpha levels, a mask has a few dozen region colours) is written as an 8-bit palette
/// image with a transparency chunk, a quarter of the raw size before compression; anything else as 8-bit
/// RGBA. Every decoder expands both to the same RGBA pixels, so the picture reads back unchanged.
/// </summary>
public static class PngWriter
{
    static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The texture's pixels as PNG bytes (rows are flipped: PNG stores the top row first).</summary>
    public static byte[] Encode(Texture tex) => EncodeRgba(tex.width, tex.height, tex.ToRgba(), bottomUp: true);

    /// <summary>RGBA bytes (bottom row first when <paramref name="bottomUp"/>) as PNG bytes.</summary>
    public static byte[] EncodeRgba(int w, int h, ReadOnlySpan<byte> rgba, bool bottomUp)
    {
        if (w <= 0 || h <= 0 || rgba.Length < w * h * 4) throw new ArgumentException("PngWriter: bad picture size");
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba[..(w * h * 4)]);
        var palette = new Dictionary<uint, byte>();
        var order = new List<uint>();
        uint last = 0;
        bool any = false;
        foreach (var p in pixels)
        {
            if (any && p == last) continue;
            any = true;
            last = p;
            if (palette.ContainsKey(p)) continue;
            if (order.Count == 256) { order.Clear(); break; }
            palette[p] = (byte)order.Count;
            order.Add(p);
        }
        bool indexed = order.Count > 0;

        using var ms = new MemoryStream();
        ms.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        ihdr[9] = (byte)(indexed ? 3 : 6);
        Chunk(ms, "IHDR", ihdr);
        if (indexed)
        {
            // Opaque entries first would allow a shorter tRNS, but keeping first-seen order keeps it simple.
            var plte = new byte[order.Count * 3];
            var trns = new byte[order.Count];
            bool anyAlpha = false;
            for (int i = 0; i < order.Count; i++)
            {
                uint c = order[i];
                plte[i * 3] = (byte)c; plte[i * 3 + 1] = (byte)(c >> 8); plte[i * 3 + 2] = (byte)(c >> 16);
                trns[i] = (byte)(c >> 24);
                anyAlpha |= trns[i] != 255;
            }
            Chunk(ms, "PLTE", plte);
            if (anyAlpha) Chunk(ms, "tRNS", trns);
        }

        int bpp = indexed ? 1 : 4, stride = w * bpp;
        using (var idat = new MemoryStream())
        {
            using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                var prev = new byte[stride];
                var cur = new byte[stride];
                var line = new byte[stride + 1];
                var best = new byte[stride + 1];
                for (int row = 0; row < h; row++)
                {
                    int y = bottomUp ? h - 1 - row : row;
                    var src = pixels.Slice(y * w, w);
                    if (indexed)
                        for (int x = 0; x < w; x++) cur[x] = palette[src[x]];
                    else
                        System.Runtime.InteropServices.MemoryMarshal.AsBytes(src).CopyTo(cur);
                    // Palette indices compress best unfiltered; colour rows take the filter with the
                    // smallest sum of residues.
                    if (indexed)
                    {
                        line[0] = 0;
                        cur.CopyTo(line, 1);
                        z.Write(line);
                    }
                    else
                    {
                        long bestScore = long.MaxValue;
                        for (byte f = 0; f <= 4; f++)
                        {
                            long score = Filter(f, cur, prev, bpp, line);
                            if (score < bestScore) { bestScore = score; (best, line) = (line, best); }
                        }
                        z.Write(best);
                    }
                    (prev, cur) = (cur, prev);
                }
            }
            Chunk(ms, "IDAT", idat.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    static long Filter(byte type, byte[] cur, byte[] prev, int bpp, byte[] outLine)
    {
        outLine[0] = type;
        long sum = 0;
        for (int i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            int pred = type switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            byte v = (byte)(cur[i] - pred);
            outLine[i + 1] = v;
            sum += v < 128 ? v : 256 - v;
        }
        return sum;
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, head[4..]), data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
