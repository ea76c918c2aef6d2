using System.Text;
using Engine;
using Tarvik;

namespace Game.app;

/// <summary>
/// Every read of shipped data and of device files. Stores, in the order the automatic readers try them:
/// the resource store (assets/Resources, addressed without extension), the packaged assets (assets/,
/// addressed with extension; on Android read through the host), and plain files (absolute paths).
/// Relative paths that would leave their store are refused.
/// <para>Pictures the app makes itself (the child's own) are laid out in the data folder as the packaged assets
/// are, and addressed as "userdata:" followed by the path under the data folder: the asset readers read them from
/// there. A packaged asset can never have that name (a ':' is refused), and the rest of the path is checked as any
/// relative path is, so it cannot leave the data folder.</para>
/// </summary>
public static class FileUtil
{
    /// <summary>The packaged-assets folder; paths given to the *Asset readers are relative to it.</summary>
    public static string AssetsDir => DataPaths.AssetsDir;

    static string? resourcesDir;
    /// <summary>The resource store's folder (assets/Resources unless set; null sets it back).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string ResourcesDir
    {
        get => resourcesDir ?? Path.Combine(AssetsDir, "Resources");
        set => resourcesDir = value;
    }

    // What the resource store counts as a text asset, and as a picture, in the order tried.
    internal static readonly string[] TextAssetExts = ["txt", "json", "csv", "bytes", "xml", "html", "htm", "yaml", "yml"];
    internal static readonly string[] PictureExts = ["png", "jpg", "jpeg"];
    internal static readonly string[] AudioExts = ["ogg", "wav", "mp3"];

    /// <summary>The prefix of a path into the data folder's own pictures ("userdata:GameRes/image/…").</summary>
    public const string UserDataPrefix = "userdata:";

    // ---- path checks ----

