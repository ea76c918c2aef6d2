using System.Buffers.Binary;
using Engine;
using Engine.Gfx;
using Game.tools;

namespace Game.colouring;

/// <summary>The kinds of file a family can add as a picture.</summary>
public enum OwnPictureKind { Png, Jpeg, Svg }

/// <summary>Why a file cannot become one of the child's pictures: a language key of the message for the parent, and
/// a detail for the log (and for the parent's screen, after the message).</summary>
public sealed record OwnPictureError(string key, string detail)
{
    public override string ToString() => key + ": " + detail;
}

/// <summary>
/// Reads a file a family gives the app (downloaded, dropped on the window, or put in the data folder) into a line
/// drawing of the catalogue's size, checking it on the way: its kind from its first bytes (PNG, JPEG or SVG,
/// whatever its name says), its size from its header before anything is decoded (at most
/// <see cref="MaxSide"/> pixels a side, and <see cref="MaxBytes"/> a file), and that it is whole (a PNG up to its
/// end chunk, a JPEG up to its end marker after the picture data). An SVG is rendered by the same library as the
/// catalogue's drawings are, and only when it refers to nothing outside itself (<see cref="OwnPictureSvg"/>).
/// Thread-safe: imports run on a worker thread.
/// </summary>
public static class OwnPictureFile
{
    public const int MaxSide = PictureHeader.MAX_SIDE_DEFAULT;
    public const long MaxBytes = 32L * 1024 * 1024;
    /// <summary>The long side of every catalogue drawing; a picture is scaled to it.</summary>
    public const int PictureSide = 1024;

    public const string STR_OWN_PICTURE_NOT_PICTURE = "STR_OWN_PICTURE_NOT_PICTURE";
    public const string STR_OWN_PICTURE_TOO_BIG = "STR_OWN_PICTURE_TOO_BIG";
    public const string STR_OWN_PICTURE_CORRUPT = "STR_OWN_PICTURE_CORRUPT";
    public const string STR_OWN_PICTURE_SVG_OUTSIDE = "STR_OWN_PICTURE_SVG_OUTSIDE";
    public const string STR_OWN_PICTURE_UNREADABLE = "STR_OWN_PICTURE_UNREADABLE";
    public const string STR_OWN_PICTURE_NOT_SAVED = "STR_OWN_PICTURE_NOT_SAVED";

    static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The file's bytes, or why not: a link, an empty or special file (a pipe has no size), more than
    /// <see cref="MaxBytes"/>, or unreadable. The size is checked before a byte is read.</summary>
    public static byte[]? ReadFile(string path, out OwnPictureError? error)
    {
        error = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = new OwnPictureError(STR_OWN_PICTURE_UNREADABLE, "no such file");
                return null;
            }
            // A link could lead anywhere; the file itself is wanted.
            if (info.LinkTarget != null)
            {
                error = new OwnPictureError(STR_OWN_PICTURE_UNREADABLE, "a link, not a file");
                return null;
            }
            if (info.Length == 0)
            {
                error = new OwnPictureError(STR_OWN_PICTURE_NOT_PICTURE, "an empty file");
                return null;
            }
            if (info.Length > MaxBytes)
            {
                error = new OwnPictureError(STR_OWN_PICTURE_TOO_BIG, info.Length + " bytes, more than " + MaxBytes);
                return null;
            }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // The file may have grown since it was measured: never read past the limit.
            var data = new byte[(int)Math.Min(fs.Length, MaxBytes + 1)];
            int got = 0;
            while (got < data.Length)
            {
                int n = fs.Read(data, got, data.Length - got);
                if (n == 0) break;
                got += n;
            }
            if (got > MaxBytes)
            {
                error = new OwnPictureError(STR_OWN_PICTURE_TOO_BIG, "more than " + MaxBytes + " bytes");
                return null;
            }
            return got == data.Length ? data : data[..got];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = new OwnPictureError(STR_OWN_PICTURE_UNREADABLE, e.Message);
            return null;
        }
    }

    /// <summary>The kind of picture the bytes hold, from their first bytes; null when they are none of them.</summary>
    public static OwnPictureKind? Sniff(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith(PngSignature)) return OwnPictureKind.Png;
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return OwnPictureKind.Jpeg;
        return OwnPictureSvg.LooksLikeSvg(data) ? OwnPictureKind.Svg : null;
    }

    /// <summary>Whether a PNG's chunks run whole up to its end chunk (a file cut short never gets there).</summary>
    public static bool PngIsWhole(ReadOnlySpan<byte> data)
    {
        long i = PngSignature.Length;
        while (i + 12 <= data.Length)
        {
            long length = BinaryPrimitives.ReadUInt32BigEndian(data[(int)i..]);
            var type = data.Slice((int)i + 4, 4);
            long next = i + 12 + length;
            if (next > data.Length) return false;
            if (type.SequenceEqual("IEND"u8)) return true;
            i = next;
        }
        return false;
    }

    /// <summary>Whether a JPEG has its end marker after the start of its picture data. The coded data never holds
    /// that byte pair (a 0xFF in it is followed by 0 or a restart number), so a file cut short lacks it.</summary>
    public static bool JpegIsWhole(ReadOnlySpan<byte> data)
    {
        int sos = data.IndexOf([(byte)0xFF, (byte)0xDA]);
        return sos >= 0 && data[(sos + 2)..].IndexOf([(byte)0xFF, (byte)0xD9]) >= 0;
    }

    /// <summary>
    /// The drawing of a picture file's bytes, as 4 bytes a pixel (rows from the bottom) with its long side
    /// <see cref="PictureSide"/> (smaller pictures are enlarged, as the catalogue tool does), or why not.
    /// </summary>
    public static Texture? Read(byte[] data, string nameForLog, out OwnPictureError? error)
    {
        error = null;
        if (data.LongLength > MaxBytes)
        {
            error = new OwnPictureError(STR_OWN_PICTURE_TOO_BIG, data.LongLength + " bytes, more than " + MaxBytes);
            return null;
        }
        var kind = Sniff(data);
        if (kind == null)
        {
            error = new OwnPictureError(STR_OWN_PICTURE_NOT_PICTURE, "not a PNG, JPEG or SVG file");
            return null;
        }
        if (kind == OwnPictureKind.Svg) return OwnPictureSvg.Render(data, PictureSide, out error);

        if (!PictureHeader.TryReadSize(data, out int w, out int h))
        {
            error = new OwnPictureError(STR_OWN_PICTURE_CORRUPT, "the " + kind + " header cannot be read");
            return null;
        }
        if (w > MaxSide || h > MaxSide)
        {
            error = new OwnPictureError(STR_OWN_PICTURE_TOO_BIG, w + " x " + h + " pixels, more than " + MaxSide + " a side");
            return null;
        }
        if (kind == OwnPictureKind.Png ? !PngIsWhole(data) : !JpegIsWhole(data))
        {
            error = new OwnPictureError(STR_OWN_PICTURE_CORRUPT, "the " + kind + " file is cut short");
            return null;
        }
        // 4 bytes a pixel also for a JPEG: the mask is made in place.
        var tex = ToolImage.Decode(data, w, h);
        if (tex == null)
        {
            error = new OwnPictureError(STR_OWN_PICTURE_CORRUPT, "the " + kind + " picture does not decode");
            return null;
        }
        tex.name = nameForLog;
        var fitted = ToolImage.Fit(tex, PictureSide, PictureSide, out _);
        if (fitted == null) error = new OwnPictureError(STR_OWN_PICTURE_CORRUPT, "the picture cannot be scaled");
        return fitted;
    }
}
