namespace Game.app;

/// <summary>
/// The predicates of the platform the app runs on. The desktop build answers as a PC of its OS; tests
/// swap <see cref="current"/> for another profile so that branches of other platforms can run here.
/// </summary>
public sealed record Platform
{
    public string name { get; init; } = "";
    public bool isAndroid { get; init; }
    public bool isiOS { get; init; }
    public bool isWeb { get; init; }
    public bool isPC { get; init; }
    public bool isMac { get; init; }
    public bool isWin { get; init; }
    public bool isWinUWP { get; init; }
    /// <summary>The desktop tool edition: start-up opens the screenshot tool instead of the app.</summary>
    public bool isMonoPlayer { get; init; }
    /// <summary>Running inside a developer's editor, where shipped pictures are read from the source tree.</summary>
    public bool isEditor { get; init; }

    /// <summary>This desktop build on the OS it runs on.</summary>
    public static Platform Desktop() => new()
    {
        name = "desktop",
        isPC = true,
        isWin = OperatingSystem.IsWindows(),
        isMac = OperatingSystem.IsMacOS(),
    };

    public static Platform Android() => new() { name = "android", isAndroid = true };
    public static Platform IOS() => new() { name = "ios", isiOS = true };
    public static Platform Web() => new() { name = "web", isWeb = true };
    public static Platform WinUWP() => new() { name = "winuwp", isWinUWP = true };

    public static Platform current { get; set; } = Desktop();

    /// <summary>The command-line switch that starts the desktop tool edition.</summary>
    public const string ToolSwitch = "--tool";

    public static bool HasToolSwitch(IEnumerable<string> args) => args.Any(a => a == ToolSwitch);
}
