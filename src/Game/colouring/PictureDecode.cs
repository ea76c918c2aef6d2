using Engine;
using Engine.Gfx;
using Game.app;

namespace Game.colouring;

/// <summary>
/// A picture's files decoded on worker threads from the moment its screen opens (while the start-again question is
/// up), so that the board finds them ready when it loads: the drawing, the saved painting when there is one, and the
/// region mask with its regions scanned. The files are read on the main thread (on a phone the host reads packaged
/// files); only decoding and scanning run on the workers, which touch no GPU state. The board takes what it needs by
/// path, waiting for a decode still running; what it does not take is freed.
/// </summary>
public sealed class PictureDecode : IDisposable
{
    internal sealed record MaskScan(Texture mask, Dictionary<uint, GameFillColor.Region> regions, byte[]? keys);

    readonly Dictionary<string, Task<Texture?>> pictures = new(StringComparer.Ordinal);
    string? maskPath;
    Task<MaskScan?>? mask;
    (int w, int h)? maskSize;

    /// <summary>Starts decoding <paramref name="pic"/> and <paramref name="mask"/> (packaged files) and, when given and
    /// present, the saved painting <paramref name="saved"/> (a plain file). A file that cannot be read is left to the
    /// board, which reports it.</summary>
    public static PictureDecode Start(string? pic, string? mask, string? saved = null)
    {
        var d = new PictureDecode();
        if (!Common.isBlankString(pic) && FileUtil.ReadDataAsset(pic!) is { } picData)
            d.pictures[pic!] = Task.Run(() => Decode(picData, pic!));
        if (!Common.isBlankString(saved) && File.Exists(saved) && FileUtil.ReadDataFromFile(saved!) is { } savedData)
            d.pictures[saved!] = Task.Run(() => Decode(savedData, saved!));
        // A mask that is no PNG at all is left to the board's own load, which refuses it at once.
        if (!Common.isBlankString(mask) && FileUtil.ReadDataAsset(mask!) is { } maskData && PngSize(maskData) is { } size)
        {
            d.maskPath = mask;
            d.maskSize = size;
            d.mask = Task.Run(() =>
            {
                var tex = LoadTexture.LoadFromData(maskData, mask!);
                if (tex == null) return null;
                var regions = new Dictionary<uint, GameFillColor.Region>();
                var keys = GameFillColor.ScanRegions(tex, regions);
                return new MaskScan(tex, regions, keys);
            });
        }
        return d;
    }

    // A picture goes to the GPU as it is shown: its upload bytes are made here too.
    static Texture? Decode(byte[] data, string path)
    {
        var tex = LoadTexture.LoadFromData(data, path);
        tex?.PrepareUpload();
        return tex;
    }

    /// <summary>The decoded picture of <paramref name="path"/>, handed over to the caller; null when it was not decoded
    /// here (or did not decode).</summary>
    public Texture? TakePicture(string? path)
    {
        if (path == null || !pictures.Remove(path, out var task)) return null;
        return Wait(task);
    }

    internal MaskScan? TakeMask(string? path) => TakeMaskLater(path, out _) is { } task ? Wait(task) : null;

    /// <summary>The mask's decode (maybe still running), handed over to the caller, with the picture size its file
    /// states; null when it was not started here.</summary>
    internal Task<MaskScan?>? TakeMaskLater(string? path, out (int w, int h)? size)
    {
        size = null;
        if (mask == null || path != maskPath) return null;
        var task = mask;
        mask = null;
        size = maskSize;
        return task;
    }

    /// <summary>Width and height from a PNG file's header; null when the bytes do not start like a PNG.</summary>
    public static (int w, int h)? PngSize(byte[] data)
    {
        if (data.Length < 24 || data[0] != 0x89 || data[1] != 0x50 || data[2] != 0x4E || data[3] != 0x47) return null;
        if (data[12] != (byte)'I' || data[13] != (byte)'H' || data[14] != (byte)'D' || data[15] != (byte)'R') return null;
        long w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16)), h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20));
        return w is > 0 and <= int.MaxValue && h is > 0 and <= int.MaxValue ? ((int)w, (int)h) : null;
    }

    /// <summary>Frees a mask decode that nobody will take, once it has finished.</summary>
    internal static void Drop(Task<MaskScan?>? task) =>
        task?.ContinueWith(done => { if (done.IsCompletedSuccessfully) done.Result?.mask.Dispose(); }, TaskScheduler.Default);

    internal static T? Wait<T>(Task<T?> task) where T : class
    {
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Error("PictureDecode: decoding failed: " + e.Message);
            return null;
        }
    }

    /// <summary>Frees what was not taken, once its decode has finished.</summary>
    public void Dispose()
    {
        foreach (var t in pictures.Values) t.ContinueWith(done => { if (done.IsCompletedSuccessfully) done.Result?.Dispose(); }, TaskScheduler.Default);
        pictures.Clear();
        Drop(mask);
        mask = null;
    }
}
