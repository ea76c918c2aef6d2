using Engine;
using Engine.Gfx;
using Game.catalogue;
using Game.tools;

namespace Game.colouring;

/// <summary>What an import of a picture file came to: the new picture's id, or the reason for the parent (a
/// language key and a detail), or a cancel.</summary>
public sealed record OwnPictureResult(string? id, OwnPictureError? error, bool cancelled = false)
{
    public bool ok => id != null;
    public static OwnPictureResult Failed(OwnPictureError e) => new(null, e);
    public static readonly OwnPictureResult Cancelled = new(null, null, true);
}

/// <summary>
/// Turns a picture file into one of the child's pictures: the file is checked and read (<see cref="OwnPictureFile"/>),
/// its region mask made by the same mask maker as the shipped masks, with the same settings, then its drawing,
/// mask, region colour file and thumbnail are written and the picture added to "My pictures"
/// (<see cref="OwnPictures"/>). The work runs on a worker thread (<see cref="Start(string, Action{OwnPictureImport}?)"/>),
/// with its progress from 0 to 1 and a cancel, which ends it promptly and leaves no file behind; a file that is no
/// usable picture writes nothing.
/// </summary>
public sealed class OwnPictureImport
{
    // Shares of the work: reading and scaling, the mask, the files.
    const float ReadEnd = 0.1f, MaskEnd = 0.85f;

    static readonly Lazy<List<(byte r, byte g, byte b)>> colors =
        new(() => MaskMaker.CreateRandomColorList(CreateMaskScene.ColorListSize, CreateMaskScene.ColorListSeed));

    readonly CancellationTokenSource cancel = new();
    float progressValue;

    /// <summary>How far the import is, 0 to 1 (any thread; it only rises).</summary>
    public float progress => Volatile.Read(ref progressValue);
    /// <summary>The name of the file being imported.</summary>
    public string name { get; }
    /// <summary>The work; its result is also in <see cref="result"/> once the main thread has it.</summary>
    public Task<OwnPictureResult> task { get; private set; } = null!;
    /// <summary>Set on the main thread when the import has ended, before the finish callback.</summary>
    public OwnPictureResult? result { get; private set; }

    OwnPictureImport(string name) => this.name = name;

    /// <summary>Stops the import at its next step; nothing it wrote stays. No effect once the picture is added.</summary>
    public void Cancel() => cancel.Cancel();

    /// <summary>Imports a file on a worker thread. When it ends, on the main thread, "My pictures" in the catalogue
    /// is brought up to date and <paramref name="onFinished"/> runs.</summary>
    public static OwnPictureImport Start(string path, Action<OwnPictureImport>? onFinished = null)
    {
        var job = new OwnPictureImport(Path.GetFileName(path));
        job.Run(() =>
        {
            var data = OwnPictureFile.ReadFile(path, out var error);
            return data == null ? OwnPictureResult.Failed(error!) : Import(data, job.name, job.Reporter(), job.cancel.Token);
        }, onFinished);
        return job;
    }

    /// <summary>Imports a file's bytes (a download, say) on a worker thread; see <see cref="Start(string, Action{OwnPictureImport}?)"/>.</summary>
    public static OwnPictureImport Start(byte[] data, string name, Action<OwnPictureImport>? onFinished = null)
    {
        var job = new OwnPictureImport(name);
        job.Run(() => Import(data, name, job.Reporter(), job.cancel.Token), onFinished);
        return job;
    }

