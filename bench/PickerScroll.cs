using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Gfx;
using Engine.Tweening;
using Engine.UI;
using Game.catalogue;
using Game.ui;
using Raylib_cs;

namespace Bench;

/// <summary>
/// The level picker of a place of 1,000 pictures (the shipped thumbnails under new names, so every row that comes in
/// brings pictures the loader has not got), flung up and down, in the game's canvas at 1280 x 800. Its frames against
/// the floor of the same run: plain rectangles where the picker's cells are, drawn by raylib alone with the same motion.
/// Also the 99th-percentile frame against the median (hitches while pictures arrive) and the bytes the main thread
/// allocates per frame once every row view and loader entry exists. <see cref="RunCached"/> is its control: the same
/// 1,000 cells showing the shipped thumbnails over and over, each under one name, so once warm every picture is held
/// and none arrives; side by side with it, what arriving pictures add to the slow frames shows apart from the machine's own.
/// </summary>
static class PickerScroll
{
    const int Levels = 1000;
    const int W = 1280, H = 800;
    const float Dt = 1 / 60f;

    public static Figure Run() => Run("picker_scroll", arriving: true);

    public static Figure RunCached() => Run("picker_scroll_cached", arriving: false);

    static Figure Run(string name, bool arriving)
    {
        var assets = MakeAssets(arriving);
        var window = GameWindow.Open(W, H, "bench", hidden: true, resizable: false)
            ?? throw new InvalidOperationException(name + " needs a display (run under xvfb-run)");
        Raylib.SetTargetFPS(0);
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        try
        {
            var (scene, list) = MakePicker();
            var table = list.tableView!;
            var loader = ThumbnailLoader.main;

            // A flick whenever the list has nearly stopped, on towards the end it is heading for, so it runs end to end
            // and back through all 1,000 pictures.
            float travelled = 0, last = 0, direction = 1;
            Action fling = () =>
            {
                travelled += MathF.Abs(table.scrollPosition - last);
                last = table.scrollPosition;
                if (MathF.Abs(table.velocity) > 800) return;
                if (table.scrollPosition >= table.maxScrollPosition - 1) direction = -1;
                else if (table.scrollPosition <= 1) direction = 1;
                table.Fling(direction * 9000);
            };
            // Warm: down to the end and back, so every row view, cell name and loader entry exists.
            for (int i = 0; i < 2400; i++) Frame(window, scene, fling);
            int madeWarm = list.numInstancesCreated;

            var floor = new Floor(list, window);
            // Short blocks in turn, so both kinds of frame meet the same load of a shared machine.
            const int Block = 30, Blocks = 60;
            var picker = new double[Block * Blocks];
            var plain = new double[Block * Blocks];
            long handedBefore = loader.picturesHanded;
            for (int b = 0; b < Blocks; b++)
            {
                for (int i = 0; i < Block; i++) picker[b * Block + i] = Timed(() => Frame(window, scene, fling));
                for (int i = 0; i < Block; i++) plain[b * Block + i] = Timed(floor.Frame);
            }
            long arrived = loader.picturesHanded - handedBefore;

            const int AllocFrames = 600;
            updateTicks = drawTicks = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < AllocFrames; i++) Frame(window, scene, fling);
            double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)AllocFrames;
            double updateMs = updateTicks * 1000.0 / Stopwatch.Frequency / AllocFrames;
            double drawMs = drawTicks * 1000.0 / Stopwatch.Frequency / AllocFrames;

