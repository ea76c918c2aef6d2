using System.Numerics;
using Engine;
using Engine.Input;
using Game.colouring;
using Game.Tests.Support;
using Color = Engine.Color;

namespace Game.Tests.colouring;

[Collection(GpuCollection.Name)]
public sealed class BoardTests : IDisposable
{
    readonly GpuFixture gpu;
    readonly PictureFixture pics = new();
    readonly string saveDir = Path.Combine(Path.GetTempPath(), "cb-save-" + Guid.NewGuid().ToString("N")[..8]);
    readonly OrthoCamera cam = new(640, 480);
    readonly List<string> logs = new();
    static readonly Color Red = Color.FromBytes(255, 0, 0), Green = Color.FromBytes(0, 200, 0), Blue = Color.FromBytes(0, 0, 255);

    public BoardTests(GpuFixture gpu)
    {
        this.gpu = gpu;
        SettingsStore.main = new SettingsStore(null);
        WorldPointer.main = new WorldPointer();
        Directory.CreateDirectory(saveDir);
        Log.Line += OnLog;
    }

    void OnLog(LogLevel l, string s) { lock (logs) logs.Add(s); }

    public void Dispose()
    {
        Log.Line -= OnLog;
        Input.Set(_ => { });
        pics.Dispose();
        try { Directory.Delete(saveDir, true); } catch (IOException) { }
    }

    ColorItemInfo Info(string? save = null) => new()
    {
        id = "p", pic = PictureFixture.Pic, picmask = PictureFixture.Mask,
        infoDB = new Game.db.DBItemInfo { filesave = save ?? Path.Combine(saveDir, "p.png") },
    };

    GameFillColor NewBoard(bool isNew = true, ColorItemInfo? info = null)
    {
        var b = new GameFillColor(cam);
        b.LoadGamePic(info ?? Info(), isNew);
        return b;
    }

    /// <summary>The screen point (bottom-left origin) at the centre of picture pixel (x, y).</summary>
    static Vector2 ScreenOf(GameFillColor b, OrthoCamera cam, float x, float y)
    {
        var (c, size) = b.meshTex.bounds;
        var world = new Vector2(c.X - size.X / 2 + (x + 0.5f) / b.picWidth * size.X, c.Y - size.Y / 2 + (y + 0.5f) / b.picHeight * size.Y);
        return cam.WorldToScreenPoint(world);
    }

    void Touch(GameFillColor b, TouchPhase phase, Vector2 p)
    {
        Input.Set(f => { f.pointer = p; f.touches.Add(new Touch(0, p, phase)); });
        WorldPointer.main.Process(cam);
        b.Update();
    }

    void Tap(GameFillColor b, Vector2 p, Vector2? upAt = null)
    {
        Touch(b, TouchPhase.Began, p);
        if (upAt != null) Touch(b, TouchPhase.Moved, upAt.Value);
        Touch(b, TouchPhase.Ended, upAt ?? p);
    }

    void TapPixel(GameFillColor b, int x, int y) => Tap(b, ScreenOf(b, cam, x, y));

