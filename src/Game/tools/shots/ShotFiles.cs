using Engine;
using Engine.Gfx;

namespace Game.tools;

/// <summary>What became of one file of the store set.</summary>
public enum ShotFileState { Written, Kept, Failed }

public sealed record ShotFileResult(string path, ShotFileState state, string? error = null);

/// <summary>
/// The files of a store run: captures and conversions written, kept because they were there, or failed, and the pages
/// that never said they were finished. The command-line run prints it and fails when a file failed.
/// </summary>
public sealed class ShotRunReport
{
    public readonly List<ShotFileResult> files = new();
    /// <summary>Pages captured after the timeout because they never reported that they were finished.</summary>
    public readonly List<string> latePages = new();

    public int written => files.Count(f => f.state == ShotFileState.Written);
    public int kept => files.Count(f => f.state == ShotFileState.Kept);
    public IEnumerable<ShotFileResult> failed => files.Where(f => f.state == ShotFileState.Failed);
    public bool ok => !failed.Any();

    public void Add(ShotFileResult r)
    {
        lock (files) files.Add(r);
    }

    /// <summary>The lines of the summary: the counts, then each failed file and each late page.</summary>
    public IEnumerable<string> Summary()
    {
        yield return "Store set: " + written + " files written, " + kept + " kept (already there), " + failed.Count() + " failed";
        foreach (var f in failed) yield return "  not written: " + f.path + (f.error != null ? " (" + f.error + ")" : "");
        foreach (var p in latePages) yield return "  no finish report: " + p;
    }
}

/// <summary>Writing captured and converted pictures of the store set.</summary>
public static class ShotFiles
{
    /// <summary>Held while raylib decodes or encodes a picture: its image code is not safe on two threads at once, so
    /// work done side by side shares only the resizing.</summary>
    public static readonly object PictureCodec = new();

    /// <summary>Whether a picture must be resized to the device: when either side differs (a window the system held
    /// back on one side only gives a picture that is wrong on that side alone).</summary>
    public static bool NeedsResize(int w, int h, int deviceW, int deviceH) => w != deviceW || h != deviceH;

    /// <summary>
    /// Saves a capture of a device's page as 24-bit RGB (a screen has no see-through parts; blended drawing leaves
    /// alpha below 1 in an off-screen target), resized to the device when a side differs, JPEG for ".jpg" and PNG otherwise, written to a temporary file and renamed. A file that is there is
    /// kept (and the log says so) unless <paramref name="overwrite"/>.
    /// </summary>
    public static ShotFileResult SaveCapture(Texture captured, ShotDeviceInfo dev, string path, bool overwrite)
    {
        if (path.Length == 0) return new ShotFileResult(path, ShotFileState.Failed, "no folder to write to");
        if (File.Exists(path) && !overwrite)
        {
            Log.Info("ScreenShot: kept the existing " + path + " (not captured again)");
            return new ShotFileResult(path, ShotFileState.Kept);
        }
        var pic = captured;
        if (NeedsResize(pic.width, pic.height, dev.width, dev.height))
        {
            Log.Info("ScreenShot: the capture is " + pic.width + "x" + pic.height + ", the device " + dev.width + "x" + dev.height + "; resized");
            pic = ToolImage.Resize(pic, dev.width, dev.height) ?? pic;
        }
        return Write(ToRgb(pic), path, "截屏了一张照片: " + path);
    }

    /// <summary>Writes a picture (folders made, replaced atomically): JPEG for ".jpg", else PNG, 24-bit when the
    /// picture is (stores want promotional pictures without alpha). The result names the file when it fails.</summary>
    public static ShotFileResult Write(Texture pic, string path, string? logLine = null)
    {
        byte[] data;
        try
        {
            bool jpg = Game.app.FileUtil.GetFileExt(path) == "jpg";
            if (jpg || pic.format == TextureFormat.RGB24)
                lock (PictureCodec) data = jpg ? pic.EncodeToJPG() : pic.EncodeToPNG();
            else data = PngWriter.Encode(pic);
        }
        catch (IOException e)
        {
            Log.Error("ScreenShot: cannot encode " + path + ": " + e.Message);
            return new ShotFileResult(path, ShotFileState.Failed, "cannot encode: " + e.Message);
        }
        if (!ToolImage.WriteFile(path, data)) return new ShotFileResult(path, ShotFileState.Failed, "cannot write");
        if (logLine != null) Log.Info(logLine);
        return new ShotFileResult(path, ShotFileState.Written);
    }

    /// <summary>The same picture as 24-bit RGB (alpha dropped).</summary>
    public static Texture ToRgb(Texture pic) =>
        pic.format == TextureFormat.RGB24 ? pic : Texture.FromRgba(pic.width, pic.height, pic.ToRgba(), TextureFormat.RGB24);

    /// <summary>A copy of <paramref name="pic"/> at w × h in the pixel layout it had (24-bit stays 24-bit).</summary>
    public static Texture? ResizeKeepingFormat(Texture pic, int w, int h)
    {
        var r = pic.width == w && pic.height == h ? pic : ToolImage.Resize(pic, w, h);
        if (r == null) return null;
        return pic.format == TextureFormat.RGB24 ? ToRgb(r) : r;
    }
}
