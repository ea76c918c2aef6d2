using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Gfx;
using Engine.Tweening;
using Engine.UI;
using Raylib_cs;
using Image = Engine.UI.Image;

namespace Bench;

/// <summary>Frames of a table of 1,000 thumbnail cells (250 rows of 4) that keeps being flung up and down, against
/// empty frames of the same loop with nothing on the canvas, in one window. A frame is the game loop's work with a
/// fixed 1/60 s step: input, events, scene update, routines, tweens, clear, canvas drawing, swap, and glFinish so
/// the GPU's work counts. Also the bytes allocated per table frame once the row views exist.</summary>
static class TableScroll
{
    const int Items = 1000, PerRow = 4, Thumbs = 8, ThumbPx = 256;
    const int W = 1024, H = 768;
    const float Dt = 1 / 60f;

    /// <summary>Rows of four thumbnail cells.</summary>
    internal sealed class ThumbSource : ITableViewDataSource
    {
        public readonly Sprite[] thumbs;
        public int made, bound;
        public ThumbSource(Sprite[] thumbs) { this.thumbs = thumbs; }

        public int GetNumberOfRowsForTableView(TableView t) => (Items + PerRow - 1) / PerRow;
        public float GetHeightForRowInTableView(TableView t, int row) => t.width / PerRow;

        public TableViewCell GetCellForRowInTableView(TableView t, int row)
        {
            var cell = t.GetReusableCell("ThumbRow") as ThumbRow ?? Make();
            cell.Bind(row, this);
            bound++;
            return cell;
        }

        ThumbRow Make()
        {
            made++;
            var o = new SceneObject("ThumbRow" + made);
            var row = o.AddComponent<ThumbRow>();
            row.reuseIdentifier = "ThumbRow";
            for (int k = 0; k < PerRow; k++)
            {
                // One picture per cell, 10 units apart, filling the cell as the game's picture lists do.
                var card = new SceneObject("Cell" + k, o);
                var rt = card.rectTransform;
                rt.anchorMin = new Vector2(k / (float)PerRow, 0);
                rt.anchorMax = new Vector2((k + 1) / (float)PerRow, 1);
                rt.sizeDelta = new Vector2(-10, -10);
                var img = card.AddComponent<Image>();
                row.cards[k] = card;
                row.pics[k] = img;
            }
            return row;
        }
    }

    sealed class ThumbRow : TableViewCell
    {
        public readonly SceneObject[] cards = new SceneObject[PerRow];
        public readonly Image[] pics = new Image[PerRow];

        public void Bind(int row, ThumbSource src)
        {
            for (int k = 0; k < PerRow; k++)
            {
                int item = row * PerRow + k;
                // The empty places of the last row.
                cards[k].SetActive(item < Items);
                pics[k].sprite = src.thumbs[item % Thumbs];
            }
        }
    }

    internal static Sprite[] MakeThumbs()
    {
        var list = new Sprite[Thumbs];
        var px = new byte[ThumbPx * ThumbPx * 4];
        for (int t = 0; t < Thumbs; t++)
        {
            // A few coloured rings on white, like a line picture with some paint on it.
            for (int y = 0; y < ThumbPx; y++)
                for (int x = 0; x < ThumbPx; x++)
                {
                    int i = (x + y * ThumbPx) * 4;
                    float d = Vector2.Distance(new Vector2(x, y), new Vector2(ThumbPx / 2f));
                    bool ring = ((int)d / (8 + t * 2) & 1) == 1;
                    px[i] = (byte)(ring ? 60 + t * 24 : 255);
                    px[i + 1] = (byte)(ring ? 200 - t * 20 : 255);
                    px[i + 2] = (byte)(ring ? 90 : 255);
                    px[i + 3] = 255;
                }
            list[t] = Sprites.FromTexture(Texture.FromRgba(ThumbPx, ThumbPx, px, TextureFormat.ARGB32));
        }
        return list;
    }

    internal static Scene MakeScene(out SceneObject canvasRoot)
    {
        var scene = new Scene();
        canvasRoot = new SceneObject("Canvas");
        canvasRoot.AddComponent<CanvasScaler>().referenceResolution = new Vector2(W, H);
        canvasRoot.AddComponent<Canvas>();
        scene.Add(canvasRoot);
        return scene;
    }

    /// <summary>Stopwatch ticks spent in the scene's update and canvas drawing (the CPU side of the table).</summary>
    static long sceneTicks;

