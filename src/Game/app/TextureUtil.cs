using Engine;
using Engine.Gfx;

namespace Game.app;

public static class TextureUtil
{
    /// <summary>Reads a whole render texture back into a new RGBA32 texture.</summary>
    public static Texture? RenderTexture2Texture2D(RenderTexture? rt)
    {
        if (rt == null) return null;
        return rt.ReadToTexture();
    }

    /// <summary>Writes JPEG when the extension is exactly "jpg", PNG otherwise. The file is replaced
    /// atomically, so a failed save leaves the previous file as it was. Returns false on failure.</summary>
    public static bool SaveTextureToFile(Texture tex, string filepath)
    {
        try
        {
            var data = FileUtil.GetFileExt(filepath) == "jpg" ? tex.EncodeToJPG() : tex.EncodeToPNG();
            AtomicFile.WriteAllBytes(filepath, data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("SaveTextureToFile: cannot write " + filepath + ": " + e.Message);
            return false;
        }
    }
}
