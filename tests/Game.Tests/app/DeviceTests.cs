/*
 * Checks how Device turns screen size, orientation and system bar heights into insets, in pixels
 * and in world units, and how it reports size changes and rotation. Screen.Set provides the
 * screen, a fake host the bar heights, and assignable members of Device the camera, the banner
 * height and the tablet choice. The change properties remember the last poll, so reading one
 * alters what the next read returns and the order of the assertions matters.
 */
using System.Numerics;
using Engine;
using Game.app;
using Game.Tests.Support;
using Tarvik;

namespace Game.Tests.app;

[Collection(GlobalsCollection.Name)]
public class DeviceTests : GlobalStateTest
{
    /// <summary>
    /// Two different heights, so an inset taken from the wrong bar shows up.
    /// </summary>
    const int T = 60, B = 90;

    /// <summary>
    /// In landscape only Android turned right uses the bottom bar's height; the other landscape
    /// rows use the top bar's, which iOS applies to the bottom edge as well as to one side.
    /// </summary>
    public static TheoryData<string, int, int, ScreenOrientation, float, float, float, float> Insets => new()
    {
        // platform, width, height, orientation, top, bottom, left, right
        { "android", 1080, 1920, ScreenOrientation.Portrait, T, B, 0, 0 },
        { "android", 1080, 1080, ScreenOrientation.Portrait, T, B, 0, 0 }, // height >= width counts as portrait
        { "android", 1920, 1080, ScreenOrientation.LandscapeRight, 0, 0, 0, B },
        { "android", 1920, 1080, ScreenOrientation.LandscapeLeft, 0, 0, 0, T },
        { "ios", 1080, 1920, ScreenOrientation.Portrait, T, B, 0, 0 },
        { "ios", 1920, 1080, ScreenOrientation.LandscapeLeft, 0, T, T, 0 },
        { "ios", 1920, 1080, ScreenOrientation.LandscapeRight, 0, T, 0, T },
        { "desktop", 1920, 1080, ScreenOrientation.LandscapeLeft, 0, 0, T, 0 },
        { "desktop", 1920, 1080, ScreenOrientation.LandscapeRight, 0, 0, 0, T },
    };

    [Theory]
    [MemberData(nameof(Insets))]
    public void Insets_keep_the_system_bars_free(string platform, int w, int h, ScreenOrientation o,
        float top, float bottom, float left, float right)
    {
        // A name other than "android" or "ios" falls through to the desktop.
        var host = FakeAndroidHost.Install(platform switch
        {
            "android" => Platform.Android(),
            "ios" => Platform.IOS(),
            _ => Platform.Desktop(),
        });
        host.Answer(CommonBridgeAndroid.CLASS_SCREEN, "getTopBarHeight", T)
            .Answer(CommonBridgeAndroid.CLASS_SCREEN, "getBottomNavigationBarHeight", B);
        if (platform != "android") PlatformWrapper.platform = new CommonBridgeAndroid(host); // same bar heights everywhere
        Screen.Set(w, h, o);
        Assert.Equal((top, bottom, left, right), (Device.offsetTop, Device.offsetBottom, Device.offsetLeft, Device.offsetRight));
    }

    [Fact]
    public void Desktop_has_no_system_bars()
    {
        // A portrait screen, where nonzero bar heights would appear in the top and bottom insets.
        Screen.Set(1080, 1920);
        Assert.Equal(0, Device.heightSystemTopBar);
        Assert.Equal(0, Device.heightSystemHomeBar);
        Assert.Equal(0, Device.offsetTop);
        Assert.Equal(0, Device.offsetBottom);
    }

    [Fact]
    public void World_insets_use_the_camera_and_the_banner()
    {
        var host = FakeAndroidHost.Install();
        // Half the screen height, 540 pixels, matches an orthographic size of 5, so the 108 pixel
        // bar becomes 5 * 108 / 540 = 1 unit.
        host.Answer(CommonBridgeAndroid.CLASS_SCREEN, "getTopBarHeight", 54)
            .Answer(CommonBridgeAndroid.CLASS_SCREEN, "getBottomNavigationBarHeight", 108);
        Screen.Set(1080, 1080, ScreenOrientation.Portrait);
        Device.camera = new OrthoCamera(1080, 1080) { orthographicSize = 5 };
        Assert.Equal(0.5f, Device.offsetTopWorld, 5);   // 5 * 54 / 540
        Assert.Equal(1f, Device.offsetBottomWorld, 5);
        Device.bannerHeightWorld = () => 2f;
        // The bottom inset of 1 plus 2.2 for a banner of 2: Device reserves more than the bare
        // height the delegate returns.
        Assert.Equal(1f + 2.2f, Device.offsetBottomWithAdBannerWorld, 5);
    }

    [Fact]
    public void Without_a_camera_world_insets_are_zero()
    {
        // States the precondition: no earlier test may have left a camera behind.
        Assert.Null(Device.camera);
        Assert.Equal(0, Device.offsetBottomWorld);
    }

    [Fact]
    public void Size_change_is_reported_once_width_first_then_height()
    {
        Screen.Set(1080, 1920, ScreenOrientation.Portrait);
        Assert.False(Device.isScreenDidChange); // first poll only records
        Assert.False(Device.isScreenDidChange);
        // Both dimensions change at once, but each poll reports only one of them, so two polls are
        // needed before the answer is false again.
        Screen.Set(1920, 1080, ScreenOrientation.LandscapeLeft);
        Assert.True(Device.isScreenDidChange);  // width
        Assert.True(Device.isScreenDidChange);  // height, one frame later
        Assert.False(Device.isScreenDidChange);
        // Only the height changes, from 1080 to 1000, so a single poll uses up the change.
        Screen.Set(1920, 1000, ScreenOrientation.LandscapeLeft);
        Assert.True(Device.isScreenDidChange);
        Assert.False(Device.isScreenDidChange);
        Assert.Contains(logs, l => l.text == "isScreenHeightDidChange Screen.height=1000");
    }

    [Fact]
    public void Rotation_is_seen_by_the_first_poll_only()
    {
        Screen.Set(1080, 1920, ScreenOrientation.Portrait);
        // This poll records portrait; without it there would be nothing to compare the new
        // orientation with.
        Assert.False(Device.isDeviceDidRotation);
        Screen.Set(1920, 1080, ScreenOrientation.LandscapeRight);
        Assert.True(Device.isDeviceDidRotation);
        Assert.False(Device.isDeviceDidRotation); // a second screen polling in the same frame
        Assert.Contains(logs, l => l.text == "DeviceDidRotation Screen.orientation=LandscapeRight");
        Assert.True(Device.isLandscape);
        Assert.True(Device.isLandscapeRight);
        Assert.False(Device.isLandscapeLeft);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void InitOrientation_allows_the_two_landscapes_on_the_tablet_edition_else_the_two_portraits(bool pad, bool portrait, bool landscape)
    {
        // The choice has to be in place before InitOrientation, which reads it to set the four
        // flags.
        Device.appForPad = () => pad;
        Device.InitOrientation();
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.requestedOrientation);
        Assert.Equal(portrait, Screen.autorotateToPortrait);
        Assert.Equal(portrait, Screen.autorotateToPortraitUpsideDown);
        Assert.Equal(landscape, Screen.autorotateToLandscapeLeft);
        Assert.Equal(landscape, Screen.autorotateToLandscapeRight);
    }

    [Fact]
    public void Design_size_comes_from_the_scene_root()
    {
        // Nothing is set up here, so this is the design size Device gives in the test's starting
        // state.
        Assert.Equal(new Vector2(2048, 1536), Device.sizeDesign);
    }
}
