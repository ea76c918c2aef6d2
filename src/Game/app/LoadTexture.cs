using Engine;
using Engine.Gfx;

namespace Game.app;

/// <summary>Decodes pictures into textures. Results are new textures owned by the caller, except the
/// resource store's, which are shared for the whole run like any engine resource.</summary>
public static class LoadTexture
{
    static readonly Dictionary<string, Texture> resourceTextures = new(StringComparer.Ordinal);

    /// <summary>PNG gives ARGB32, JPEG gives RGB24; no mipmaps. Null when the bytes do not decode.</summary>
    public static Texture? LoadFromData(byte[]? data, string nameForLog = "")
    {
        long t0 = Common.GetCurrentTimeMs();
        var tex = Texture.LoadFromData(data, nameForLog);
        Log.Debug("LoadFromData time tick=" + (Common.GetCurrentTimeMs() - t0) + "ms");
        return tex;
    }

    public static Texture? LoadFromFile(string filePath)
    {
        var data = FileUtil.ReadDataFromFile(filePath);
        if (data == null)
        {
            Log.Error("LoadFromFile: cannot read " + filePath);
            return null;
        }
        return LoadFromData(data, filePath);
    }

    public static Texture? LoadFromAsset(string file)
    {
        long t0 = Common.GetCurrentTimeMs();
        var data = FileUtil.ReadDataAsset(file);
        if (data == null)
        {
            Log.Error("LoadFromAsset: missing asset " + file);
            return null;
        }
        var tex = LoadFromData(data, file);
        if (Common.isAndroid) Log.Debug("LoadFromAsset time tick=" + (Common.GetCurrentTimeMs() - t0) + "ms");
        return tex;
    }

    /// <summary>The resource store's picture of that path (extension ignored), or null.</summary>
    public static Texture? LoadFromResource(string file)
    {
        var f = FileUtil.FindResource(file, FileUtil.PictureExts, true, "LoadFromResource");
        if (f == null) return null;
        if (resourceTextures.TryGetValue(f, out var cached)) return cached;
        var tex = LoadFromData(FileUtil.ReadDataFromFile(f), file);
        if (tex != null) resourceTextures[f] = tex;
        return tex;
    }

    /// <summary>Resource store, then packaged asset, then plain file: a resource wins over an asset of the same name.</summary>
    public static Texture? LoadFileAuto(string filePath)
    {
        if (Common.isBlankString(filePath)) return null;
        if (FileUtil.IsUserDataPath(filePath)) return LoadFromAsset(filePath);
        if (FileUtil.IsSafeRelativePath(filePath))
        {
            var res = LoadFromResource(filePath);
            if (res != null) return res;
            if (FileUtil.FileIsExistAsset(filePath)) return LoadFromAsset(filePath);
        }
        if (Path.IsPathRooted(filePath) && FileUtil.FileIsExist(filePath)) return LoadFromFile(filePath);
        return null;
    }
}