    internal static void Frame(GameWindow w, Scene scene, Action? before = null)
    {
        Engine.Input.Input.Poll(w.height);
        scene.SetScreenSize(w.width, w.height);
        scene.eventSystem.Process();
        before?.Invoke();
        long t0 = Stopwatch.GetTimestamp();
        scene.Update(Dt);
        sceneTicks += Stopwatch.GetTimestamp() - t0;
        Routines.main.Update(Dt);
        Tweener.main.Update(Dt);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(255, 255, 255, 255));
        long t1 = Stopwatch.GetTimestamp();
        scene.Draw();
        sceneTicks += Stopwatch.GetTimestamp() - t1;
        Raylib.EndDrawing();
        Gpu.Finish();
    }

    static double SceneMs(int frames)
    {
        double ms = sceneTicks * 1000.0 / Stopwatch.Frequency / frames;
        sceneTicks = 0;
        return ms;
    }

    public static Figure Run()
    {
        var window = OpenWindow("table_scroll");
        try
        {
            var tableScene = MakeScene(out var root);
            var tableObj = new SceneObject("Table", root);
            tableObj.rectTransform.anchorMin = Vector2.Zero;
            tableObj.rectTransform.anchorMax = Vector2.One;
            tableObj.rectTransform.sizeDelta = Vector2.Zero;
            var table = tableObj.AddComponent<TableView>();
            var source = new ThumbSource(MakeThumbs());
            table.dataSource = source;
            tableScene.SetScreenSize(window.width, window.height);
            table.ReloadData();

            var emptyScene = MakeScene(out _);

            // A flick whenever the list has nearly stopped, towards the farther end.
            float travelled = 0, last = 0;
            Action fling = () =>
            {
                travelled += MathF.Abs(table.scrollPosition - last);
                last = table.scrollPosition;
                if (MathF.Abs(table.velocity) > 800) return;
                table.Fling(table.scrollPosition < table.maxScrollPosition / 2 ? 9000 : -9000);
            };

            for (int i = 0; i < 900; i++) Frame(window, tableScene, fling);
            for (int i = 0; i < 60; i++) Frame(window, emptyScene);
            int madeWarm = source.made;

            var (tableMs, emptyMs) = FrameMedians(() => Frame(window, tableScene, fling), () => Frame(window, emptyScene));

            const int AllocFrames = 600;
            int boundBefore = source.bound;
            sceneTicks = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < AllocFrames; i++) Frame(window, tableScene, fling);
            double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)AllocFrames;
            double tableCpu = SceneMs(AllocFrames);
            long emptyBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < AllocFrames; i++) Frame(window, emptyScene);
            double emptyPerFrame = (GC.GetAllocatedBytesForCurrentThread() - emptyBefore) / (double)AllocFrames;
            double emptyCpu = SceneMs(AllocFrames);

            var extra = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"table_scroll allocated: {perFrame:0.0} B/frame once warm (empty_frame: {emptyPerFrame:0.0} B/frame); " +
                $"{source.bound - boundBefore} rows bound in {AllocFrames} frames, {source.made} row views made ({madeWarm} after warm-up), " +
                $"{travelled:0} units scrolled, {window.width}x{window.height} window; scene update + draw calls " +
                $"{tableCpu:0.000} ms (empty_frame: {emptyCpu:0.000} ms), the rest is the GL work");
            return new Figure(tableMs, emptyMs, "ms", baselineName: "empty_frame", extra: extra, format: "0.000",
                ok: source.made == madeWarm && source.bound > boundBefore);
        }
        finally { window.Dispose(); }
    }

    /// <summary>What the machine's GL needs for the same screenful without any of our code: the cells' rectangles,
    /// plain colour, drawn by raylib alone while they move as a scrolling list does, against the empty frame. The
    /// table cannot come out below this ratio here.</summary>
    public static Figure Floor()
    {
        var window = OpenWindow("table_floor");
        try
        {
            float cell = W / (float)PerRow, shift = 0;
            var paint = new Raylib_cs.Color(90, 180, 90, 255);
            void Draw(bool cells)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(255, 255, 255, 255));
                if (cells)
                {
                    shift = (shift + 37.5f) % cell;
                    for (int r = -1; r * cell < H; r++)
                        for (int k = 0; k < PerRow; k++)
                            Raylib.DrawRectangleRec(new Rectangle(k * cell + 5, r * cell + shift + 5, cell - 10, cell - 10), paint);
                }
                Raylib.EndDrawing();
                Gpu.Finish();
            }
            for (int i = 0; i < 300; i++) { Draw(true); Draw(false); }
            var (cellsMs, emptyMs) = FrameMedians(() => Draw(true), () => Draw(false));
            return new Figure(cellsMs, emptyMs, "ms", baselineName: "empty_frame", format: "0.000",
                extra: $"table_floor: one layer of plain rectangles where the table's cells are, {window.width}x{window.height} window");
        }
        finally { window.Dispose(); }
    }

    /// <summary>A window for timing frames as fast as they go: no frame limiter, no wait for the screen.</summary>
    internal static GameWindow OpenWindow(string figure)
    {
        // One window at a time: the tap-fill figures keep theirs open.
        TapFill.Close();
        var window = GameWindow.Open(W, H, "bench", hidden: true, resizable: false)
            ?? throw new InvalidOperationException(figure + " needs a display (run under xvfb-run)");
        Raylib.SetTargetFPS(0);
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        return window;
    }

    /// <summary>Median milliseconds per frame of the two kinds of frame, timed in turns in blocks of 120.</summary>
    internal static (double a, double b) FrameMedians(Action frameA, Action frameB)
    {
        const int Block = 120;
        var (a, b) = Timing.MedianPair(() => { },
            () => { for (int i = 0; i < Block; i++) frameA(); },
            () => { for (int i = 0; i < Block; i++) frameB(); },
            warmup: 0, runs: 15);
        return (a / Block, b / Block);
    }
}
