using Engine;

namespace Game.app;

/// <summary>Reads packaged assets (the shipped assets folder) and plain files.</summary>
public static class FileUtil
{
    /// <summary>The packaged-assets folder; paths given to the *Asset readers are relative to it.</summary>
    public static string AssetsDir => DataPaths.AssetsDir;

    static string? AssetPath(string file)
    {
        if (string.IsNullOrEmpty(file)) return null;
        var full = Path.GetFullPath(Path.Combine(AssetsDir, file));
        var root = Path.GetFullPath(AssetsDir) + Path.DirectorySeparatorChar;
        // Asset names come from catalogue files; never let one reach outside the assets folder.
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            Log.Error("FileUtil: asset path leaves the assets folder: " + file);
            return null;
        }
        return full;
    }

    public static bool FileIsExistAsset(string file)
    {
        var p = AssetPath(file);
        return p != null && File.Exists(p);
    }

    public static byte[]? ReadDataAsset(string file)
    {
        var p = AssetPath(file);
        return p == null ? null : ReadDataFromFile(p);
    }

    /// <summary>The whole file, or null when it cannot be read or is empty.</summary>
    public static byte[]? ReadDataFromFile(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return null;
        try
        {
            var data = File.ReadAllBytes(filePath);
            return data.Length == 0 ? null : data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    public static bool FileIsExist(string? file) =>
        !string.IsNullOrEmpty(file) && (File.Exists(file) || FileIsExistAsset(file));

    public static void CreateDir(string dir) => Directory.CreateDirectory(dir);

    /// <summary>The text after the last "/" cut before its last ".".</summary>
    public static string GetFileName(string filepath)
    {
        int s = filepath.LastIndexOf('/');
        var name = s < 0 ? filepath : filepath[(s + 1)..];
        int d = name.LastIndexOf('.');
        return d < 0 ? name : name[..d];
    }

    /// <summary>The text after the last "."; "" when there is none.</summary>
    public static string GetFileExt(string filepath)
    {
        int d = filepath.LastIndexOf('.');
        return d < 0 ? "" : filepath[(d + 1)..];
    }

    public static string GetFileDir(string filepath)
    {
        int s = filepath.LastIndexOf('/');
        return s < 0 ? filepath : filepath[..s];
    }

    public static string GetLastDir(string filepath) => GetFileDir(filepath);
}
