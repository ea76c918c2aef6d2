/*
 * Drives GameFillColor, the colouring board, with made-up touches on small generated pictures and
 * compares the pixels read back from its paint target. Board work runs inside gpu.Run, which hands
 * plain values back for the test to assert on. A touch takes a fixed path: Input.Set, then
 * WorldPointer.main.Process, then the board's Update. Settings, pointer, input, log and data
 * folder are static state, so they are set up before a board is made. A second class covers a
 * board whose mask cannot be used.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Game.colouring;
using Game.Tests.Support;
using Color = Engine.Color;

namespace Game.Tests.colouring;

/// <summary>
/// xUnit builds a new instance for each test, so data folder, pictures, camera and log list are not
/// shared between tests. Classes in one collection do not run in parallel, which the static
/// settings, pointer and input need.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class BoardTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this object exists before
    /// DataPaths.DataDir is pointed at the temporary folder.
    /// </summary>
    readonly DataFolderRestore oldDataDir = new();
    readonly GpuFixture gpu;
    readonly PictureFixture pics = new();
    /// <summary>
    /// Eight hex digits of a fresh GUID keep the folder apart from that of another test or run. The
    /// name is only built here; the constructor makes the directory.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "cb-data-" + Guid.NewGuid().ToString("N")[..8]);
    // Saved works live in the data folder's saved-work directory, where the board looks for them by level id.
    readonly string saveDir;
    /// <summary>
    /// The boards, WorldPointer and ScreenOf share this camera. A touch placed with another one
    /// would land on a different picture pixel.
    /// </summary>
    readonly OrthoCamera cam = new(640, 480);
    /// <summary>
    /// Lines can be logged on the thread that runs the GPU work while the test thread reads them,
    /// so access goes through a lock on the list itself.
    /// </summary>
    readonly List<string> logs = new();
    static readonly Color Red = Color.FromBytes(255, 0, 0), Green = Color.FromBytes(0, 200, 0), Blue = Color.FromBytes(0, 0, 255);

    public BoardTests(GpuFixture gpu)
    {
        this.gpu = gpu;
        DataPaths.DataDir = dataDir;
        // Read only after DataDir is set, so that the path lies in the temporary folder and saves
        // do not land among real ones.
        saveDir = Game.db.DBColor.strSaveColorDir;
        // A new store holds no fill colour from an earlier test. The test of the default red
        // depends on that.
        SettingsStore.main = new SettingsStore(null);
        WorldPointer.main = new WorldPointer();
        Directory.CreateDirectory(saveDir);
        Log.Line += OnLog;
    }

    void OnLog(LogLevel l, string s) { lock (logs) logs.Add(s); }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and go on
        // collecting lines from later tests.
        Log.Line -= OnLog;
        // Leaves an input frame with no touch in it, so the last touch of this test is not seen by
        // the next one.
        Input.Set(_ => { });
        pics.Dispose();
        oldDataDir.Dispose();
        // A file still held open, or a folder already gone, raises an IOException and must not
        // fail a test that passed. Other exceptions still come through.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Only null falls back to p.png in the save directory. An empty string stays empty, which the
    /// row without a path relies on.
    /// </summary>
    ColorItemInfo Info(string? save = null) => new()
    {
        id = "p", pic = PictureFixture.Pic, picmask = PictureFixture.Mask,
        infoDB = new Game.db.DBItemInfo { filesave = save ?? Path.Combine(saveDir, "p.png") },
    };

    /// <summary>
    /// Must be called inside gpu.Run. With isNew true the board starts from the picture; with false
    /// it looks for saved work of the same level id first.
    /// </summary>
    GameFillColor NewBoard(bool isNew = true, ColorItemInfo? info = null)
    {
        var b = new GameFillColor(cam);
        b.LoadGamePic(info ?? Info(), isNew);
        return b;
    }

    /// <summary>The screen point (bottom-left origin) at the centre of picture pixel (x, y).</summary>
    static Vector2 ScreenOf(GameFillColor b, OrthoCamera cam, float x, float y)
    {
        // Bounds are a centre and a full size, so c - size / 2 is the bottom-left corner. The
        // added 0.5 aims at the middle of a pixel: in a picture 40 wide, x = 0 lies at 0.5 / 40 of
        // the width, clear of the border. Bounds are read on each call, so a board that was panned
        // or zoomed is still hit correctly.
        var (c, size) = b.meshTex.bounds;
        var world = new Vector2(c.X - size.X / 2 + (x + 0.5f) / b.picWidth * size.X, c.Y - size.Y / 2 + (y + 0.5f) / b.picHeight * size.Y);
        return cam.WorldToScreenPoint(world);
    }

    /// <summary>
    /// One frame with one finger. The order matters: Process works from the input just set, and
    /// Update then acts on what the pointer holds.
    /// </summary>
    void Touch(GameFillColor b, TouchPhase phase, Vector2 p)
    {
        Input.Set(f => { f.pointer = p; f.touches.Add(new Touch(0, p, phase)); });
        WorldPointer.main.Process(cam);
        b.Update();
    }

    /// <summary>
    /// Without upAt the finger goes down and up at p in two frames. With it there is a Moved frame
    /// in between and the finger lifts at upAt, which is how a drag is made.
    /// </summary>
    void Tap(GameFillColor b, Vector2 p, Vector2? upAt = null)
    {
        Touch(b, TouchPhase.Began, p);
        if (upAt != null) Touch(b, TouchPhase.Moved, upAt.Value);
        Touch(b, TouchPhase.Ended, upAt ?? p);
    }

    void TapPixel(GameFillColor b, int x, int y) => Tap(b, ScreenOf(b, cam, x, y));

    /// <summary>
    /// Rows lie one after another, W pixels of four bytes each, so pixel (1, 0) starts at byte 4
    /// and (0, 1) at byte 4 * W. It fits only buffers of the fixture's size; the 300 x 300 test
    /// works out its own index.
    /// </summary>
    static (byte r, byte g, byte b, byte a) Px(byte[] rgba, int x, int y)
    {
        int i = (x + PictureFixture.W * y) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>
    /// Gives a colour in the same tuple shape as Px, so that the two compare by value.
    /// </summary>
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
        // One tap makes one undo record, however many pixels it paints.
        Assert.Equal(1, records);
        var pic = PictureFixture.PictureRgba();
        for (int y = 0; y < PictureFixture.H; y++)
            for (int x = 0; x < PictureFixture.W; x++)
            {
                // Three outcomes are possible. Lines and region B keep the picture's pixel. Column
                // 18 belongs to the filled region but has faint line art over it, which leaves 155
                // of the 255 red. The rest of the region is pure red.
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
            // Clears what loading and the first fill logged, so the message looked for below can
            // only come from the tap on the line.
            lock (logs) logs.Clear();
            TapPixel(b, 19, 10);
            var paint = b.rtMainPaint!.ReadPixelsRgba();
            // Counted before the undo, so it shows that the line tap added no record of its own.
            int n = b.listColorFill.Count;
            // Had the line tap left a record, this undo would use it up and the red at (30, 10)
            // would stay.
            b.OnDelLast();
            return (paint, n, b.rtMainPaint!.ReadPixelsRgba());
        });
        Assert.Equal(1, records);
        lock (logs) Assert.Contains("Click The Board Color!", logs);
        Assert.Equal(B(Red), Px(afterLine, 30, 10));
        Assert.Equal(Px(PictureFixture.PictureRgba(), 30, 10), Px(afterUndo, 30, 10));
    }

    /// <summary>
    /// The limit applies to the straight-line distance, and exactly 3 still counts as a tap. That
    /// is why (3, 3) pans although neither axis goes beyond 3.
    /// </summary>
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
            // Taken before the drag, so any shift of the picture shows up as a difference
            // afterwards.
            var before = b.meshTex.position;
            var p = ScreenOf(b, cam, 8, 8);
            Tap(b, p, p + new Vector2(dx, dy));
            var paint = b.rtMainPaint!.ReadPixelsRgba();
            // The finger goes down at (8, 8) but the check is at (5, 5), another pixel of the same
            // region, so it sees a region fill rather than a dot under the finger.
            return (Px(paint, 5, 5) == B(Red), b.meshTex.position != before);
        });
        Assert.Equal(fills, filled);
        // Filling and panning exclude each other: a short move must leave the picture where it
        // was, and a long one must shift it.
        Assert.Equal(!fills, moved);
    }

    [Fact]
    public void Undo_restores_what_each_region_showed_at_any_depth()
    {
        var steps = gpu.Run(() =>
        {
            var b = NewBoard();
            // Each snapshot pairs one pixel of region A, at (5, 5), with one of region B, at (30,
            // 5).
            var seen = new List<((byte, byte, byte, byte) a, (byte, byte, byte, byte) bb)>();
            void Snap() { var p = b.rtMainPaint!.ReadPixelsRgba(); seen.Add((Px(p, 5, 5), Px(p, 30, 5))); }
            b.colorFill = Red; TapPixel(b, 5, 5);
            b.colorFill = Green; TapPixel(b, 30, 5);
            b.colorFill = Blue; TapPixel(b, 5, 5);
            Snap();
            // The fills were A red, B green, A blue. The undos therefore give red and green, then
            // red and blank, then blank and blank. The first step is the telling one: A has to
            // return to its earlier fill, not to the bare picture.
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

    /// <summary>
    /// Region A is filled twice so that two records exist when the board is cleared. If the clear
    /// kept them, the undo would paint red again.
    /// </summary>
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
        // Compares the whole buffer, so a leftover pixel anywhere fails the test and not just one
        // at a sampled spot.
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
            // The file name matches level id "p", which is how the second board finds it.
            bool ok = b.DoSave(save);
            var s = b.rtMainPaint!.ReadPixelsRgba();
            b.Destroy();
            // Continue: the saved work comes back; a new fill then undo returns to the saved colour.
            var b2 = NewBoard(isNew: false);
            var r = b2.rtMainPaint!.ReadPixelsRgba();
            b2.colorFill = Blue; TapPixel(b2, 5, 5);
            // Undo goes back to what the region showed when this session began, here the saved red
            // and not the blank picture.
            b2.OnDelLast();
            var u = b2.rtMainPaint!.ReadPixelsRgba();
            // A clear goes further back than an undo: it drops the saved colours too and shows the
            // untouched picture.
            b2.DoDeleteAll();
            return (s, r, u, b2.rtMainPaint!.ReadPixelsRgba(), ok && b.isHasSave);
        });
        Assert.True(isHasSave);
        Assert.Equal(saved, reloaded);
        Assert.Equal(B(Red), Px(afterUndo, 5, 5));
        Assert.Equal(PictureFixture.PictureRgba(), afterClear);
    }

    /// <summary>
    /// The data folder is new, so neither the path in the row nor the level id leads to a file.
    /// Continuing must then behave like a fresh start.
    /// </summary>
    [Fact]
    public void Continue_without_a_saved_file_loads_the_picture()
    {
        var paint = gpu.Run(() => NewBoard(isNew: false, Info(Path.Combine(saveDir, "missing.png"))).rtMainPaint!.ReadPixelsRgba());
        Assert.Equal(PictureFixture.PictureRgba(), paint);
    }

    /// <summary>Saves a painting of level "p" whose region A is <paramref name="c"/>, as a finished earlier session.</summary>
    void SaveWithRegionA(Color c)
    {
        // Fills and reads back pixels, so it has to be called inside gpu.Run.
        var b = NewBoard();
        b.colorFill = c; TapPixel(b, 5, 5);
        Assert.True(b.DoSave(Path.Combine(saveDir, "p.png")));
        // A finished session: the screen ends the journal once the painting is saved.
        b.EndJournal();
        b.Destroy();
    }

    /// <summary>
    /// A clear changes what undo falls back to. Before it, blank means the saved red; after it, the
    /// untouched picture. Undo of the blue fill must therefore match the cleared pixels.
    /// </summary>
    [Fact]
    public void Undo_after_clearing_a_continued_painting_goes_back_to_the_cleared_picture()
    {
        var (cleared, afterFill, afterUndo, afterUndoB) = gpu.Run(() =>
        {
            SaveWithRegionA(Red);
            var b = NewBoard(isNew: false);
            b.DoDeleteAll();
            var c = b.rtMainPaint!.ReadPixelsRgba();
            b.colorFill = Blue; TapPixel(b, 5, 5);
            var f = b.rtMainPaint!.ReadPixelsRgba();
            b.OnDelLast();
            var u = b.rtMainPaint!.ReadPixelsRgba();
            // The same for a region the saved work left blank, filled twice after the clear.
            b.colorFill = Green; TapPixel(b, 30, 5);
            b.colorFill = Red; TapPixel(b, 30, 5);
            b.OnDelLast(); b.OnDelLast();
            return (c, f, u, b.rtMainPaint!.ReadPixelsRgba());
        });
        Assert.Equal(PictureFixture.PictureRgba(), cleared);
        Assert.Equal(B(Blue), Px(afterFill, 5, 5));
        Assert.Equal(cleared, afterUndo);    // the erased red came back here
        Assert.Equal(cleared, afterUndoB);
    }

    /// <summary>
    /// The second value says whether a painting of level "p" was saved first. With false, the decoy
    /// is the only painting there is, and the board must still show the plain picture.
    /// </summary>
    public static TheoryData<string, bool> RowPaths => new()
    {
        { "elsewhere", true }, { "elsewhere", false }, // the row names another readable picture
        { "moved", true },                           // the row names the old place of a moved data folder
        { "none", true },                            // the row has no path at all
    };

    [Theory]
    [MemberData(nameof(RowPaths))]
    public void A_saved_painting_is_found_by_the_level_id_not_by_the_path_in_its_row(string row, bool saved)
    {
        // Lies under the data folder, so Dispose removes it, but in another directory than the one
        // searched by level id.
        var decoy = Path.Combine(dataDir, "elsewhere", "decoy.png");
        var paint = gpu.Run(() =>
        {
            if (saved) SaveWithRegionA(Red);
            var d = NewBoard();
            // Green differs from both the saved red and the blank picture, so the colour of one
            // pixel tells which source was loaded.
            d.colorFill = Green; TapPixel(d, 5, 5);
            Directory.CreateDirectory(Path.GetDirectoryName(decoy)!);
            Assert.True(d.DoSave(decoy));
            // The decoy is no session's unsaved work.
            d.EndJournal();
            d.Destroy();
            // The "moved" path has a random folder name that is never created, so nothing can be
            // read there. The "none" case gives an empty path.
            var info = Info(row switch
            {
                "elsewhere" => decoy,
                "moved" => Path.Combine(Path.GetTempPath(), "cb-gone-" + Guid.NewGuid().ToString("N")[..8], "color", "p.png"),
                _ => "",
            });
            return NewBoard(isNew: false, info).rtMainPaint!.ReadPixelsRgba();
        });
        Assert.Equal(saved ? B(Red) : Px(PictureFixture.PictureRgba(), 5, 5), Px(paint, 5, 5));
    }

    [Fact]
    public void A_level_id_that_cannot_name_a_file_opens_the_picture()
    {
        var paint = gpu.Run(() =>
        {
            // Puts a red painting in place first. Without it a board that accepted the id would
            // show the picture as well, and the test could not tell the difference.
            SaveWithRegionA(Red);
            var info = Info();
            // Joined to a directory called color, this id steps out and straight back in to p.png.
            // The id has to be refused by its form, since the file could be found.
            info.id = "../color/p";
            return NewBoard(isNew: false, info).rtMainPaint!.ReadPixelsRgba();
        });
        Assert.Equal(PictureFixture.PictureRgba(), paint);
        lock (logs) Assert.Contains(logs, l => l.Contains("refused level id"));
    }

    /// <summary>
    /// Undone fills come back in the reverse order of their undoing. After A red, B green and A
    /// blue, two undos leave A red and B blank; the first redo brings back green, the second blue.
    /// </summary>
    [Fact]
    public void Redo_applies_undone_fills_again_and_a_new_fill_or_a_clear_drops_them()
    {
        var none = ((byte)0, (byte)0, (byte)0, (byte)0);
        var r = gpu.Run(() =>
        {
            var b = NewBoard();
            // The third value is IsHaveRedo at that moment, so each snapshot checks the redo state
            // along with the pixels. The numbers beside the calls are the indexes used in the
            // asserts.
            var seen = new List<((byte, byte, byte, byte) a, (byte, byte, byte, byte) b, bool redo)>();
            void Snap() { var p = b.rtMainPaint!.ReadPixelsRgba(); seen.Add((Px(p, 5, 5), Px(p, 30, 5), b.IsHaveRedo())); }
            b.colorFill = Red; TapPixel(b, 5, 5);
            b.colorFill = Green; TapPixel(b, 30, 5);
            b.colorFill = Blue; TapPixel(b, 5, 5);
            Snap();                                   // 0: blue, green
            b.OnDelLast(); b.OnDelLast(); Snap();     // 1: red, none
            b.OnRedo(); Snap();                       // 2: red, green
            b.OnRedo(); Snap();                       // 3: blue, green, nothing left to redo
            b.OnRedo(); Snap();                       // 4: no change
            b.OnDelLast(); Snap();                    // 5: the redone fill undoes like the first time: red
            b.colorFill = Green; TapPixel(b, 5, 5); Snap(); // 6: a new fill empties the redo list
            b.OnRedo(); Snap();                       // 7: no change
            b.OnDelLast(); Snap();                    // 8: red again, one to redo
            b.DoDeleteAll(); Snap();                  // 9: picture, nothing to undo or redo
            b.OnRedo(); b.OnDelLast(); Snap();        // 10: no change
            return (seen, b.IsHaveStartDraw());
        });
        var s = r.seen;
        Assert.Equal((B(Blue), B(Green), false), s[0]);
        Assert.Equal((B(Red), none, true), s[1]);
        Assert.Equal((B(Red), B(Green), true), s[2]);
        Assert.Equal((B(Blue), B(Green), false), s[3]);
        Assert.Equal(s[3], s[4]);
        Assert.Equal((B(Red), B(Green), true), s[5]);
        Assert.Equal((B(Green), B(Green), false), s[6]);
        Assert.Equal(s[6], s[7]);
        Assert.Equal((B(Red), B(Green), true), s[8]);
        Assert.Equal((none, none, false), s[9]);
        Assert.Equal(s[9], s[10]);
        // Item2 is IsHaveStartDraw, read after the clear and the calls that had nothing to act on.
        Assert.False(r.Item2);
    }

    [Fact]
    public void The_board_is_dirty_after_each_change_until_a_save_succeeds()
    {
        var save = Path.Combine(saveDir, "p.png");
        var blocked = Path.Combine(saveDir, "dir.png");
        // The rows run in order on one board, and each starts from the state the one before left.
        // Moving or removing a row changes what the later ones test, for example redo needs the
        // undo two rows above it.
        var steps = new (string name, Action<GameFillColor> act, bool dirty)[]
        {
            ("load", _ => { }, false),
            ("line tap", b => TapPixel(b, 19, 5), false),
            ("fill", b => TapPixel(b, 5, 5), true),
            ("save", b => Assert.True(b.DoSave(save)), false),
            ("undo", b => b.OnDelLast(), true),
            ("save", b => Assert.True(b.DoSave(save)), false),
            ("redo", b => b.OnRedo(), true),
            ("failed save", b => Assert.False(b.DoSave(blocked)), true),
            ("save", b => Assert.True(b.DoSave(save)), false),
            ("clear", b => b.DoDeleteAll(), true),
            ("save", b => Assert.True(b.DoSave(save)), false),
        };
        var seen = gpu.Run(() =>
        {
            // A directory already has the name of the file, so the write in the "failed save" step
            // cannot succeed.
            Directory.CreateDirectory(blocked);
            var b = NewBoard();
            var d = new List<(string, bool)>();
            foreach (var (name, act, _) in steps) { act(b); d.Add((name, b.isDirty)); }
            return d;
        });
        // Names are compared along with the flags, so a failure shows at which step the board went
        // wrong.
        Assert.Equal(steps.Select(st => (st.name, st.dirty)), seen);
    }

    [Fact]
    public void A_save_whose_read_back_fails_reports_failure_and_writes_nothing()
    {
        var save = Path.Combine(saveDir, "p.png");
        var b = gpu.Run(() =>
        {
            var board = NewBoard();
            board.colorFill = Red; TapPixel(board, 5, 5);
            // The board leaves gpu.Run on purpose: the calls below are made on the test's own
            // thread.
            return board;
        });
        // Off the GL thread the painting cannot be read back.
        Assert.False(b.DoSave(save));
        Assert.Null(b.EncodePaintingPng());
        Assert.False(File.Exists(save));
        // The fill is still unsaved, so a failed save must not mark the board clean.
        Assert.True(b.isDirty);
        Assert.False(b.isHasSave);
        lock (logs) Assert.Contains(logs, l => l.Contains("read-back failed"));
        // Textures have to be freed on the GL thread, so Destroy goes back through gpu.Run.
        gpu.Run(b.Destroy);
    }

    /// <summary>
    /// A texture may reach the GPU only when it is first drawn or read, so the steps use each one
    /// before Destroy. Otherwise "not loaded" afterwards would prove nothing.
    /// </summary>
    [Fact]
    public void Destroy_frees_every_texture_the_board_loaded_or_made()
    {
        var (before, after) = gpu.Run(() =>
        {
            SaveWithRegionA(Red);
            // Continued, so the saved work and the untouched picture are two textures.
            var b = NewBoard(isNew: false);
            b.ShowStraw(true);
            b.Render();
            TapPixel(b, 5, 5);          // the straw reads the painting
            b.ShowStraw(false);
            TapPixel(b, 30, 5);         // a fill binds the mask and the line art
            b.DoDeleteAll();            // the clear draws the untouched picture
            // References are taken before Destroy, so the same objects can be asked again whatever
            // the board does with its own fields.
            var textures = new[] { b.texPicFromFile!, b.texPicOrign!, b.objSpriteStraw.texture! };
            var rt = b.rtMainPaint!;
            var loaded = textures.Select(t => t.IsGpuLoaded).Append(rt.texture.Id != 0).ToArray();
            // The mask goes up only when fills test it on the GPU; either way it must be gone afterwards.
            var mask = b.texPicMask!;
            // Forces the upload, so that there is something to free for the mask as well.
            mask.GetGpuTexture();
            b.Destroy();
            return (loaded, textures.Append(mask).Select(t => t.IsGpuLoaded).Append(rt.texture.Id != 0).ToArray());
        });
        Assert.All(before, Assert.True);
        Assert.All(after, Assert.False);
    }

    [Fact]
    public void A_board_opened_again_frees_the_previous_picture()
    {
        var (first, freed, fresh) = gpu.Run(() =>
        {
            var b = NewBoard();
            // Loading again replaces the board's textures, so the old ones are held here to be
            // checked afterwards.
            var old = new[] { b.texPic!, b.texPicMask! };
            b.colorFill = Red; TapPixel(b, 5, 5);
            old[1].GetGpuTexture();
            bool loaded = old.All(t => t.IsGpuLoaded);
            // Left with "no" to the save question: opening it again starts from the picture.
            b.EndJournal();
            // The same board object is loaded a second time with no Destroy in between, so the
            // load itself has to free what it replaces.
            b.LoadGamePic(Info(), true);
            var r = (loaded, old.Select(t => t.IsGpuLoaded).ToArray(), b.rtMainPaint!.ReadPixelsRgba());
            b.Destroy();
            return r;
        });
        Assert.True(first);
        Assert.All(freed, Assert.False);
        Assert.Equal(PictureFixture.PictureRgba(), fresh);
    }

    [Fact]
    public void A_mask_with_more_values_than_region_keys_still_fills_exactly_its_region()
    {
        // 300 x 300 pixels, every one its own mask value except a band of the ten left columns: 87,001 values.
        const int n = 300;
        var mask = new byte[n * n * 4];
        for (int i = 0; i < n * n; i++)
        {
            // The band has value 1. Other pixels get i + 2, which is at least 12, so none clashes
            // with the band. The largest, 90,001, no longer fits in two bytes and is stored as 1,
            // 95, 145.
            int v = i % n < 10 ? 1 : i + 2;
            mask[i * 4] = (byte)(v >> 16); mask[i * 4 + 1] = (byte)(v >> 8); mask[i * 4 + 2] = (byte)v; mask[i * 4 + 3] = 255;
        }
        // Paths are relative to the fixture's root, the same form in which the level names its
        // picture and mask below.
        void Write(string rel, byte[] rgba)
        {
            var path = Path.Combine(pics.root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Engine.Gfx.Texture.FromRgba(n, n, rgba, Engine.Gfx.TextureFormat.ARGB32).EncodeToPNG());
        }
        // A fully transparent picture, so a pixel that was not filled reads back as four zeros.
        Write("GameRes/image/t/draw/big.png", new byte[n * n * 4]);
        Write("GameRes/image/t/mask/big.png", mask);
        var paint = gpu.Run(() =>
        {
            var b = new GameFillColor(cam);
            b.LoadGamePic(new ColorItemInfo { id = "big", pic = "GameRes/image/t/draw/big.png", picmask = "GameRes/image/t/mask/big.png" }, true);
            b.colorFill = Red;
            // Pixel (4, 130) is inside the ten-column band; the expected result is red in those
            // columns over the full height and nothing else.
            Tap(b, ScreenOf(b, cam, 4, 130));
            var p = b.rtMainPaint!.ReadPixelsRgba();
            b.Destroy();
            return p;
        });
        for (int i = 0; i < n * n; i++)
        {
            var px = (paint[i * 4], paint[i * 4 + 1], paint[i * 4 + 2], paint[i * 4 + 3]);
            Assert.Equal(i % n < 10 ? B(Red) : ((byte)0, (byte)0, (byte)0, (byte)0), px);
        }
        // The log line shows that the board really took the path without region keys, and did not
        // pass by the usual one.
        lock (logs) Assert.Contains(logs, l => l.Contains("no region keys"));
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
            // The board is now blank while the file holds red, so the read at the end can tell
            // whether a failed save touched the file.
            b.DoDeleteAll();
            // A directory in the way of the file: the write fails whoever runs the test (even root).
            var blocked = Path.Combine(saveDir, "dir.png");
            Directory.CreateDirectory(blocked);
            // The second save runs only if the first returned false, and the result is false only
            // when both fail: one path is a directory, the other lies in a directory that does not
            // exist.
            bool second = b.DoSave(blocked) || b.DoSave(Path.Combine(saveDir, "no", "such", "dir", "x.png"));
            return (first, second, b.isHasSave);
        });
        Assert.True(ok1);
        Assert.False(ok2);
        Assert.False(hasSave);
        var back = Engine.Gfx.Texture.LoadFromData(File.ReadAllBytes(save))!;
        Assert.Equal(B(Red), Px(back.ToRgba(), 5, 5));
        // A failed save must not leave a half-written temporary file in the directory either.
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
            // Green differs from the painted red, so a change of colFill after a straw tap can
            // only be a pick.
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
        // Three straw taps but two callbacks: the transparent spot picks nothing and so reports
        // nothing.
        Assert.Equal(2, callbacks);
    }

    [Fact]
    public void Zoom_stays_between_the_fitted_size_and_256()
    {
        var (normal, afterOut, afterIn, pinchOut, pinchIn) = gpu.Run(() =>
        {
            var b = NewBoard();
            var centre = ScreenOf(b, cam, 20, 15);
            // The board starts at its fitted size, so shrinking to a fifth must be held at that
            // size.
            b.ZoomAt(centre, 0.2f);
            float o = b.scaleGamePic;
            // Doubling 200 times goes far beyond 256, and without a limit it would overflow a
            // float.
            for (int i = 0; i < 200; i++) b.ZoomAt(centre, 2f);
            float i1 = b.scaleGamePic;
            // Two fingers pinching in and out go through the same limits.
            var b2 = NewBoard();
            var p0 = ScreenOf(b2, cam, 15, 15); var p1 = ScreenOf(b2, cam, 25, 15);
            // Puts two fingers, ids 0 and 1, into one frame; two calls of Touch would give two
            // frames with one finger each.
            void Two(TouchPhase ph, Vector2 a, Vector2 c)
            {
                Input.Set(f => { f.pointer = a; f.touches.Add(new Touch(0, a, ph)); f.touches.Add(new Touch(1, c, ph)); });
                WorldPointer.main.Process(cam);
                b2.Update();
            }
            Two(TouchPhase.Began, p0, p1);
            Two(TouchPhase.Moved, p0 + new Vector2(2, 0), p1 - new Vector2(2, 0));
            // The fingers have come closer, which asks for a size below the fitted one, so the
            // ratio must stay exactly 1. The next move spreads them well past their starting
            // points and must enlarge the picture.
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

    /// <summary>
    /// The exact right edge is at fraction 1, which times the width gives W, one past the last
    /// column; it must come out as W - 1. The other point lies 0.01 outside the bottom-left corner
    /// and must give 0, not a negative pixel.
    /// </summary>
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

    /// <summary>
    /// With an empty store the board reports red. Setting the colour writes it to the store as
    /// decimal bytes with commas, where the test reads it without going through the board.
    /// </summary>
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
    /// <summary>
    /// "missing" and "garbage" share a fixture that writes no mask, and "garbage" then puts a text
    /// file in its place. "wrong-size" uses a fixture built with 20, 20.
    /// </summary>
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
        // Keeps error lines only, so a mere warning about the mask would not satisfy the check.
        // The lock is needed because the board logs from the GPU thread.
        void OnLog(LogLevel l, string s) { if (l == LogLevel.Error) lock (errors) errors.Add(s); }
        Log.Line += OnLog;
        // The handler and the input are static, so the finally block has to undo them even when an
        // assert fails.
        try
        {
            var (rt, records) = gpu.Run(() =>
            {
                var cam = new OrthoCamera(640, 480);
                var b = new GameFillColor(cam);
                b.LoadGamePic(new ColorItemInfo { id = "p", pic = PictureFixture.Pic, picmask = PictureFixture.Mask }, true);
                var at = cam.WorldToScreenPoint(Vector2.Zero);
                // A whole tap by hand, Began in one frame and Ended in the next, on a board that
                // has no paint target.
                Input.Set(f => { f.pointer = at; f.touches.Add(new Touch(0, at, TouchPhase.Began)); });
                WorldPointer.main.Process(cam); b.Update();
                Input.Set(f => { f.pointer = at; f.touches.Add(new Touch(0, at, TouchPhase.Ended)); });
                WorldPointer.main.Process(cam); b.Update();
                // Undo, clear and render have nothing to work on here; the test passes only if
                // none of them throws.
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
