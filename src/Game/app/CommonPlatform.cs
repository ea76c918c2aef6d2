/*
 * Forwards platform flags from Platform.current, read anew at every access, so SetMonoPlayer takes
 * effect at once by swapping in a changed copy.
 */
namespace Game.app;

public static partial class Common
{
    public static bool isAndroid => Platform.current.isAndroid;
    public static bool isiOS => Platform.current.isiOS;
    /// <summary>
    /// When true, Config.Load skips the channel file and the channel is "fb".
    /// </summary>
    public static bool isWeb => Platform.current.isWeb;
    public static bool isPC => Platform.current.isPC;
    public static bool isMac => Platform.current.isMac;
    public static bool isWin => Platform.current.isWin;
    /// <summary>
    /// Config.PlatformName tests this before isAndroid, so "win" takes precedence.
    /// </summary>
    public static bool isWinUWP => Platform.current.isWinUWP;
    public static bool isMonoPlayer => Platform.current.isMonoPlayer;
    public static bool isEditor => Platform.current.isEditor;

    /// <summary>Selects the desktop tool edition (the command-line switch sets it at start-up).</summary>
    public static void SetMonoPlayer(bool value) => Platform.current = Platform.current with { isMonoPlayer = value };
}
