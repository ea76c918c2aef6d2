using Engine;
using Game.app;

namespace Game.tools;

/// <summary>
/// Where the store tool writes. Under a developer root (the setting "KEY_DEV_ROOT_DIR", else the folder two levels
/// above the data folder; <c>--shots DIR</c> sets it for a run): the output root "ProjectOutPut/TYPE/KEY" and the icon
/// source root "ResourceData/TYPE/KEY", where TYPE and KEY are the app type and key name of the configuration. Every
/// part must be set and a plain folder name, so no configuration or setting can move a write or a delete outside.
/// </summary>
public sealed class ShotFolders
{
    public const string DIR_OUTPUT = "ProjectOutPut";
    public const string DIR_RESOURCE = "ResourceData";

    /// <summary>The developer root, a full path; empty when none could be found.</summary>
    public readonly string root;
    public readonly string appType;
    public readonly string appKeyName;

    public ShotFolders(string root, string appType, string appKeyName)
    {
        this.root = string.IsNullOrWhiteSpace(root) ? "" : Path.GetFullPath(root);
        this.appType = appType;
        this.appKeyName = appKeyName;
    }

    /// <summary>The folders of this app under <paramref name="rootOverride"/>, else under the configured root.</summary>
    public static ShotFolders ForApp(string? rootOverride = null) =>
        new(rootOverride ?? ConfiguredRoot(), Common.appType, Common.appKeyName);

    /// <summary>The setting "KEY_DEV_ROOT_DIR" when set, else two levels above the data folder.</summary>
    public static string ConfiguredRoot()
    {
        var set = SettingsStore.main.GetString(Resource.KEY_DEV_ROOT_DIR, "").Trim();
        if (set.Length > 0) return set;
        var data = new DirectoryInfo(Path.GetFullPath(DataPaths.DataDir));
        return data.Parent?.Parent?.FullName ?? "";
    }

    /// <summary>Why these folders cannot be used; null when every part is set. "0", the configuration's value for a
    /// missing name, is not set.</summary>
    public string? problem
    {
        get
        {
            if (root.Length == 0) return "no developer root folder (set " + Resource.KEY_DEV_ROOT_DIR + ")";
            foreach (var (what, v) in new[] { ("the app type (APP_TYPE)", appType), ("the app key name (APP_NAME_KEYWORD)", appKeyName) })
            {
                if (string.IsNullOrWhiteSpace(v) || v == "0") return what + " is not set";
                if (v != v.Trim()) return what + " '" + v + "' is no folder name: it has spaces at an end";
                if (!FileNameGuard.IsSafeName(v, out var why)) return what + " '" + v + "' is no folder name: " + why;
            }
            return null;
        }
    }

    public bool isUsable => problem == null;

    /// <summary>Root + "/ProjectOutPut/" + type + "/" + key; empty when the folders cannot be used.</summary>
    public string outputRoot => isUsable ? Path.Combine(root, DIR_OUTPUT, appType, appKeyName) : "";

    /// <summary>Root + "/ResourceData/" + type + "/" + key; empty when the folders cannot be used.</summary>
    public string iconSourceRoot => isUsable ? Path.Combine(root, DIR_RESOURCE, appType, appKeyName) : "";

    /// <summary>The device's folder: "ad" under the output root by language, the icon page under the icon source root
    /// and the copyright page under the output root (each with "hd" for the tablet variant), every other device under
    /// "screenshot/heng" or "screenshot/shu", its language and its name. Empty when the folders cannot be used.</summary>
    public string GetSaveDir(ShotDeviceInfo dev)
    {
        if (!isUsable) return "";
        string hd = dev.isIconHd ? "hd" : "";
        return dev.name switch
        {
            ScreenDeviceInfo.DEVICE_NAME_AD => Path.Combine(outputRoot, dev.name, dev.lanKey),
            ScreenDeviceInfo.DEVICE_NAME_ICON => Path.Combine(iconSourceRoot, dev.name + hd),
            ScreenDeviceInfo.DEVICE_NAME_COPYRIGHT => Path.Combine(outputRoot, dev.name + hd),
            _ => Path.Combine(outputRoot, "screenshot", dev.orientationKey, dev.lanKey, dev.name),
        };
    }

    /// <summary>The capture's file name: page + 1 as JPEG; "ad_home_WxH.png" for the promotional pages, "icon.jpg" for
    /// the icon page, "huawei.png" for the copyright page.</summary>
    public static string FileName(ShotDeviceInfo dev, int page) => dev.name switch
    {
        ScreenDeviceInfo.DEVICE_NAME_AD => "ad_home_" + dev.width + "x" + dev.height + ".png",
        ScreenDeviceInfo.DEVICE_NAME_ICON => "icon.jpg",
        ScreenDeviceInfo.DEVICE_NAME_COPYRIGHT => "huawei.png",
        _ => (page + 1) + ".jpg",
    };

    /// <summary>The file a page of a device is captured to; empty when the folders cannot be used.</summary>
    public string CapturePath(ShotDeviceInfo dev, int page)
    {
        var dir = GetSaveDir(dev);
        return dir.Length == 0 ? "" : Path.Combine(dir, FileName(dev, page));
    }

    /// <summary>The PNG copy a converted device also gets: its folder + "/png/" + page + 1 + ".png".</summary>
    public string ConvertedPngPath(ShotDeviceInfo dev, int page)
    {
        var dir = GetSaveDir(dev);
        return dir.Length == 0 ? "" : Path.Combine(dir, "png", (page + 1) + ".png");
    }

    /// <summary>
    /// Deletes the output root with everything in it. Refused (false, with the reason) unless every part of the path is
    /// set, the folder lies strictly inside the root's "ProjectOutPut", and no folder on the way is a link (which could
    /// point anywhere). A missing folder is nothing to clear and counts as done.
    /// </summary>
    public bool Clear(out string why)
    {
        why = problem ?? "";
        if (why.Length > 0) return false;
        var output = Path.GetFullPath(outputRoot);
        var inside = Path.GetFullPath(Path.Combine(root, DIR_OUTPUT));
        if (!IsStrictlyInside(output, inside))
        {
            why = output + " is not inside " + inside;
            return false;
        }
        for (var d = new DirectoryInfo(output); d != null && d.FullName.Length > inside.Length; d = d.Parent)
        {
            if (d.Exists && d.LinkTarget != null)
            {
                why = d.FullName + " is a link";
                return false;
            }
        }
        if (!Directory.Exists(output)) return true;
        try
        {
            Directory.Delete(output, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = "cannot delete " + output + ": " + e.Message;
            return false;
        }
    }

    /// <summary>Whether <paramref name="path"/> is a folder below <paramref name="dir"/> (not <paramref name="dir"/> itself).</summary>
    public static bool IsStrictlyInside(string path, string dir)
    {
        var p = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var d = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
        return p.Length > d.Length + 1 && p.StartsWith(d + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
