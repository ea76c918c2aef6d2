using Engine;
using Game.app;

namespace Game.services;

/// <summary>The store version check and the store pages.</summary>
public sealed partial class AppVersion
{
    public const string STRING_KEY_APP_CHECK_FINISHED = "app_check_finished";

    /// <summary>The tablet edition: its package name says so (and on the Windows store, its name).</summary>
    public static bool appForPad
    {
        get
        {
            var pkg = BuildPlatform.appPackage() ?? "";
            if (pkg.Contains(".pad", StringComparison.Ordinal) || pkg.Contains(".ipad", StringComparison.Ordinal)) return true;
            return BuildPlatform.isWinUWP && (BuildPlatform.appName() ?? "").ToLowerInvariant().Contains("hd", StringComparison.Ordinal);
        }
    }

    /// <summary>Whether the store has been seen offering this version (ads and some links wait for it).</summary>
    public static bool appCheckHasFinished
    {
        get
        {
            if (BuildPlatform.isEditor) return true;
            if (BuildPlatform.isMonoPlayer) return false;
            if (BuildPlatform.isAndroid && Config.main.channel == Config.CHANNEL_TAPTAP) return true;
            bool ret = SettingsStore.main.GetInt(STRING_KEY_APP_CHECK_FINISHED, 0) != 0;
            Log.Debug("appCheckHasFinished:ret=" + (ret ? "true" : "false"));
            return ret;
        }
    }
}
