using Engine.Gfx;

namespace Engine.UI;

/// <summary>
/// How templates turn picture paths into textures. The default reads the resource store (assets/Resources, paths
/// without extension, .png or .jpg) and then the packaged assets (assets/, path as given), and keeps every texture it
/// loaded for the run. The game replaces <see cref="loadTexture"/> with its texture cache when that exists.
/// </summary>
public static class UIResources
{
    public const string ResourcesFolder = "Resources";
    static readonly Dictionary<string, Texture> cache = new();
    static readonly object gate = new();

    public static Func<string, Texture?> loadTexture = DefaultLoadTexture;

    public static Texture? LoadTexture(string path) => string.IsNullOrWhiteSpace(path) ? null : loadTexture(path);

    public static Texture? DefaultLoadTexture(string path)
    {
        lock (gate)
        {
            if (cache.TryGetValue(path, out var hit)) return hit;
            var file = FindPicture(path);
            if (file == null)
            {
                Log.Error("UIResources: no picture " + path);
                return null;
            }
            byte[] data;
            try { data = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("UIResources: cannot read " + file + ": " + e.Message);
                return null;
            }
            var tex = Texture.LoadFromData(data, path);
            if (tex != null) cache[path] = tex;
            return tex;
        }
    }

    static string? FindPicture(string path)
    {
        var noExt = StripExtension(path);
        foreach (var ext in new[] { ".png", ".jpg", ".jpeg" })
        {
            var f = SafeJoin(Path.Combine(DataPaths.AssetsDir, ResourcesFolder), noExt + ext);
            if (f != null && File.Exists(f)) return f;
        }
        var asset = SafeJoin(DataPaths.AssetsDir, path);
        return asset != null && File.Exists(asset) ? asset : null;
    }

    /// <summary>The path with the extension of its last segment cut ("a/b.c/d.png" gives "a/b.c/d").</summary>
    public static string StripExtension(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path[..dot] : path;
    }

    /// <summary><paramref name="relative"/> under <paramref name="root"/>, or null when it would leave it.</summary>
    public static string? SafeJoin(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative)) return null;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var r = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(r, StringComparison.Ordinal) ? full : null;
    }
}
