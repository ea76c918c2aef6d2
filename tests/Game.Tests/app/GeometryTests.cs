/*
 * Checks the conversions in Common between world units, screen pixels and canvas units, along with
 * where Common finds its camera, canvas size and input position. Each conversion test first sets
 * the static Screen, then builds a camera of the same size and compares results with hand-worked
 * numbers, often converting back as well. World to canvas is the product of two steps, world to
 * screen and screen to canvas. The later tests set the static scene root and input frame instead,
 * so the order of statements inside them matters.
 */
using System.Numerics;
using Engine;
using Game.app;
using Game.Tests.Support;

namespace Game.Tests.app;

/// <summary>
/// Screen, Common.sceneRoot and Input are static, and xUnit does not run tests of one collection in
/// parallel with each other, so one test cannot change the screen size under another.
/// </summary>
[Collection(GlobalsCollection.Name)]
public class GeometryTests : GlobalStateTest
{
    /// <summary>
    /// The orthographic size is half the visible world height, so the default 5 shows 10 world
    /// units from bottom to top.
    /// </summary>
    static OrthoCamera Cam(int w, int h, float o = 5f) => new(w, h) { orthographicSize = o };

    // Screen height, a screen width, and the world width it gives with orthographic size 5.
    [Theory]
    [InlineData(1080, 540f, 5f)]
    [InlineData(1081, 540f, 5f)] // h2 = 1081 / 2 = 540, integer division
    [InlineData(1081, 100f, 0.9259259f)]
    [InlineData(768, 384f, 5f)]
    [InlineData(3, 2f, 10f)] // h2 = 1
    public void ScreenToWorld_scales_by_half_the_screen_height_in_whole_pixels(int screenH, float px, float world)
    {
        Screen.Set(1920, screenH);
        var cam = Cam(1920, screenH);
        // Width and height share one scale, taken from the height: 100 px on a 1081 px high screen
        // is 100 * 5 / 540 = 0.9259. The screen width of 1920 plays no part.
        Assert.Equal(world, Common.ScreenToWorldWidth(cam, px), 4);
        Assert.Equal(world, Common.ScreenToWorldHeight(cam, px), 4);
        Assert.Equal(px, Common.WorldToScreenWidth(cam, world), 3);
        Assert.Equal(px, Common.WorldToScreenHeight(cam, world), 3);
        // This comparison has no tolerance. It can hold because doubling a float is exact, so
        // twice the pixels gives exactly twice the world size.
        Assert.Equal(new Vector2(world, 2 * world), Common.ScreenToWorldSize(cam, new Vector2(px, 2 * px)));
    }

    [Fact]
    public void World_size_of_the_camera()
    {
        Screen.Set(1920, 1080);
        var cam = Cam(1920, 1080, 5);
        Assert.Equal(new Vector2(2 * 5 * 1920 / 1080f, 10), Common.GetWorldSize(cam));
        // Despite its name this is half the visible width: 5 * 1920 / 1080 = 8.89, where
        // GetWorldSize above gives 17.78.
        Assert.Equal(5 * 1920 / 1080f, Common.GetCameraWorldSizeWidth(cam), 5);
        Assert.Equal(new Vector2(1080, 540), Common.WorldToScreenSize(cam, new Vector2(10, 5)));
    }

    [Fact]
    public void Screen_and_canvas_convert_per_axis()
    {
        Screen.Set(1024, 768);
        var c = new Vector2(2048, 1536);
        Assert.Equal(200, Common.ScreenToCanvasWidth(c, 100));
        Assert.Equal(200, Common.ScreenToCanvasHeigt(c, 100));
        Assert.Equal(50, Common.CanvasToScreenWidth(c, 100));
        Assert.Equal(50, Common.CanvasToScreenHeight(c, 100));
        Assert.Equal(new Vector2(20, 40), Common.ScreenToCanvasSize(c, new Vector2(10, 20)));
        Assert.Equal(new Vector2(20, 40), Common.ScreenToCanvasPoint(c, new Vector2(10, 20)));
        Assert.Equal(new Vector2(5, 10), Common.CanvasToScreenSize(c, new Vector2(10, 20)));
        Assert.Equal(new Vector2(5, 10), Common.CanvasToScreenPoint(c, new Vector2(10, 20)));

        var cw = new Vector2(1000, 1536); // a canvas whose axes scale differently
        // With the first canvas both axes scale by 2, so mixed-up axes would go unnoticed. Here
        // 100 px become 97.66 units across but 200 units up.
        Assert.Equal(1000 * 100 / 1024f, Common.ScreenToCanvasWidth(cw, 100), 4);
        Assert.Equal(1536 * 100 / 768f, Common.ScreenToCanvasHeigt(cw, 100), 4);
    }

