using Engine;
using Engine.Gfx;

namespace Game.app;

/// <summary>Decodes pictures into new textures owned by the caller.</summary>
public static class LoadTexture
{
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
        var data = FileUtil.ReadDataAsset(file);
        if (data == null)
        {
            Log.Error("LoadFromAsset: missing asset " + file);
            return null;
        }
        return LoadFromData(data, file);
    }
}
