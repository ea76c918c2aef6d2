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
            if (dataDir == null)
            {
                var baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                if (string.IsNullOrEmpty(baseDir))
                    baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
                if (string.IsNullOrEmpty(baseDir))
                    baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                dataDir = Path.Combine(baseDir, AppFolderName);
            }
            Directory.CreateDirectory(dataDir);
            return dataDir;
        }
        set => dataDir = Path.GetFullPath(value);
    }

    /// <summary>The shipped data folder (assets/), next to the program.</summary>
    public static string AssetsDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");
}
