using System.Numerics;
using Engine;
using Tarvik;

namespace Game.app;

/// <summary>System-bar insets, orientation and screen-size change detectors, and the orientation policy.</summary>
public static class Device
{
    // Detector state, shared by every caller: the first poll after a change sees it.
    public static ScreenOrientation orientationPre;
    public static ScreenOrientation orientationCur;
    public static int screenWidthPre;
    public static int screenWidthCur;
    public static int screenHeightPre;
    public static int screenHeightCur;

    static OrthoCamera? camera_;
    /// <summary>The main camera, taken from the scene root the first time it is asked for.</summary>
    public static OrthoCamera? camera
    {
        get => camera_ ??= Common.GetMainCamera();
        set => camera_ = value;
    }

    /// <summary>The banner height in world units, published by the ad dispatcher while a banner shows.</summary>
    public static Func<float>? bannerHeightWorld { get; set; }
    /// <summary>Whether this is the tablet edition, answered by the store layer.</summary>
    public static Func<bool>? appForPad { get; set; }

    /// <summary>Forgets the detector state and the camera (a new scene, or a test).</summary>
    public static void Reset()
    {
        orientationPre = orientationCur = ScreenOrientation.Unknown;
        screenWidthPre = screenWidthCur = screenHeightPre = screenHeightCur = 0;
        camera_ = null;
    }

    public static int heightSystemTopBar => CommonUtils.GetTopBarHeight();
    public static int heightSystemHomeBar => CommonUtils.GetBottomNavigationBarHeight();
    public static bool isiPhoneX() => CommonUtils.IsiPhoneX();

    public static bool isLandscape => Screen.width > Screen.height;
    public static bool isLandscapeLeft => Screen.orientation == ScreenOrientation.LandscapeLeft;
    public static bool isLandscapeRight => Screen.orientation == ScreenOrientation.LandscapeRight;

    static bool isPortrait => Screen.height >= Screen.width;

    public static float offsetTop => isPortrait ? heightSystemTopBar : 0;

    public static float offsetBottom
    {
        get
        {
            if (isPortrait) return heightSystemHomeBar;
            if (Common.isAndroid) return 0;
            return Common.isiOS ? heightSystemTopBar : 0;
        }
    }

    public static float offsetLeft
    {
        get
        {
            if (isPortrait || Common.isAndroid) return 0;
            return isLandscapeLeft ? heightSystemTopBar : 0;
        }
    }

    public static float offsetRight
    {
        get
        {
            if (isPortrait) return 0;
            if (Common.isAndroid) return isLandscapeRight ? heightSystemHomeBar : heightSystemTopBar;
            return isLandscapeRight ? heightSystemTopBar : 0;
        }
    }

    static float ToWorld(float px) => camera is { } cam ? Common.ScreenToWorldWidth(cam, px) : 0;
    public static float offsetLeftWorld => ToWorld(offsetLeft);
    public static float offsetRightWorld => ToWorld(offsetRight);
    public static float offsetTopWorld => ToWorld(offsetTop);
    public static float offsetBottomWorld => ToWorld(offsetBottom);
    public static float offsetBottomWithAdBannerWorld => offsetBottomWorld + 1.1f * (bannerHeightWorld?.Invoke() ?? 0);

    /// <summary>The reference resolution of the main canvas's scaler.</summary>
    public static Vector2 sizeDesign => Common.sceneRoot?.sizeDesign ?? new Vector2(2048, 1536);

    // Each detector reports a change once; the next poll sees none. The first poll (nothing recorded yet) only records.
    static bool Changed<T>(ref T pre, ref T cur, T now) where T : struct
    {
        var eq = EqualityComparer<T>.Default;
        if (eq.Equals(pre, default) && eq.Equals(cur, default)) pre = cur = now;
        cur = now;
        bool changed = !eq.Equals(pre, cur);
        pre = cur;
        return changed;
    }

    public static bool isDeviceDidRotation
    {
        get
        {
            bool changed = Changed(ref orientationPre, ref orientationCur, Screen.orientation);
            if (changed) Log.Debug("DeviceDidRotation Screen.orientation=" + orientationCur);
            return changed;
        }
    }

    public static bool isScreenWidthDidChange => Changed(ref screenWidthPre, ref screenWidthCur, Screen.width);

    public static bool isScreenHeightDidChange
    {
        get
        {
            bool changed = Changed(ref screenHeightPre, ref screenHeightCur, Screen.height);
            if (changed) Log.Debug("isScreenHeightDidChange Screen.height=" + screenHeightCur);
            return changed;
        }
    }

    /// <summary>Width first: after a rotation the width change shows this frame and the height change the next.</summary>
    public static bool isScreenDidChange => isScreenWidthDidChange || isScreenHeightDidChange;

    /// <summary>Automatic rotation between the two landscapes (tablet edition) or the two portraits.</summary>
    public static void InitOrientation()
    {
        bool pad = appForPad?.Invoke() ?? false;
        Screen.requestedOrientation = ScreenOrientation.AutoRotation;
        Screen.autorotateToLandscapeLeft = pad;
        Screen.autorotateToLandscapeRight = pad;
        Screen.autorotateToPortrait = !pad;
        Screen.autorotateToPortraitUpsideDown = !pad;
    }
}
