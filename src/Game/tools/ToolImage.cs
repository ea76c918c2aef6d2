using System.Runtime.InteropServices;
using Engine;
using Engine.Gfx;
using SkiaSharp;

namespace Game.tools;

/// <summary>Picture work for the asset tools on the CPU, so they also run without a window.</summary>
public static class ToolImage
{
    /// <summary>A copy scaled to w × h (4-byte alpha layout, bottom row first, also for a JPEG), filtered in premultiplied alpha so
    /// transparent pixels never bleed their colour into the edges. Null for a bad size.</summary>
    public static Texture? Resize(Texture tex, int w, int h)
    {
        if (w <= 0 || h <= 0)
        {
            Log.Error("ToolImage.Resize: bad size " + w + "x" + h);
            return null;
        }
        int sw = tex.width, sh = tex.height;
        var rgba = tex.ToRgba();
        var top = FlipRows(rgba, sw, sh);
        using var src = new SKBitmap(new SKImageInfo(sw, sh, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Marshal.Copy(top, 0, src.GetPixels(), top.Length);
        using var image = SKImage.FromBitmap(src);
        using var dst = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(dst))
        {
            canvas.Clear(SKColors.Transparent);
            // Mipmaps average whole blocks when shrinking by large factors; plain bilinear would skip pixels.
            var sampling = w < sw || h < sh ? new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear) : new SKSamplingOptions(SKCubicResampler.Mitchell);
            using var paint = new SKPaint { IsAntialias = false };
            canvas.DrawImage(image, SKRect.Create(0, 0, w, h), sampling, paint);
        }
        var outTop = ReadStraight(dst);
        if (outTop == null)
        {
            Log.Error("ToolImage.Resize: cannot read the scaled pixels");
            return null;
        }
        // Fully transparent pixels read back with whatever colour; keep them transparent black.
        for (int i = 0; i < outTop.Length; i += 4)
            if (outTop[i + 3] == 0) outTop[i] = outTop[i + 1] = outTop[i + 2] = 0;
        var result = Texture.FromRgba(w, h, FlipRows(outTop, w, h), TextureFormat.ARGB32);
        result.name = tex.name;
        return result;
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes to an ARGB32 texture (bottom row first), as <see cref="Texture.LoadFromData"/> does but
    /// a few times faster on large pictures; the pixels are the same for a PNG (no colour correction, straight alpha).
    /// A picture stored turned (a phone's photo with its orientation note) comes out upright, its sides swapped when
    /// it was stored on its side. Null when the data does not decode whole, or decodes to another size than
    /// <paramref name="width"/> × <paramref name="height"/>, the size its header gave.
    /// </summary>
    public static Texture? Decode(byte[] data, int width, int height)
    {
        try
        {
            using var skData = SKData.CreateCopy(data);
            using var codec = SKCodec.Create(skData);
            if (codec == null || codec.Info.Width != width || codec.Info.Height != height) return null;
            // No colour space: the bytes as stored, as the catalogue's own decoding reads them.
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var top = new byte[info.BytesSize];
            var handle = GCHandle.Alloc(top, GCHandleType.Pinned);
            try
            {
                // A file cut short decodes partly and says so; it is refused rather than kept half grey.
                if (codec.GetPixels(info, handle.AddrOfPinnedObject()) != SKCodecResult.Success) return null;
            }
            finally { handle.Free(); }
            var (upright, w, h) = Upright(top, width, height, codec.EncodedOrigin);
            return Texture.FromTopRowFirstRgba(w, h, upright);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error("ToolImage.Decode: " + e.Message);
            return null;
        }
    }

    /// <summary>RGBA pixels (top row first) stored with <paramref name="origin"/> as they are to be seen, and their size.</summary>
    internal static (byte[] rgba, int w, int h) Upright(byte[] top, int w, int h, SKEncodedOrigin origin)
    {
        if (origin == SKEncodedOrigin.TopLeft || !Enum.IsDefined(origin)) return (top, w, h);
        bool sideways = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        int ow = sideways ? h : w, oh = sideways ? w : h;
        var src = MemoryMarshal.Cast<byte, uint>(top.AsSpan());
        var result = new byte[top.Length];
        var dst = MemoryMarshal.Cast<byte, uint>(result.AsSpan());
        for (int y = 0; y < oh; y++)
            for (int x = 0; x < ow; x++)
            {
                // The stored pixel seen at (x, y), from the top-left.
                var (sx, sy) = origin switch
                {
                    SKEncodedOrigin.TopRight => (w - 1 - x, y),
                    SKEncodedOrigin.BottomRight => (w - 1 - x, h - 1 - y),
                    SKEncodedOrigin.BottomLeft => (x, h - 1 - y),
                    SKEncodedOrigin.LeftTop => (y, x),
                    SKEncodedOrigin.RightTop => (y, h - 1 - x),
                    SKEncodedOrigin.RightBottom => (w - 1 - y, h - 1 - x),
                    _ => (w - 1 - y, x), // LeftBottom
                };
                dst[y * ow + x] = src[sy * w + sx];
            }
        return (result, ow, oh);
    }

    /// <summary>A copy fitted into maxW × maxH with the scale <c>Common.GetBestFitScale</c> gives (so smaller
    /// pictures are enlarged); the same texture when the size would not change.</summary>
    public static Texture? Fit(Texture tex, int maxW, int maxH, out float scale)
    {
        scale = Game.app.Common.GetBestFitScale(tex.width, tex.height, maxW, maxH);
        var (w, h) = Scaled(tex, scale);
        if (w == tex.width && h == tex.height) return tex;
        return Resize(tex, w, h);
    }

    /// <summary>A scaled copy fitted into maxW × maxH like <see cref="Fit"/>, made even when the size would not change.</summary>
    public static Texture? FitCopy(Texture tex, int maxW, int maxH)
    {
        var (w, h) = Scaled(tex, Game.app.Common.GetBestFitScale(tex.width, tex.height, maxW, maxH));
        return Resize(tex, w, h);
    }

    static (int w, int h) Scaled(Texture tex, float scale) => (Math.Max(1, (int)(tex.width * scale)), Math.Max(1, (int)(tex.height * scale)));

    /// <summary>A bitmap's pixels as RGBA bytes with straight (unpremultiplied) alpha, top row first; null
    /// when they cannot be read.</summary>
    internal static byte[]? ReadStraight(SKBitmap bmp)
    {
        int w = bmp.Width, h = bmp.Height;
        var top = new byte[w * h * 4];
        var straight = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(top, GCHandleType.Pinned);
        try
        {
            using var pixels = bmp.PeekPixels();
            return pixels != null && pixels.ReadPixels(straight, handle.AddrOfPinnedObject(), w * 4, 0, 0) ? top : null;
        }
        finally { handle.Free(); }
    }

    internal static byte[] FlipRows(byte[] src, int w, int h)
    {
        int row = w * 4;
        var dst = new byte[src.Length];
        for (int y = 0; y < h; y++) Buffer.BlockCopy(src, (h - 1 - y) * row, dst, y * row, row);
        return dst;
    }

    /// <summary>Writes the picture to a file (folders created, replaced atomically): JPEG for the extension
    /// "jpg", else compact PNG. False (logged) on failure.</summary>
    public static bool Save(Texture tex, string path) =>
        TryWrite(path, () => Game.app.FileUtil.GetFileExt(path) == "jpg" ? tex.EncodeToJPG() : PngWriter.Encode(tex), "ToolImage.Save");

    /// <summary>Writes text as UTF-8 (no byte-order mark), replacing any previous content. False (logged) on failure.</summary>
    public static bool SaveText(string path, string content) =>
        TryWrite(path, () => new System.Text.UTF8Encoding(false).GetBytes(content), "SaveString");

    /// <summary>Writes the bytes to a file, creating its folders and replacing the file atomically. False (logged) on failure.</summary>
    public static bool WriteFile(string path, byte[] data) => TryWrite(path, () => data, "WriteFile");

    static readonly List<string> failedWrites = new();

    /// <summary>Every file a tool could not write since the last <see cref="ForgetFailedWrites"/>, in order: the tool
    /// commands name them and end with a failure.</summary>
    public static IReadOnlyList<string> FailedWrites
    {
        get { lock (failedWrites) return failedWrites.ToArray(); }
    }

    public static void ForgetFailedWrites()
    {
        lock (failedWrites) failedWrites.Clear();
    }

    static void CreateFolderOf(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
    }

    static bool TryWrite(string path, Func<byte[]> encode, string who)
    {
        try
        {
            CreateFolderOf(path);
            AtomicFile.WriteAllBytes(path, encode());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(who + ": cannot write " + path + ": " + e.Message);
            lock (failedWrites) failedWrites.Add(path);
            return false;
        }
    }
}
