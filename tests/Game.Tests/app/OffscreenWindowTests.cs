using System.Numerics;
using Engine;
using Engine.Gfx;
using Engine.Input;
using Game.Tests.Support;

namespace Game.Tests.app;

/// <summary>
/// The window drawing off-screen at a size of its own, larger than the virtual screen it runs on: the game sees that
/// size, every pixel of it can be read back (a window that large could not be), pointer positions are mapped from the
/// window to it, and it goes back to the window's own size.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class OffscreenWindowTests
{
    readonly GpuFixture gpu;

    public OffscreenWindowTests(GpuFixture gpu) => this.gpu = gpu;

    /// <summary>A source with one touch at a window pixel (bottom-left origin).</summary>
    sealed class TouchAt(Vector2 p) : IInputSource
    {
        public void Poll(InputFrame f, int screenHeight)
        {
            f.pointer = p;
            f.touches.Add(new Touch(0, p, TouchPhase.Began));
        }
    }

    static readonly Color Red = Color.FromBytes(220, 30, 30), Green = Color.FromBytes(30, 200, 60),
        Blue = Color.FromBytes(40, 60, 230), White = Color.FromBytes(255, 255, 255);

    [Fact]
    public void A_frame_larger_than_the_screen_is_drawn_and_read_whole_and_the_pointer_lands_on_it()
    {
        const int W = 2000, H = 1500;
        var (capture, screen, cam, touch, windowPoint, shot, after) = gpu.Run(() =>
        {
            var win = gpu.Window;
            var oldSource = Input.source;
            // Four quadrants in the screen's own pixels (y up).
            Action draw = () =>
            {
                int w = Screen.width, h = Screen.height;
                Gpu.PushOrtho(0, w, 0, h);
                Gpu.FillRect(0, 0, w / 2f, h / 2f, Red);
                Gpu.FillRect(w / 2f, 0, w, h / 2f, Green);
                Gpu.FillRect(0, h / 2f, w / 2f, h, Blue);
                Gpu.FillRect(w / 2f, h / 2f, w, h, White);
                Gpu.PopOrtho();
            };
            win.DrawOverlay += draw;
            Texture? got = null;
            try
            {
                Assert.True(win.SetRenderSize(W, H));
                // Mapped back to the window: the window is 640 x 480, so the picture is shown at 0.32.
                var centre = win.ScreenToWindowTopLeft(new Vector2(W / 2f, H / 2f));
                Input.source = new TouchAt(new Vector2(centre.X, win.windowHeight - centre.Y));
                win.RequestCapture(t => got = t);
                var path = Path.Combine(Path.GetTempPath(), "cb-offscreen-" + Guid.NewGuid().ToString("N")[..8] + ".png");
                win.RequestScreenshot(path);
                win.Frame();
                var seen = (Screen.width, Screen.height);
                var camSize = (win.camera.pixelWidth, win.camera.pixelHeight);
                var touched = Input.touchCount > 0 ? Input.GetTouch(0).position : new Vector2(-1, -1);
                var shotPic = Texture.LoadFromData(File.ReadAllBytes(path));
                File.Delete(path);
                win.ClearRenderSize();
                Input.source = null;
                win.Frame();
                return (got, seen, camSize, touched, centre, shotPic, (Screen.width, Screen.height));
            }
            finally
            {
                win.DrawOverlay -= draw;
                Input.source = oldSource;
                win.ClearRenderSize();
            }
        });
        Assert.Equal((W, H), screen);
        Assert.Equal((W, H), cam);
        Assert.NotNull(capture);
        Assert.Equal((W, H), (capture!.width, capture.height));
        var px = capture.ToRgba();
        (byte, byte, byte) At(int x, int y) { int i = (x + y * W) * 4; return (px[i], px[i + 1], px[i + 2]); }
        // Rows bottom first: (x, y) from the bottom-left. The top-right lies far outside the 1280 x 1024 screen.
        Assert.Equal((220, 30, 30), At(5, 5));
        Assert.Equal((30, 200, 60), At(W - 5, 5));
        Assert.Equal((40, 60, 230), At(5, H - 5));
        Assert.Equal((255, 255, 255), At(W - 5, H - 5));
        Assert.Equal(new Vector2(320, 240), windowPoint);
        Assert.True(Vector2.Distance(new Vector2(W / 2f, H / 2f), touch) < 4, "the touch landed at " + touch);
        // A screenshot is the whole off-screen picture, upright: blue at the top-left.
        Assert.Equal((W, H), (shot!.width, shot.height));
        var s = shot.ToRgba();
        int top = ((H - 5) * W + 5) * 4;
        Assert.Equal((40, 60, 230), (s[top], s[top + 1], s[top + 2]));
        Assert.Equal((640, 480), after);
    }
}
