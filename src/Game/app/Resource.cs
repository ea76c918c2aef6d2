using Engine;

namespace Game.app;

/// <summary>
/// The developer's source tree, read instead of the packaged pictures in the editor and in the
/// screenshot tool. Its roots are settings of the developer's machine.
/// </summary>
public static class Resource
{
    /// <summary>The engine's project data folder (ending in "/Assets") when running in the editor.</summary>
    public const string KEY_DEV_EDITOR_DATA_DIR = "KEY_DEV_EDITOR_DATA_DIR";
    /// <summary>The developer root folder, for the screenshot tool outside the editor.</summary>
    public const string KEY_DEV_ROOT_DIR = "KEY_DEV_ROOT_DIR";
    /// <summary>The project folder name under the developer root.</summary>
    public const string KEY_DEV_PROJECT_NAME = "KEY_DEV_PROJECT_NAME";
    /// <summary>The product folder for the screenshot tool outside the editor; one key per desktop system.</summary>
    public const string KEY_DEV_PRODUCT_DIR_WIN = "KEY_DEV_PRODUCT_DIR_WIN";
    public const string KEY_DEV_PRODUCT_DIR_MAC = "KEY_DEV_PRODUCT_DIR_MAC";
    public const string KEY_DEV_PRODUCT_DIR_LINUX = "KEY_DEV_PRODUCT_DIR_LINUX";

    /// <summary>The screenshot tool mode (the tool sets it; the colouring board then shows masks).</summary>
    public static bool isLoadGameScreenShot { get; set; }

    /// <summary>Whether shipped pictures come from the developer's tree.</summary>
    public static bool isDeveloperTree => Common.isEditor || isLoadGameScreenShot;

    static bool toolOutsideEditor => isLoadGameScreenShot && !Common.isEditor;

    static string Setting(string key) => SettingsStore.main.GetString(key, "").Replace('\\', '/').TrimEnd('/');

    static string Parent(string dir)
    {
        int s = dir.LastIndexOf('/');
        return s < 0 ? "" : dir[..s];
    }

    public static string dirProject
    {
        get
        {
            if (toolOutsideEditor)
            {
                string root = Setting(KEY_DEV_ROOT_DIR), name = Setting(KEY_DEV_PROJECT_NAME);
                return root.Length == 0 || name.Length == 0 ? "" : root + "/" + name;
            }
            var data = Setting(KEY_DEV_EDITOR_DATA_DIR);
            return data.EndsWith("/Assets", StringComparison.Ordinal) ? data[..^"/Assets".Length] : data;
        }
    }

    public static string dirProduct
    {
        get
        {
            if (toolOutsideEditor)
                return Setting(OperatingSystem.IsWindows() ? KEY_DEV_PRODUCT_DIR_WIN
                    : OperatingSystem.IsMacOS() ? KEY_DEV_PRODUCT_DIR_MAC : KEY_DEV_PRODUCT_DIR_LINUX);
            var project = dirProject;
            if (project.Length == 0) return "";
            var dir = Parent(Parent(project));
            int i = dir.IndexOf("/product/", StringComparison.Ordinal);
            return i < 0 ? dir : dir[..(i + "/product".Length)];
        }
    }

    static string Under(string dir, string rest) => dir.Length == 0 ? "" : dir + rest;

    public static string dirProductCommon => Under(dirProduct, "/Common");
    public static string dirGameResCommon => Under(dirProductCommon, "/GameResCommon");

    public static string dirResourceData
    {
        get
        {
            var project = dirProject;
            return project.Length == 0 ? "" : Parent(project) + "/ResourceData";
        }
    }

    public static string dirResourceDataApp => Under(dirResourceData, "/" + Common.appType + "/" + Common.appKeyName);
}