    /// <summary>A relative path that stays inside whatever root it is joined to: no "..", no root, no drive or scheme.</summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (path.Contains('\0') || path.Contains(':')) return false;
        if (path[0] == '/' || path[0] == '\\' || Path.IsPathRooted(path)) return false;
        foreach (var seg in path.Split('/', '\\'))
            if (seg == "..") return false;
        return true;
    }

    /// <summary>The full path of <paramref name="rel"/> under <paramref name="root"/>, or null (logged when asked) if it leaves the root.</summary>
    internal static string? ResolveUnder(string root, string rel, bool logRefusal, string who)
    {
        if (!IsSafeRelativePath(rel))
        {
            if (logRefusal) Log.Error(who + ": refused path outside its folder: " + rel);
            return null;
        }
        var rootFull = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(rootFull, rel));
        if (!full.StartsWith(rootFull.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            if (logRefusal) Log.Error(who + ": refused path outside its folder: " + rel);
            return null;
        }
        return full;
    }

    static bool IsAbsolute(string path) => Path.IsPathRooted(path);

    /// <summary>Whether the path names a file of the data folder ("userdata:…").</summary>
    public static bool IsUserDataPath(string? path) => path != null && path.StartsWith(UserDataPrefix, StringComparison.Ordinal);

    /// <summary>The full path of a "userdata:" path under the data folder, or null (logged when asked) for one that
    /// is not such a path or would leave the folder.</summary>
    public static string? ResolveUserData(string? path, bool logRefusal = true, string who = "ResolveUserData")
    {
        if (!IsUserDataPath(path)) return null;
        return ResolveUnder(DataPaths.DataDir, path![UserDataPrefix.Length..], logRefusal, who);
    }

    // ---- resource store ----

    /// <summary>The resource-store name of a path: the extension of its file name is cut off.</summary>
    public static string ResourceName(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash ? path[..dot] : path;
    }

    /// <summary>The file in the resource store for <paramref name="path"/> with one of <paramref name="exts"/>, or null.</summary>
    internal static string? FindResource(string path, string[] exts, bool logRefusal, string who)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var name = ResourceName(path);
        var baseFull = ResolveUnder(ResourcesDir, name, logRefusal, who);
        if (baseFull == null) return null;
        foreach (var ext in exts)
        {
            var f = baseFull + "." + ext;
            if (File.Exists(f)) return f;
        }
        return null;
    }

    static bool ResourceExists(string path) =>
        FindResource(path, TextAssetExts, false, "FileIsExist") != null || FindResource(path, PictureExts, false, "FileIsExist") != null
        || FindResource(path, AudioExts, false, "FileIsExist") != null;

    public static byte[]? ReadDataFromResources(string file)
    {
        var f = FindResource(file, TextAssetExts, true, "ReadDataFromResources");
        return f == null ? null : ReadDataFromFile(f);
    }

    public static string? ReadStringFromResources(string file) => Decode(ReadDataFromResources(file));

    // ---- packaged assets ----

    /// <summary>Whether the packaged asset exists; refused and absolute paths are simply absent.</summary>
    public static bool FileIsExistAsset(string file)
    {
        if (IsUserDataPath(file)) return ResolveUserData(file, false, "FileIsExistAsset") is { } own && File.Exists(own);
        if (!IsSafeRelativePath(file)) return false;
        if (Common.isAndroid) return CommonUtils.FileIsExistAsset(file);
        if (UsesDeveloperTree(file))
        {
            var (first, second) = DeveloperCandidates(file);
            return (first != null && File.Exists(first)) || (second != null && File.Exists(second));
        }
        var p = ResolveUnder(AssetsDir, file, false, "FileIsExistAsset");
        return p != null && File.Exists(p);
    }

    /// <summary>The whole packaged asset, or null.</summary>
    public static byte[]? ReadDataAsset(string file)
    {
        if (IsUserDataPath(file))
        {
            var own = ResolveUserData(file, true, "ReadDataAsset");
            return own == null ? null : ReadDataFromFile(own);
        }
        if (!IsSafeRelativePath(file))
        {
            Log.Error("ReadDataAsset: refused path outside the assets: " + file);
            return null;
        }
        if (Common.isAndroid)
        {
            var data = CommonUtils.ReadDataAsset(file);
            return data == null || data.Length == 0 ? null : data;
        }
        if (UsesDeveloperTree(file))
        {
            var (first, second) = DeveloperCandidates(file);
            var pick = first != null && File.Exists(first) ? first : second;
            return pick == null ? null : ReadDataFromFile(pick);
        }
        var p = ResolveUnder(AssetsDir, file, true, "ReadDataAsset");
        return p == null ? null : ReadDataFromFile(p);
    }

    public static string? ReadStringAsset(string file) => Decode(ReadDataAsset(file));

    // In the editor and the screenshot tool, pictures under "GameRes/" come from the developer's tree.
    static bool UsesDeveloperTree(string file) => Resource.isDeveloperTree && file.Contains("GameRes/", StringComparison.Ordinal);

    static (string? first, string? second) DeveloperCandidates(string file)
    {
        string? first = null, second = null;
        var app = Resource.dirResourceDataApp;
        if (!Common.isBlankString(app)) first = ResolveUnder(app, file, true, "ReadDataAsset");
        var common = Resource.dirGameResCommon;
        if (!Common.isBlankString(common))
            second = ResolveUnder(common, file.Replace("GameRes/", Common.appKeyName + "/", StringComparison.Ordinal), true, "ReadDataAsset");
        if (first == null && second == null) Log.Error("ReadDataAsset: developer folders are not set (" + file + ")");
        return (first, second);
    }

    // ---- automatic readers ----

    /// <summary>The first store that has the file: resource store, packaged assets, plain file (absolute paths only).</summary>
    public static byte[]? ReadDataAuto(string? filePath)
    {
        if (Common.isBlankString(filePath)) return null;
        var path = filePath!;
        if (IsAbsolute(path)) return ReadDataFromFile(path);
        if (IsUserDataPath(path)) return ReadDataAsset(path);
        if (!IsSafeRelativePath(path))
        {
            Log.Error("ReadDataAuto: refused path outside the shipped data: " + path);
            return null;
        }
        var res = FindResource(path, TextAssetExts, false, "ReadDataAuto");
        if (res != null)
        {
            var d = ReadDataFromFile(res);
            if (d != null) return d;
        }
        if (FileIsExistAsset(path))
        {
            var d = ReadDataAsset(path);
            if (d != null) return d;
        }
        return null;
    }

    public static string? ReadStringAuto(string? filePath) => Decode(ReadDataAuto(filePath));

    // ---- plain files ----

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

    public static string? ReadStringFromFile(string? filePath) => Decode(ReadDataFromFile(filePath));

    /// <summary>A plain file at that (absolute) path, else the resource store, else the packaged assets.</summary>
    public static bool FileIsExist(string? file)
    {
        if (Common.isBlankString(file)) return false;
        if (IsAbsolute(file!)) return File.Exists(file);
        return ResourceExists(file!) || FileIsExistAsset(file!);
    }

    public static void CreateDir(string dir)
    {
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("CreateDir: cannot create " + dir + ": " + e.Message);
        }
    }

    // Text tools often write a byte-order mark; the readers of the text never want it.
    static string? Decode(byte[]? data)
    {
        if (data == null) return null;
        int skip = data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(data, skip, data.Length - skip);
    }

    // ---- path text ----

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

    /// <summary>The text before the last "/"; the whole path when there is none.</summary>
    public static string GetFileDir(string filepath)
    {
        int s = filepath.LastIndexOf('/');
        return s < 0 ? filepath : filepath[..s];
    }

    public static string GetLastDir(string filepath) => GetFileDir(filepath);
}