    static (byte r, byte g, byte b, byte a) Px(byte[] rgba, int x, int y)
    {
        int i = (x + PictureFixture.W * y) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    static (byte, byte, byte, byte) B(Color c) => c.ToBytes();

    [Fact]
    public void Tap_fills_the_whole_region_and_leaves_lines_and_the_other_region()
    {
        var (paint, records) = gpu.Run(() =>
        {
            var b = NewBoard();
            b.colorFill = Red;
            TapPixel(b, 5, 5);
            return (b.rtMainPaint!.ReadPixelsRgba(), b.listColorFill.Count);
        });
        Assert.Equal(1, records);
        var pic = PictureFixture.PictureRgba();
        for (int y = 0; y < PictureFixture.H; y++)
            for (int x = 0; x < PictureFixture.W; x++)
            {
                var p = Px(paint, x, y);
                if (PictureFixture.IsLine(x, y) || PictureFixture.InB(x, y))
                    Assert.Equal(Px(pic, x, y), p);
                else if (x == 18)
                    Assert.Equal((155, 0, 0, 255), ((int)p.r, (int)p.g, (int)p.b, (int)p.a)); // faint edge over red
                else
                    Assert.Equal(B(Red), p);
            }
    }

    [Fact]
    public void Tap_on_a_line_does_nothing_and_undo_then_undoes_the_real_fill()
    {
        var (afterLine, records, afterUndo) = gpu.Run(() =>
        {
            var b = NewBoard();
            b.colorFill = Red;
            TapPixel(b, 30, 10);
            lock (logs) logs.Clear();
            TapPixel(b, 19, 10);
            var paint = b.rtMainPaint!.ReadPixelsRgba();
            int n = b.listColorFill.Count;
            b.OnDelLast();
            return (paint, n, b.rtMainPaint!.ReadPixelsRgba());
        });
        Assert.Equal(1, records);
        lock (logs) Assert.Contains("Click The Board Color!", logs);
        Assert.Equal(B(Red), Px(afterLine, 30, 10));
        Assert.Equal(Px(PictureFixture.PictureRgba(), 30, 10), Px(afterUndo, 30, 10));
    }

    [Theory]
    [InlineData(3, 0, true)]
    [InlineData(0, 3, true)]
    [InlineData(2, 2, true)]   // 2.83 px
    [InlineData(4, 0, false)]
    [InlineData(3, 3, false)]  // 4.24 px
    public void A_move_of_more_than_three_pixels_pans_instead_of_filling(int dx, int dy, bool fills)
    {
        var (filled, moved) = gpu.Run(() =>
        {
            var b = NewBoard();
            b.colorFill = Red;
            var before = b.meshTex.position;
            var p = ScreenOf(b, cam, 8, 8);
            Tap(b, p, p + new Vector2(dx, dy));
            var paint = b.rtMainPaint!.ReadPixelsRgba();
            return (Px(paint, 5, 5) == B(Red), b.meshTex.position != before);
        });
        Assert.Equal(fills, filled);
        Assert.Equal(!fills, moved);
    }

    [Fact]
    public void Undo_restores_what_each_region_showed_at_any_depth()
    {
        var steps = gpu.Run(() =>
        {
            var b = NewBoard();
            var seen = new List<((byte, byte, byte, byte) a, (byte, byte, byte, byte) bb)>();
            void Snap() { var p = b.rtMainPaint!.ReadPixelsRgba(); seen.Add((Px(p, 5, 5), Px(p, 30, 5))); }
            b.colorFill = Red; TapPixel(b, 5, 5);
            b.colorFill = Green; TapPixel(b, 30, 5);
            b.colorFill = Blue; TapPixel(b, 5, 5);
            Snap();
            for (int i = 0; i < 3; i++) { b.OnDelLast(); Snap(); }
            b.OnDelLast(); // nothing left: no change
            Snap();
            return seen;
        });
        var none = (0, 0, 0, 0);
        Assert.Equal((B(Blue), B(Green)), steps[0]);
        Assert.Equal((B(Red), B(Green)), steps[1]);  // the faulty rule gave transparent here
        Assert.Equal((B(Red), ((byte)0, (byte)0, (byte)0, (byte)0)), steps[2]);
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)0), steps[3].a);
        Assert.Equal(steps[3], steps[4]);
        _ = none;
    }

    [Fact]
    public void Clear_returns_to_the_picture_and_undo_then_paints_nothing()
    {
        var (afterClear, afterUndo, hasPaint, started) = gpu.Run(() =>
        {
            var b = NewBoard();
            b.colorFill = Red; TapPixel(b, 5, 5);
            b.colorFill = Green; TapPixel(b, 5, 5);
            b.DoDeleteAll();
            var c = b.rtMainPaint!.ReadPixelsRgba();
            bool hp = b.isHasPaint;
            b.OnDelLast();
            return (c, b.rtMainPaint!.ReadPixelsRgba(), hp, b.IsHaveStartDraw());
        });
        Assert.Equal(PictureFixture.PictureRgba(), afterClear);
        Assert.Equal(afterClear, afterUndo);
        Assert.False(hasPaint);
        Assert.False(started);
    }

    [Fact]
    public void Saved_work_reloads_and_clear_and_undo_go_back_to_the_right_pictures()
    {
        var save = Path.Combine(saveDir, "p.png");
        var (saved, reloaded, afterUndo, afterClear, isHasSave) = gpu.Run(() =>
        {
            var b = NewBoard();
            b.colorFill = Red; TapPixel(b, 5, 5);
            bool ok = b.DoSave(save);
            var s = b.rtMainPaint!.ReadPixelsRgba();
            b.Destroy();
            // Continue: the saved work comes back; a new fill then undo returns to the saved colour.
            var b2 = NewBoard(isNew: false);
            var r = b2.rtMainPaint!.ReadPixelsRgba();
            b2.colorFill = Blue; TapPixel(b2, 5, 5);
            b2.OnDelLast();
            var u = b2.rtMainPaint!.ReadPixelsRgba();
            b2.DoDeleteAll();
            return (s, r, u, b2.rtMainPaint!.ReadPixelsRgba(), ok && b.isHasSave);
        });
        Assert.True(isHasSave);
        Assert.Equal(saved, reloaded);
        Assert.Equal(B(Red), Px(afterUndo, 5, 5));
        Assert.Equal(PictureFixture.PictureRgba(), afterClear);
    }

    [Fact]
    public void Continue_without_a_saved_file_loads_the_picture()
    {
        var paint = gpu.Run(() => NewBoard(isNew: false, Info(Path.Combine(saveDir, "missing.png"))).rtMainPaint!.ReadPixelsRgba());
        Assert.Equal(PictureFixture.PictureRgba(), paint);
    }

    [Fact]
    public void A_save_into_an_unwritable_place_fails_and_keeps_the_previous_file()
    {
        var save = Path.Combine(saveDir, "keep.png");
        var (ok1, ok2, hasSave) = gpu.Run(() =>
        {
            var b = NewBoard();
            b.colorFill = Red; TapPixel(b, 5, 5);
            bool first = b.DoSave(save);
            b.DoDeleteAll();
            // A directory in the way of the file: the write fails whoever runs the test (even root).
            var blocked = Path.Combine(saveDir, "dir.png");
            Directory.CreateDirectory(blocked);
            bool second = b.DoSave(blocked) || b.DoSave(Path.Combine(saveDir, "no", "such", "dir", "x.png"));
            return (first, second, b.isHasSave);
        });
        Assert.True(ok1);
        Assert.False(ok2);
        Assert.False(hasSave);
        var back = Engine.Gfx.Texture.LoadFromData(File.ReadAllBytes(save))!;
        Assert.Equal(B(Red), Px(back.ToRgba(), 5, 5));
        Assert.Empty(Directory.GetFiles(saveDir, "*.tmp"));
    }

    [Fact]
    public void Straw_picks_opaque_colours_and_ignores_transparent_spots()
    {
        var (onTransparent, onEdge, onRed, fills, callbacks) = gpu.Run(() =>
        {
            var b = NewBoard();
            int calls = 0;
            b.callBackStraw = () => calls++;
            b.colorFill = Red; TapPixel(b, 5, 5);
            b.colorFill = Green;
            b.ShowStraw(true);
            TapPixel(b, 30, 5);           // transparent: keeps green
            var t = b.colorFill;
            TapPixel(b, 18, 5);           // the faint edge over red picks an opaque colour
            var e = b.colorFill;
            TapPixel(b, 5, 5);
            return (t, e, b.colorFill, b.listColorFill.Count, calls);
        });
        Assert.Equal(Green, onTransparent);
        Assert.Equal(1f, onEdge.a);
        Assert.Equal(Color.FromBytes(155, 0, 0), onEdge);
        Assert.Equal(Red, onRed);
        Assert.Equal(1, fills);       // straw taps never fill
        Assert.Equal(2, callbacks);
    }

    [Fact]
    public void Zoom_stays_between_the_fitted_size_and_256()
    {
        var (normal, afterOut, afterIn, pinchOut, pinchIn) = gpu.Run(() =>
        {
            var b = NewBoard();
            var centre = ScreenOf(b, cam, 20, 15);
            b.ZoomAt(centre, 0.2f);
            float o = b.scaleGamePic;
            for (int i = 0; i < 200; i++) b.ZoomAt(centre, 2f);
            float i1 = b.scaleGamePic;
            // Two fingers pinching in and out go through the same limits.
            var b2 = NewBoard();
            var p0 = ScreenOf(b2, cam, 15, 15); var p1 = ScreenOf(b2, cam, 25, 15);
            void Two(TouchPhase ph, Vector2 a, Vector2 c)
            {
                Input.Set(f => { f.pointer = a; f.touches.Add(new Touch(0, a, ph)); f.touches.Add(new Touch(1, c, ph)); });
                WorldPointer.main.Process(cam);
                b2.Update();
            }
            Two(TouchPhase.Began, p0, p1);
            Two(TouchPhase.Moved, p0 + new Vector2(2, 0), p1 - new Vector2(2, 0));
            Two(TouchPhase.Moved, p0 + new Vector2(4, 0), p1 - new Vector2(4, 0));
            float po = b2.scaleGamePic;
            Two(TouchPhase.Moved, p0 - new Vector2(100, 0), p1 + new Vector2(100, 0));
            float pi = b2.scaleGamePic;
            Two(TouchPhase.Ended, p0, p1);
            return (b.scaleGamePicNormal, o, i1, po / b2.scaleGamePicNormal, pi / b2.scaleGamePicNormal);
        });
        Assert.Equal(normal, afterOut);
        Assert.Equal(256f, afterIn);
        Assert.Equal(1f, pinchOut);
        Assert.True(pinchIn > 1.5f);
    }

    [Fact]
    public void Tap_on_the_right_or_top_edge_maps_to_the_last_column_or_row()
    {
        var pts = gpu.Run(() =>
        {
            var b = NewBoard();
            var (c, size) = b.meshTex.bounds;
            var topRight = cam.WorldToScreenPoint(c + size / 2);
            var bottomLeft = cam.WorldToScreenPoint(c - size / 2 - new Vector2(0.01f));
            return (b.ScreenToPicturePixel(topRight), b.ScreenToPicturePixel(bottomLeft));
        });
        Assert.Equal(PictureFixture.W - 1, (int)pts.Item1.X);
        Assert.Equal(PictureFixture.H - 1, (int)pts.Item1.Y);
        Assert.Equal(Vector2.Zero, pts.Item2);
    }

    [Fact]
    public void The_fill_colour_is_kept_in_the_settings_store()
    {
        gpu.Run(() =>
        {
            var b = NewBoard();
            Assert.Equal(Color.FromBytes(255, 0, 0), b.colorFill); // default red
            b.colorFill = Color.FromBytes(12, 34, 56);
        });
        Assert.Equal("12,34,56", SettingsStore.main.GetString(GameFillColor.KEY_STR_COLOR_FILL));
    }
}

