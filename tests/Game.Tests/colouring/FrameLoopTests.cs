/*
 * Drives the fixture's shared window through real frames and checks which of them draw and what
 * they show. Work that touches the GPU runs inside gpu.Run, which hands plain results back for the
 * assertions outside it. One test plays scripted input into a colouring board and compares the
 * pixels read back after each drawn frame. The other does single texture operations, first outside
 * a frame and then inside one, and checks the Redraw mark after each. Static state such as the
 * input source, routines and tweener is swapped in for a run and put back after it.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Game.app;
using Game.colouring;
using Game.Tests.Support;
using Raylib_cs;

namespace Game.Tests.colouring;

/// <summary>
/// The window's own frame loop on the colouring board, fed by a script: each tick records whether input came, whether
/// the board changed, whether a frame was drawn and what it showed. Every change is on screen in the frame of the tick
/// it happened in (zero frames late), and ticks with nothing going on draw nothing.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class FrameLoopTests : IDisposable
{
    readonly GpuFixture gpu;
    readonly PictureFixture pics = new();
    /// <summary>
    /// Filled by OnLog and read at the end of the frame test, under the same lock because log lines
    /// may come from other threads.
    /// </summary>
    readonly List<string> errors = new();

    public FrameLoopTests(GpuFixture gpu)
    {
        this.gpu = gpu;
        SettingsStore.main = new SettingsStore(null);
        WorldPointer.main = new WorldPointer();
        Log.Line += OnLog;
    }

    void OnLog(LogLevel l, string s) { if (l == LogLevel.Error) lock (errors) errors.Add(s); }

    public void Dispose()
    {
        // Log.Line is static, so a handler left on it would keep this instance alive and
        // collecting errors from later tests.
        Log.Line -= OnLog;
        Input.Set(_ => { });
        Redraw.Reset();
        pics.Dispose();
    }

    /// <summary>
    /// frame holds RGBA bytes, four per pixel, and is null on a tick that drew nothing.
    /// </summary>
    sealed record Tick(int index, bool input, bool changed, bool drawn, byte[]? frame);

    /// <summary>What of the board can be seen: where the picture is, how big, how many fills.</summary>
    static string State(GameFillColor b)
    {
        var (c, size) = b.meshTex.bounds;
        return $"{c} {size} {b.listColorFill.Count}";
    }

    /// <summary>The window pixel (top-left origin) over the centre of picture pixel (x, y).</summary>
    static Vector2 WindowPixelOf(GameFillColor b, OrthoCamera cam, float x, float y)
    {
        // The half pixel aims at the pixel's centre: in a picture 10 pixels and 5 world units wide
        // centred on 0, x = 8 gives -2.5 + 8.5 / 10 * 5 = 1.75. Screen points count up from the
        // bottom, hence the flip of Y at the end.
        var (c, size) = b.meshTex.bounds;
        var world = new Vector2(c.X - size.X / 2 + (x + 0.5f) / b.picWidth * size.X, c.Y - size.Y / 2 + (y + 0.5f) / b.picHeight * size.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, cam.pixelHeight - s.Y);
    }

    static unsafe byte[] ReadScreen()
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            // The pixels are copied out before the finally block frees the native image. The
            // length relies on the conversion above to four bytes a pixel.
            return new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
        }
        finally { Raylib.UnloadImage(img); }
    }

    [Fact]
    public void Taps_drags_and_wheel_zoom_show_in_the_frame_of_their_own_tick_and_idle_ticks_draw_nothing()
    {
        Vector2 tap = default, dragFrom = default, zoomAt = default;
        int w = 0;
        var ticks = gpu.Run(() =>
        {
            var win = gpu.Window;
            var cam = win.camera;
            var oldSource = Input.source;
            var oldRoutines = Routines.main;
            var oldTweener = Engine.Tweening.Tweener.main;
            Routines.main = new Routines();
            Engine.Tweening.Tweener.main = new Engine.Tweening.Tweener();
            Redraw.Reset();
            var board = new GameFillColor(cam);
            board.LoadGamePic(new ColorItemInfo { id = "p", pic = PictureFixture.Pic, picmask = PictureFixture.Mask }, true);
            board.LayOut();
            w = win.width;
            // These need the laid-out bounds, so they come after LayOut. They are fixed before any
            // input: once the drag or zoom has moved the picture, other picture pixels may lie
            // under the same window spots.
            tap = WindowPixelOf(board, cam, 8, 15);
            dragFrom = WindowPixelOf(board, cam, 30, 10);
            zoomAt = WindowPixelOf(board, cam, 25, 20);
            var script = new ScriptInput(new[]
            {
                $"wait 150", $"tap {tap.X:0} {tap.Y:0}", "wait 150",
                $"drag {dragFrom.X:0} {dragFrom.Y:0} {dragFrom.X + 40:0} {dragFrom.Y + 25:0} 100", "wait 150",
                $"wheel {zoomAt.X:0} {zoomAt.Y:0} 2", "wait 150",
            }.Select(l => ScriptInput.Parse(l, out _)!).ToList());
            Input.source = script;
            byte[]? shown = null;
            // The pointer is processed before the board updates, so the board can react to input
            // in the same tick.
            Action<float> update = _ => { WorldPointer.main.Process(cam); board.Update(); };
            Action drawWorld = board.Render;
            Action drawn = () => shown = ReadScreen();
            win.Update += update;
            win.DrawWorld += drawWorld;
            win.FrameDrawn += drawn;
            win.checkSkippedFrames = true;
            var list = new List<Tick>();
            try
            {
                // The cap ends the loop even if the script never finishes.
                for (int i = 0; i < 600 && !script.finished; i++)
                {
                    var before = State(board);
                    // Cleared each tick, so that a tick without a draw records null and not the
                    // previous frame.
                    shown = null;
                    long n = win.framesDrawn;
                    win.Frame();
                    list.Add(new Tick(i, Input.hadEvents, State(board) != before, win.framesDrawn > n, shown));
                }
            }
            finally
            {
                // The window outlives this test, so its handlers come off before the board they
                // use is destroyed.
                win.Update -= update;
                win.DrawWorld -= drawWorld;
                win.FrameDrawn -= drawn;
                win.checkSkippedFrames = false;
                Input.source = oldSource;
                board.Destroy();
                Routines.main = oldRoutines;
                Engine.Tweening.Tweener.main = oldTweener;
            }
            return list;
        });

        var changes = ticks.Where(t => t.changed).ToList();
        // The tap's fill, the drag's moves, the two wheel steps' zoom.
        Assert.True(changes.Count >= 3, "changes in ticks " + string.Join(",", changes.Select(t => t.index)));
        byte[]? lastShown = null;
        foreach (var t in ticks)
        {
            if (t.changed)
            {
                Assert.True(t.drawn, $"tick {t.index} changed the board but drew no frame");
                // Compares with the last frame drawn, however many idle ticks lie between; the
                // first drawn frame has nothing to compare with.
                Assert.True(lastShown == null || !t.frame!.AsSpan().SequenceEqual(lastShown), $"tick {t.index}: the frame does not show the change");
            }
            if (t.drawn) lastShown = t.frame;
        }
        // The fill is on screen in the frame of the tick the finger came up (red, the default fill colour).
        var fillTick = ticks.First(t => t.changed);
        // Byte offset of the tapped pixel, rows running from the top: with w = 800, a tap at (100,
        // 50) gives (100 + 800 * 50) * 4 = 160400.
        int i0 = ((int)tap.X + w * (int)tap.Y) * 4;
        var px = fillTick.frame!;
        Assert.Equal((255, 0, 0), (px[i0], px[i0 + 1], px[i0 + 2]));
        // Ticks with neither input nor a change draw nothing (the first draws the board).
        var idleDrawn = ticks.Skip(1).Where(t => !t.input && !t.changed && t.drawn).Select(t => t.index).ToList();
        Assert.True(idleDrawn.Count == 0, "idle ticks that drew: " + string.Join(",", idleDrawn));
        // Keeps the idle check from passing just because nearly every tick drew: of 101 ticks, at
        // least 51 must draw nothing.
        Assert.True(ticks.Count(t => !t.drawn) > ticks.Count / 2, $"{ticks.Count(t => t.drawn)} of {ticks.Count} ticks drew");
        lock (errors) Assert.Empty(errors);
    }

    [Fact]
    public void Drawing_into_a_picture_or_uploading_one_marks_the_frame_unless_it_happens_while_the_frame_is_drawn()
    {
        var results = gpu.Run(() =>
        {
            using var rt = new Engine.Gfx.RenderTexture(8, 8);
            using var rt2 = new Engine.Gfx.RenderTexture(8, 8);
            var tex = new Engine.Gfx.Texture(8, 8, Engine.Gfx.TextureFormat.RGBA32);
            var cases = new (string what, Action act)[]
            {
                ("draw into a render texture", () => { rt.Begin(); rt.End(); }),
                ("copy a picture into it", () => rt.CopyFrom(tex)),
                ("copy a render texture", () => rt2.CopyFrom(rt)),
                ("upload a picture", () => tex.Apply(false)),
            };
            var r = new List<(string, bool outside, bool inside)>();
            foreach (var (what, act) in cases)
            {
                // Take also clears the mark, so the next Take reports only what act did.
                Redraw.Take();
                act();
                bool outside = Redraw.Take();
                // The same work inside a drawn frame of the window.
                Action overlay = act;
                gpu.Window.DrawOverlay += overlay;
                try
                {
                    // An unmarked frame is skipped, and then the overlay would not run and the
                    // check would prove nothing.
                    Redraw.Mark();
                    gpu.Window.Frame();
                }
                finally { gpu.Window.DrawOverlay -= overlay; }
                // The frame used up the mark set before it, so a mark found here was left by act
                // during the draw.
                r.Add((what, outside, Redraw.Take()));
            }
            tex.Dispose();
            return r;
        });
        foreach (var (what, outside, inside) in results)
        {
            Assert.True(outside, what + " marked no frame");
            Assert.False(inside, what + " during the draw marked another frame");
        }
    }
}