    void Run(Func<OwnPictureResult> work, Action<OwnPictureImport>? onFinished)
    {
        task = Task.Run(() =>
        {
            OwnPictureResult r;
            try { r = work(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Whatever the picture does to a library must not end the game.
                Log.Error("OwnPictureImport: " + name + " failed: " + e);
                r = OwnPictureResult.Failed(new OwnPictureError(OwnPictureFile.STR_OWN_PICTURE_CORRUPT, e.GetType().Name + ": " + e.Message));
            }
            MainThread.Post(() =>
            {
                result = r;
                if (r.ok) GameLevelParse.main.RefreshOwnPictures();
                onFinished?.Invoke(this);
            });
            return r;
        });
    }

    IProgress<float> Reporter() => new Reports(v =>
    {
        Volatile.Write(ref progressValue, v);
        Redraw.Mark();
    });

    /// <summary>Passes each report on at once, on the thread that makes it, so they arrive in order.</summary>
    sealed class Reports(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }

    /// <summary>Scales a part of the mask's progress into the import's.</summary>
    sealed class Part(IProgress<float>? whole, float from, float to) : IProgress<float>
    {
        public void Report(float value) => whole?.Report(from + (to - from) * value);
    }

    /// <summary>
    /// The import itself, on the calling thread: check and read the file, make the mask, write the files, add the
    /// picture. <paramref name="progress"/> hears values from 0 to 1, rising, 1 last and only for a picture added.
    /// A cancel before the picture is added removes what was written and gives <see cref="OwnPictureResult.Cancelled"/>.
    /// </summary>
    public static OwnPictureResult Import(byte[] data, string sourceName, IProgress<float>? progress, CancellationToken cancel)
    {
        try
        {
            progress?.Report(0);
            var made = MakeMask(data, sourceName, progress, cancel, out var error);
            if (made == null)
            {
                Log.Error("OwnPictureImport: " + sourceName + " refused: " + error);
                return OwnPictureResult.Failed(error!);
            }
            var (drawing, image, regions, stats) = made.Value;
            var mask = new Texture(drawing.width, drawing.height, TextureFormat.ARGB32);
            mask.LoadRawTextureData(image.pixselImage);
            var thumb = ToolImage.FitCopy(drawing, CreateMaskScene.ThumbSize, CreateMaskScene.ThumbSize);
            if (thumb == null) return OwnPictureResult.Failed(new OwnPictureError(OwnPictureFile.STR_OWN_PICTURE_CORRUPT, "no thumbnail"));
            var files = new Dictionary<string, byte[]>
            {
                ["draw"] = PngWriter.Encode(drawing),
                ["mask"] = PngWriter.Encode(mask),
                ["json"] = new System.Text.UTF8Encoding(false).GetBytes(CreateMaskScene.ColorJson(regions.Select(CreateMaskScene.ColorJsonEntry).ToList())),
                ["thumb"] = PngWriter.Encode(thumb),
            };
            cancel.ThrowIfCancellationRequested();
            var id = Write(files, sourceName, progress, cancel);
            if (id == null) return OwnPictureResult.Cancelled;
            Log.Info("OwnPictureImport: " + sourceName + " is " + id + ", " + regions.Count + " regions, mask in " + stats.ms.ToString("0") + " ms");
            progress?.Report(1);
            return new OwnPictureResult(id, null);
        }
        catch (OperationCanceledException)
        {
            Log.Info("OwnPictureImport: " + sourceName + " cancelled");
            return OwnPictureResult.Cancelled;
        }
        catch (IOException e)
        {
            Log.Error("OwnPictureImport: " + sourceName + " could not be saved: " + e.Message);
            return OwnPictureResult.Failed(new OwnPictureError(OwnPictureFile.STR_OWN_PICTURE_NOT_SAVED, e.Message));
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error("OwnPictureImport: " + sourceName + " could not be saved: " + e.Message);
            return OwnPictureResult.Failed(new OwnPictureError(OwnPictureFile.STR_OWN_PICTURE_NOT_SAVED, e.Message));
        }
    }

    // One maker kept for the next import: its buffers are the size of a picture, and imports come one at a time.
    static MaskMaker? spareMaker;

    /// <summary>The first part of an import: the file checked and read into a drawing of the catalogue's size, and its
    /// mask made, in memory (the working buffer of <c>image</c>); null with the reason for a file that is no usable
    /// picture. Progress up to <see cref="MaskEnd"/>; a cancel throws <see cref="OperationCanceledException"/>.</summary>
    public static (Texture drawing, ColorImage image, List<MaskRegion> regions, MaskStats stats)? MakeMask(byte[] data, string sourceName,
        IProgress<float>? progress, CancellationToken cancel, out OwnPictureError? error)
    {
        var drawing = OwnPictureFile.Read(data, sourceName, out error);
        if (drawing == null) return null;
        cancel.ThrowIfCancellationRequested();

        var image = new ColorImage();
        image.Init(drawing);
        var maker = Interlocked.Exchange(ref spareMaker, null) ?? new MaskMaker(colors.Value);
        try
        {
            // The settings the shipped masks are made with.
            maker.minRegionFraction = MaskMaker.DefaultMinRegionFraction;
            maker.closeGap = MaskMaker.DefaultCloseGap;
            maker.gapMethod = GapMethod.Ends;
            var regions = maker.MakeMask(image, out var stats, new Part(progress, ReadEnd, MaskEnd), cancel);
            if (stats.unpainted > 0) Log.Error("OwnPictureImport: " + sourceName + " has more closed areas than the " + colors.Value.Count + " colours");
            return (drawing, image, regions, stats);
        }
        finally { spareMaker = maker; }
    }

    /// <summary>Writes the files under a new id and adds the picture; null when cancelled first (the files it
    /// wrote are removed). A write that fails removes them too, and throws.</summary>
    static string? Write(Dictionary<string, byte[]> files, string sourceName, IProgress<float>? progress, CancellationToken cancel)
    {
        var id = OwnPictures.Reserve();
        bool committed = false;
        try
        {
            int done = 0;
            foreach (var part in OwnPictures.Parts)
            {
                if (cancel.IsCancellationRequested) return null;
                var path = OwnPictures.FilePath(id, part);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.WriteAllBytes(path, files[part]);
                progress?.Report(MaskEnd + (0.99f - MaskEnd) * ++done / OwnPictures.Parts.Length);
            }
            if (cancel.IsCancellationRequested) return null;
            OwnPictures.Commit(id, sourceName);
            committed = true;
            return id;
        }
        finally
        {
            if (!committed) OwnPictures.Release(id);
        }
    }
}
