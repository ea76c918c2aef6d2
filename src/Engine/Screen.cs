namespace Engine;

/// <summary>Screen orientations. 0 means not known yet, so a detector can tell "never read" apart.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>
/// The screen as the game sees it: size in pixels and orientation. The window feeds it every frame;
/// tests set it directly. A desktop window has no rotation sensor, so its orientation follows its shape.
/// </summary>
public static class Screen
{
    public static int width { get; private set; } = 1;
    public static int height { get; private set; } = 1;
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.Unknown;

    /// <summary>The orientation requested by the app (AutoRotation lets the device pick among the allowed ones).</summary>
    public static ScreenOrientation requestedOrientation { get; set; } = ScreenOrientation.AutoRotation;
    public static bool autorotateToPortrait { get; set; } = true;
    public static bool autorotateToPortraitUpsideDown { get; set; } = true;
    public static bool autorotateToLandscapeLeft { get; set; } = true;
    public static bool autorotateToLandscapeRight { get; set; } = true;

    /// <summary>Sets the size; the orientation follows the shape (landscape-left when wider than high).</summary>
    public static void Set(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        orientation = width > height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    }

    /// <summary>Sets size and orientation as a device would report them.</summary>
    public static void Set(int w, int h, ScreenOrientation o)
    {
        Set(w, h);
        orientation = o;
    }
}
