using Engine;
using Engine.Gfx;

namespace Game.app;

/// <summary>
/// Every picture loaded by path, kept for the whole run and keyed by the exact string asked for.
/// A packaged asset wins over a resource of the same name here (the opposite of LoadFileAuto),
/// and a failed load is not remembered.
/// </summary>
public sealed class TextureCache
{
    static TextureCache? main_;
    public static TextureCache main
    {
        get => main_ ??= new TextureCache();
        set => main_ = value;
    }

    public readonly Dictionary<string, Texture> dicItem = new(StringComparer.Ordinal);

    public Texture? Load(string? filepath)
    {
        if (Common.isBlankString(filepath)) return null;
        var key = filepath!;
        if (dicItem.TryGetValue(key, out var cached)) return cached;
        Texture? tex;
        if (FileUtil.FileIsExistAsset(key)) tex = LoadTexture.LoadFromAsset(key);
        else
        {
            tex = FileUtil.IsSafeRelativePath(key) ? LoadTexture.LoadFromResource(key) : null;
            // Plain files are addressed by absolute paths only.
            if (tex == null && Path.IsPathRooted(key)) tex = LoadTexture.LoadFromFile(key);
            if (tex == null) Log.Error("TextureCache.Load: no picture " + key);
        }
        if (tex != null) dicItem[key] = tex;
        return tex;
    }

    public bool IsInCache(string filepath) => dicItem.ContainsKey(filepath);

    public void AddCache(string key, Texture? tex)
    {
        if (tex == null || dicItem.ContainsKey(key)) return;
        dicItem[key] = tex;
    }
}