            Array.Sort(picker);
            Array.Sort(plain);
            // What the process holds once what it let go of is collected.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            long memory = Environment.WorkingSet;
            double median = picker[picker.Length / 2], p99 = picker[(int)(picker.Length * 0.99)];
            double floorMedian = plain[plain.Length / 2], floorP99 = plain[(int)(plain.Length * 0.99)];
            var extra = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{name} p99: {p99:0.000} ms; baseline {name} median: {median:0.000} ms; ratio {p99 / median:0.00} " +
                $"(table_floor p99 {floorP99:0.000} ms, ratio {floorP99 / floorMedian:0.00})\n" +
                $"{name} allocated: {perFrame:0.0} B/frame once warm; scene update {updateMs:0.000} ms + draw calls {drawMs:0.000} ms a frame, the rest is the GL work; " +
                $"{arrived} pictures arrived in {picker.Length} timed frames, " +
                $"{loader.texturesHeld} pictures held ({loader.recentPictures} kept unshown, capacity {loader.capacity}), " +
                $"{list.numInstancesCreated} row views made ({madeWarm} after warm-up), {list.oneCellNum} columns, {travelled:0} units scrolled, " +
                $"{W}x{H} window; the floor: {floor.cells} plain rectangles a frame where the cells are; " +
                $"process memory {memory / (1024 * 1024)} MB at the end, after a full collection, of it managed {GC.GetGCMemoryInfo().HeapSizeBytes / (1024 * 1024)} MB; {loader.texturesAlive} atlas pages of {loader.pageSide} pixels a side");
            bool ok = list.numInstancesCreated == madeWarm && (arrived > 0) == arriving;
            return new Figure(median, floorMedian, "ms", ok, baselineName: "table_floor", extra: extra, format: "0.000");
        }
        finally
        {
            ThumbnailLoader.main.Dispose();
            window.Dispose();
            try { Directory.Delete(assets, true); } catch (IOException) { }
        }
    }

    static double Timed(Action frame)
    {
        long t0 = Stopwatch.GetTimestamp();
        frame();
        return (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>A copy of the shipped assets whose only place has 1,000 levels, their thumbnails copies of the shipped
    /// ones: each cell's under a name of its own when <paramref name="arriving"/>, else each shipped one under one name.</summary>
    static string MakeAssets(bool arriving)
    {
        var shipped = DataPaths.AssetsDir;
        var dir = Path.Combine(Path.GetTempPath(), "picker-bench-" + Guid.NewGuid().ToString("N")[..8]);
        foreach (var f in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(shipped, f);
            if (rel.StartsWith("GameRes" + Path.DirectorySeparatorChar + "image", StringComparison.Ordinal)) continue;
            var to = Path.Combine(dir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var thumbs = Directory.EnumerateFiles(Path.Combine(shipped, "GameRes", "image"), "*.png", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(Path.GetDirectoryName(f)) == "thumb").OrderBy(f => f, StringComparer.Ordinal).ToList();
        var thumbDir = Path.Combine(dir, "GameRes", "image", "bench", "thumb");
        Directory.CreateDirectory(thumbDir);
        var ids = new List<string>();
        for (int i = 0; i < Levels; i++)
        {
            int n = arriving ? i : i % thumbs.Count;
            var id = "p" + n.ToString("0000", System.Globalization.CultureInfo.InvariantCulture);
            ids.Add(id);
            if (n == i) File.Copy(thumbs[i % thumbs.Count], Path.Combine(thumbDir, id + ".png"));
        }
        File.WriteAllText(Path.Combine(dir, "GameRes", "place", "place_list.json"), """{ "places": [ { "id": "bench", "title": "STR_PLACE_animals" } ] }""");
        File.WriteAllText(Path.Combine(dir, "GameRes", "guanka", "item_bench.json"),
            "{ \"items\": [" + string.Join(", ", ids.Select(i => "{ \"id\": \"" + i + "\" }")) + "] }");
        DataPaths.AssetsDir = dir;
        DataPaths.DataDir = Path.Combine(dir, "data");
        return dir;
    }

    /// <summary>The game's canvas (its design size, fitted as the scene root fits it in landscape) with the level
    /// picker's view over all of it.</summary>
    static (Scene scene, UIGuankaController list) MakePicker()
    {
        var scene = new Scene();
        var canvasObj = new SceneObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = Game.app.AppScene.DesignSize;
        scaler.matchWidthOrHeight = 0;
        canvas.SetScreenSize(W, H);
        scene.Add(canvasObj);
        Screen.Set(W, H);
        ThumbnailLoader.ResetShared();
        var template = TemplateCache.main.LoadFirst(GuankaViewController.TEMPLATE) ?? throw new InvalidOperationException("no level picker template");
        var list = template.InstantiateWith<UIGuankaController>(canvasObj, "bench") ?? throw new InvalidOperationException("no level picker view");
        list.rectTransform.SetFullStretch();
        scene.SetScreenSize(W, H);
        list.LayOut();
        return (scene, list);
    }

    /// <summary>Stopwatch ticks spent in the scene's update (the loader's hand-over included) and canvas drawing.</summary>
    static long updateTicks, drawTicks;

    /// <summary>The game loop's work with a fixed 1/60 s step, as in the game: input, events, scene update, routines,
    /// tweens, clear (the picker's background colour), canvas drawing, swap, and glFinish so the GPU's work counts.</summary>
    static void Frame(GameWindow w, Scene scene, Action? before = null)
    {
        Engine.Input.Input.Poll(w.height);
        scene.SetScreenSize(w.width, w.height);
        scene.eventSystem.Process();
        before?.Invoke();
        long t0 = Stopwatch.GetTimestamp();
        scene.Update(Dt);
        updateTicks += Stopwatch.GetTimestamp() - t0;
        Routines.main.Update(Dt);
        Tweener.main.Update(Dt);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        long t1 = Stopwatch.GetTimestamp();
        scene.Draw();
        drawTicks += Stopwatch.GetTimestamp() - t1;
        Raylib.EndDrawing();
        Gpu.Finish();
    }

    static readonly Raylib_cs.Color Background = new(255, 246, 220, 255);

    /// <summary>Plain rectangles where the picker's cells are, moving as its rows do, clipped to its list.</summary>
    sealed class Floor
    {
        readonly Rectangle area;
        readonly float cellW, rowH, gap;
        readonly int columns;
        float shift;
        public int cells;

        public Floor(UIGuankaController list, GameWindow window)
        {
            var canvas = Canvas.Of(list.sceneObject)!;
            var r = list.tableView!.rectTransform.worldRect;
            var a = canvas.CanvasToScreenPoint(new Vector2(r.x, r.yMax));
            var b = canvas.CanvasToScreenPoint(new Vector2(r.xMax, r.y));
            area = new Rectangle(a.X, window.height - a.Y, b.X - a.X, a.Y - b.Y);
            float k = area.Width / r.width;
            columns = list.oneCellNum;
            cellW = UITableViewControllerBase.CellWidth(r.width, columns) * k;
            gap = UICellBase.CELL_SPACE * k;
            rowH = list.heightCell * k;
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Background);
            Raylib.BeginScissorMode((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height);
            shift = (shift + 37.5f) % rowH;
            var paint = new Raylib_cs.Color(250, 240, 225, 255);
            cells = 0;
            for (int r = -1; r * rowH < area.Height + rowH; r++)
                for (int c = 0; c < columns; c++)
                {
                    Raylib.DrawRectangleRec(new Rectangle(area.X + c * (cellW + gap), area.Y + r * rowH - shift + 10, cellW, rowH - 20), paint);
                    cells++;
                }
            Raylib.EndScissorMode();
            Raylib.EndDrawing();
            Gpu.Finish();
        }
    }
}
