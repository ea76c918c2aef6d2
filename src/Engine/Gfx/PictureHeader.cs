using System.Buffers.Binary;

namespace Engine.Gfx;

/// <summary>The width and height a PNG or JPEG says it has, read from its header without decoding it, so that a
/// picture too large to decode safely is refused before any pixel memory is taken.</summary>
public static class PictureHeader
{
    /// <summary>The side no picture from outside may exceed.</summary>
    public const int MAX_SIDE_DEFAULT = 4096;

    /// <summary>The size the header declares; false when the bytes are not a PNG or JPEG whose header says one.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (IsPng(data)) return TryPng(data, out width, out height);
        if (IsJpeg(data)) return TryJpeg(data, out width, out height);
        return false;
    }

    public static bool IsPng(ReadOnlySpan<byte> d) =>
        d.Length >= 8 && d[0] == 0x89 && d[1] == 0x50 && d[2] == 0x4E && d[3] == 0x47 && d[4] == 0x0D && d[5] == 0x0A && d[6] == 0x1A && d[7] == 0x0A;

    public static bool IsJpeg(ReadOnlySpan<byte> d) => d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;

    // The first chunk of a PNG must be IHDR: width and height as big-endian 32-bit numbers.
    static bool TryPng(ReadOnlySpan<byte> d, out int w, out int h)
    {
        w = h = 0;
        if (d.Length < 24 || d[12] != 'I' || d[13] != 'H' || d[14] != 'D' || d[15] != 'R') return false;
        uint uw = BinaryPrimitives.ReadUInt32BigEndian(d[16..]), uh = BinaryPrimitives.ReadUInt32BigEndian(d[20..]);
        if (uw == 0 || uh == 0 || uw > int.MaxValue || uh > int.MaxValue) return false;
        w = (int)uw;
        h = (int)uh;
        return true;
    }

    // Walks the marker segments up to the first start-of-frame, which holds the height and width.
    static bool TryJpeg(ReadOnlySpan<byte> d, out int w, out int h)
    {
        w = h = 0;
        int i = 2;
        while (i + 4 <= d.Length)
        {
            if (d[i] != 0xFF) return false;
            byte marker = d[i + 1];
            // Fill bytes before a marker.
            if (marker == 0xFF) { i++; continue; }
            // Markers without a length.
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD7) { i += 2; continue; }
            if (marker is 0xD9 or 0xDA) return false;
            int len = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 2)..]);
            if (len < 2) return false;
            bool sof = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (sof)
            {
                if (i + 9 > d.Length || len < 7) return false;
                h = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 5)..]);
                w = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 7)..]);
                return w > 0 && h > 0;
            }
            i += 2 + len;
        }
        return false;
    }
}