    [Fact]
    public void World_and_canvas_go_through_the_screen()
    {
        Screen.Set(1024, 768);
        var cam = Cam(1024, 768, 5);
        var c = new Vector2(2048, 1536);
        // 1 world unit = 384 / 5 = 76.8 px = 153.6 canvas units on both axes.
        Assert.Equal(153.6f, Common.WorldToCanvasWidth(cam, c, 1), 3);
        Assert.Equal(153.6f, Common.WorldToCanvasHeight(cam, c, 1), 3);
        Assert.Equal(1f, Common.CanvasToWorldWidth(cam, c, 153.6f), 4);
        Assert.Equal(1f, Common.CanvasToWorldHeight(cam, c, 153.6f), 4);
    }

    [Fact]
    public void Points_and_rects_use_the_camera_projection_with_a_bottom_left_origin()
    {
        Screen.Set(1024, 768);
        var cam = Cam(1024, 768, 5);
        // Moving the camera to x = 1 puts world point (1, 0) at the screen centre, (512, 384). A
        // conversion that ignored the camera position would be 76.8 px off.
        cam.position = new Vector2(1, 0);
        // The camera centre is the screen centre; its bottom-left corner is screen (0, 0).
        var rc = Common.WorldToScreenRect(cam, new Rect(1, 0, 2, 1));
        Assert.Equal(512, rc.x, 3);
        Assert.Equal(384, rc.y, 3);
        Assert.Equal(153.6f, rc.width, 3);
        Assert.Equal(76.8f, rc.height, 3);
        var back = Common.ScreenToWorldTRect(cam, rc);
        Assert.Equal(1, back.x, 4);
        Assert.Equal(0, back.y, 4);
        Assert.Equal(2, back.width, 4);
        Assert.Equal(1, back.height, 4);

        // Half the visible width is 5 * 1024 / 768 = 6.67, so the left edge lies at 1 - 6.67 =
        // -5.67 and the bottom edge at -5.
        var corner = Common.WorldToCanvasPoint(cam, new Vector2(2048, 1536), new Vector2(1 - 5 * 1024 / 768f, -5));
        Assert.Equal(0, corner.X, 2);
        Assert.Equal(0, corner.Y, 2);
    }

    [Fact]
    public void Rect_of_bounds_starts_at_the_minimum_corner()
    {
        // Bounds takes a centre and a full size, so the corner is 10 - 4 / 2 = 8 and 20 - 6 / 2 =
        // 17; z is dropped.
        var r = Common.GetRectOfBounds(new Bounds(new Vector3(10, 20, 3), new Vector3(4, 6, 1)));
        Assert.Equal(new Rect(8, 17, 4, 6), r);
    }

    [Fact]
    public void A_one_pixel_high_screen_converts_to_zero_with_an_error()
    {
        Screen.Set(100, 1);
        // Half of 1 in whole pixels is 0, which cannot be divided by; the answer is 0 and the
        // logged error names the method.
        Assert.Equal(0, Common.ScreenToWorldWidth(Cam(100, 1), 50));
        Assert.Contains(Errors, e => e.Contains("ScreenToWorldWidth"));
    }

    sealed class Root(OrthoCamera cam, Vector2 canvas) : ISceneRootInfo
    {
        public OrthoCamera? mainCamera => cam;
        public Vector2 sizeCanvas => canvas;
        public Vector2 sizeDesign => new(2048, 1536);
    }

    [Fact]
    public void Camera_and_canvas_come_from_the_scene_root()
    {
        Screen.Set(800, 600);
        // These two checks must come before sceneRoot is assigned: without a root there is no
        // camera, and the canvas size is the screen size.
        Assert.Null(Common.GetMainCamera());
        Assert.Equal(new Vector2(800, 600), Common.sizeCanvas);
        var cam = Cam(800, 600);
        Common.sceneRoot = new Root(cam, new Vector2(2048, 1536));
        Assert.Same(cam, Common.GetMainCamera());
        Assert.Same(cam, Device.camera);
        Assert.Equal(new Vector2(2048, 1536), Common.sizeCanvas);
    }

    [Fact]
    public void Input_position_is_the_first_touch_else_the_pointer()
    {
        Screen.Set(800, 600);
        var cam = Cam(800, 600);
        Engine.Input.Input.Set(f => f.pointer = new Vector2(400, 300));
        Assert.Equal(new Vector2(400, 300), Common.GetInputPosition());
        // The pointer is in the middle of the 800 x 600 screen, which is the world origin for a
        // camera that has not been moved.
        Assert.Equal(Vector2.Zero, Common.GetInputPositionWorld(cam));
        Engine.Input.Input.Set(f =>
        {
            f.pointer = new Vector2(1, 1);
            f.touches.Add(new Engine.Input.Touch(0, new Vector2(10, 20), Engine.Input.TouchPhase.Began));
            f.touches.Add(new Engine.Input.Touch(1, new Vector2(30, 40), Engine.Input.TouchPhase.Began));
        });
        Assert.Equal(new Vector2(10, 20), Common.GetInputPosition());
    }
}
