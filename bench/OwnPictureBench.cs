using Engine;
using Engine.Gfx;
using Game.colouring;
using Game.tools;

namespace Bench;

/// <summary>
/// own_picture: a family's 1024 x 1024 drawing file, from its bytes in memory to its mask being ready, as the app
/// does it: the file checked, decoded, its mask made on a worker thread with progress and a cancel token. Each
/// shipped drawing, centred on a 1024 x 1024 page, is one such file; milliseconds per picture. The baseline is
/// maskgen_catalogue's work per picture, from the drawing file (decoded, as the mask tool reads it) to its mask,
/// timed in turns in the same run. Goal: at most 1.3.
/// </summary>
public static class OwnPictureBench
{
    const double Goal = 1.3;

    public static Figure Run()
    {
        Log.ConsoleEnabled = false;
        var files = Directory.EnumerateDirectories(Path.Combine(MaskGenBench.AssetsDir(), "GameRes", "image"))
            .SelectMany(d => Directory.EnumerateFiles(Path.Combine(d, "draw"), "*.png"))
            .Order(StringComparer.Ordinal)
            .Select(File.ReadAllBytes)
            .ToList();
        var drawings = files.Select(f => Texture.LoadFromData(f)!).ToList();
        var pages = drawings.Select(d => PngWriter.Encode(Page(d))).ToList();
        double pixelShare = drawings.Count * 1024.0 * 1024 / drawings.Sum(d => (double)d.width * d.height);

        var maker = CreateMaskScene.NewMaker(MaskMaker.DefaultMinRegionFraction, MaskMaker.DefaultCloseGap, GapMethod.Ends);
        var image = new Game.colouring.ColorImage();
        using var cancel = new CancellationTokenSource();
        var progress = new Latest();
        int regionsOwn = 0, regionsTool = 0;

        var (own, tool) = Timing.MedianPair(
            reset: () => { },
            work: () =>
            {
                regionsOwn = 0;
                foreach (var page in pages)
                {
                    var made = Task.Run(() => OwnPictureImport.MakeMask(page, "bench.png", progress, cancel.Token, out _)).Result
                        ?? throw new InvalidOperationException("a page was refused");
                    regionsOwn += made.regions.Count;
                }
            },
            baseline: () =>
            {
                regionsTool = 0;
                foreach (var file in files)
                {
                    image.Init(Texture.LoadFromData(file));
                    regionsTool += maker.MakeMask(image, out _).Count;
                }
            },
            warmup: 2, runs: 7);
        double ownEach = own / pages.Count, toolEach = tool / files.Count;
        // The same drawings on bigger pages: the same areas, give or take a border region.
        bool sameWork = Math.Abs(regionsOwn - regionsTool) <= files.Count;
        if (!sameWork) Console.Error.WriteLine($"own pictures gave {regionsOwn} regions, the catalogue {regionsTool}");
        return new Figure(ownEach, toolEach, "ms", sameWork && ownEach <= Goal * toolEach, baselineName: "maskgen_catalogue_per_picture",
            extra: string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"own_picture: {pages.Count} drawings on 1024 x 1024 pages ({pixelShare:0.00} times the pixels of the drawings themselves); goal ratio at most {Goal}; last progress {progress.value}"));
    }

    const double FrameGoal = 1.5;

    /// <summary>
    /// own_picture_frames: the time of a frame while masks are made in the background, one 1024 x 1024 drawing after
    /// another on a worker thread, against a frame with no import, timed in turns in blocks of frames. The frame is
    /// the list of thumbnails of table_scroll (a screen with work in it), drawn every frame as with the always-draw
    /// option, in a hidden window. Goal: at most 1.5.
    /// </summary>
    public static Figure Frames()
    {
        Log.ConsoleEnabled = false;
        var pages = Directory.EnumerateDirectories(Path.Combine(MaskGenBench.AssetsDir(), "GameRes", "image"))
            .SelectMany(d => Directory.EnumerateFiles(Path.Combine(d, "draw"), "*.png"))
            .Order(StringComparer.Ordinal).Take(12)
            .Select(f => PngWriter.Encode(Page(Texture.LoadFromData(File.ReadAllBytes(f))!)))
            .ToList();
        var window = TableScroll.OpenWindow("own_picture_frames");
        using var stop = new CancellationTokenSource();
        using var importing = new ManualResetEventSlim(false);
        int imports = 0;
        var worker = Task.Run(() =>
        {
            var progress = new Latest();
            for (int k = 0; !stop.IsCancellationRequested; k++)
            {
                importing.Wait(stop.Token);
                OwnPictureImport.MakeMask(pages[k % pages.Count], "bench.png", progress, stop.Token, out _);
                Interlocked.Increment(ref imports);
            }
        });
        try
        {
            var scene = TableScroll.MakeScene(out var root);
            var tableObj = new Engine.UI.SceneObject("Table", root);
            tableObj.rectTransform.anchorMin = System.Numerics.Vector2.Zero;
            tableObj.rectTransform.anchorMax = System.Numerics.Vector2.One;
            tableObj.rectTransform.sizeDelta = System.Numerics.Vector2.Zero;
            var table = tableObj.AddComponent<Engine.UI.TableView>();
            table.dataSource = new TableScroll.ThumbSource(TableScroll.MakeThumbs());
            scene.SetScreenSize(window.width, window.height);
            table.ReloadData();
            Action fling = () =>
            {
                if (MathF.Abs(table.velocity) > 800) return;
                table.Fling(table.scrollPosition < table.maxScrollPosition / 2 ? 9000 : -9000);
            };
            void Frame() => TableScroll.Frame(window, scene, fling);
            for (int i = 0; i < 300; i++) Frame();
            var (busy, idle) = TableScroll.FrameMedians(
                () => { importing.Set(); Frame(); },
                () => { importing.Reset(); Frame(); });
            importing.Reset();
            int made = Volatile.Read(ref imports);
            return new Figure(busy, idle, "ms", made > 0 && busy <= FrameGoal * idle, baselineName: "idle_frame", format: "0.000",
                extra: string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"own_picture_frames: {made} masks made in the background during the timed frames; {window.width}x{window.height} window; goal ratio at most {FrameGoal}"));
        }
        finally
        {
            stop.Cancel();
            importing.Set();
            try { worker.Wait(); } catch (AggregateException) { }
            window.Dispose();
        }
    }

    /// <summary>The drawing centred on a transparent 1024 x 1024 page.</summary>
    static Texture Page(Texture drawing)
    {
        const int n = 1024;
        var page = new byte[n * n * 4];
        var rgba = drawing.ToRgba();
        int ox = (n - drawing.width) / 2, oy = (n - drawing.height) / 2;
        for (int y = 0; y < drawing.height; y++)
            Buffer.BlockCopy(rgba, y * drawing.width * 4, page, ((oy + y) * n + ox) * 4, drawing.width * 4);
        return Texture.FromRgba(n, n, page, TextureFormat.ARGB32);
    }

    /// <summary>Keeps the latest progress, as the app's progress ring reads it.</summary>
    sealed class Latest : IProgress<float>
    {
        public volatile float value;
        public void Report(float v) => value = v;
    }
}