[Collection(GpuCollection.Name)]
public sealed class BoardBadInputTests(GpuFixture gpu)
{
    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("wrong-size")]
    public void A_bad_mask_leaves_an_empty_board_that_ignores_taps(string kind)
    {
        SettingsStore.main = new SettingsStore(null);
        WorldPointer.main = new WorldPointer();
        using var pics = kind == "wrong-size" ? new PictureFixture(20, 20) : new PictureFixture(writeMask: false);
        if (kind == "garbage")
        {
            var p = Path.Combine(pics.root, PictureFixture.Mask);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, "not a picture");
        }
        var errors = new List<string>();
        void OnLog(LogLevel l, string s) { if (l == LogLevel.Error) lock (errors) errors.Add(s); }
        Log.Line += OnLog;
        try
        {
            var (rt, records) = gpu.Run(() =>
            {
                var cam = new OrthoCamera(640, 480);
                var b = new GameFillColor(cam);
                b.LoadGamePic(new ColorItemInfo { id = "p", pic = PictureFixture.Pic, picmask = PictureFixture.Mask }, true);
                var at = cam.WorldToScreenPoint(Vector2.Zero);
                Input.Set(f => { f.pointer = at; f.touches.Add(new Touch(0, at, TouchPhase.Began)); });
                WorldPointer.main.Process(cam); b.Update();
                Input.Set(f => { f.pointer = at; f.touches.Add(new Touch(0, at, TouchPhase.Ended)); });
                WorldPointer.main.Process(cam); b.Update();
                b.OnDelLast();
                b.DoDeleteAll();
                b.Render();
                return (b.rtMainPaint, b.listColorFill.Count);
            });
            Assert.Null(rt);
            Assert.Equal(0, records);
            lock (errors) Assert.Contains(errors, e => e.Contains("mask"));
        }
        finally { Log.Line -= OnLog; Input.Set(_ => { }); }
    }
}
