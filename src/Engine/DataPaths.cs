namespace Engine;

/// <summary>Where user data lives. One per-user folder unless --data-dir moved it.</summary>
public static class DataPaths
{
    public const string AppFolderName = "ColouringBook";
    static string? dataDir;

    public static string DataDir
    {
        get
        {
            var dir = Location;
            Directory.CreateDirectory(dir);
            return dir;
        }
        set => dataDir = Path.GetFullPath(value);
    }

    /// <summary>The data folder's path, without making it.</summary>
    public static string Location
    {
        get
        {
            if (dataDir == null)
            {
                var baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                if (string.IsNullOrEmpty(baseDir))
                    baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
                if (string.IsNullOrEmpty(baseDir))
                    baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                dataDir = Path.Combine(baseDir, AppFolderName);
            }
            return dataDir;
        }
    }

    /// <summary>Makes the data folder and writes a file in it: null when that works, else why not. Start-up
    /// stops on an answer, as nothing a child makes could be kept.</summary>
    public static string? CheckWritable()
    {
        string dir = Location;
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".write-check-" + Guid.NewGuid().ToString("N")[..8] + ".tmp");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return FileInTheWay(dir) is { } file ? file + " is a file, not a folder" : e.Message;
        }
    }

    /// <summary>The path itself or the nearest of its parents that exists, when that is a file.</summary>
    static string? FileInTheWay(string dir)
    {
        for (var p = dir; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (File.Exists(p)) return p;
            if (Directory.Exists(p)) return null;
        }
        return null;
    }

    /// <summary>The shipped data folder (assets/), next to the program.</summary>
    public static string AssetsDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");
}
