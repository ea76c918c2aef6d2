using System.Text;
using System.Text.Json;
using Engine;
using Game.catalogue;

namespace Game.colouring;

/// <summary>
/// The data folder's "my-pictures" folder: a family puts picture files there, and at start each new one becomes
/// one of the child's pictures. A file is new when no file of its name, size and time of change was taken before:
/// each is imported once, a bad one is reported once and skipped, and deleting a picture made from a file does not
/// bring it back at the next start. What was taken is kept in "GameRes/image/mine/sources.json" of the data folder.
/// Only the files directly in the folder are looked at; nothing in the folder is changed.
/// </summary>
public static class OwnPictureFolder
{
    public const string LedgerFile = OwnPictures.ImageDir + "/sources.json";
    /// <summary>At most this many files are looked at in one start; the rest wait for the next.</summary>
    public const int MaxFilesPerStart = 200;

    /// <summary>What became of one file of the folder.</summary>
    public sealed record Outcome(string file, OwnPictureResult result);

    /// <summary>The files taken at the last start (set on the main thread once the scan is done); the screens show the
    /// bad ones to the parent.</summary>
    public static IReadOnlyList<Outcome> lastOutcomes { get; private set; } = [];
    /// <summary>The scan started at launch, if any.</summary>
    public static Task<List<Outcome>>? scan { get; private set; }

    static string LedgerPath => Path.Combine(DataPaths.DataDir, LedgerFile.Replace('/', Path.DirectorySeparatorChar));

    readonly record struct Seen(string name, long size, long modified);

    /// <summary>
    /// At start: makes the folder (so a family finds it), tidies the child's pictures after a crash, then imports
    /// the new files on a worker thread. When that is done, on the main thread, "My pictures" in the catalogue is
    /// brought up to date and <paramref name="onFinished"/> runs.
    /// </summary>
    public static Task<List<Outcome>> StartAtLaunch(Action<IReadOnlyList<Outcome>>? onFinished = null, CancellationToken cancel = default)
    {
        var task = Task.Run(() =>
        {
            try
            {
                Directory.CreateDirectory(OwnPictures.DropFolder);
                OwnPictures.Tidy();
                return ImportNew(cancel);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("OwnPictureFolder: cannot use " + OwnPictures.DropFolder + ": " + e.Message);
                return new List<Outcome>();
            }
        });
        scan = task;
        task.ContinueWith(t =>
        {
            var outcomes = t.IsCompletedSuccessfully ? t.Result : [];
            MainThread.Post(() =>
            {
                lastOutcomes = outcomes;
                if (outcomes.Any(o => o.result.ok)) GameLevelParse.main.RefreshOwnPictures();
                onFinished?.Invoke(outcomes);
            });
        }, TaskScheduler.Default);
        return task;
    }

    /// <summary>Imports every new file of the folder, oldest name first, on the calling thread.</summary>
    public static List<Outcome> ImportNew(CancellationToken cancel = default)
    {
        var outcomes = new List<Outcome>();
        var dir = OwnPictures.DropFolder;
        if (!Directory.Exists(dir)) return outcomes;
        var seen = ReadLedger();
        var known = seen.ToHashSet();
        var files = Directory.EnumerateFiles(dir).Where(f => !Path.GetFileName(f).StartsWith('.')).Order(StringComparer.Ordinal).ToList();
        int looked = 0;
        foreach (var path in files)
        {
            if (cancel.IsCancellationRequested) break;
            FileInfo info;
            try { info = new FileInfo(path); _ = info.Length; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            var key = new Seen(info.Name, info.Length, info.LastWriteTimeUtc.Ticks);
            if (known.Contains(key)) continue;
            if (++looked > MaxFilesPerStart)
            {
                Log.Info("OwnPictureFolder: more than " + MaxFilesPerStart + " new files; the rest are taken at the next start");
                break;
            }
            var data = OwnPictureFile.ReadFile(path, out var error);
            var result = data == null ? OwnPictureResult.Failed(error!) : OwnPictureImport.Import(data, info.Name, null, cancel);
            if (result.cancelled) break;
            if (result.ok) Log.Info("OwnPictureFolder: " + info.Name + " added as " + result.id);
            else Log.Error("OwnPictureFolder: " + info.Name + " skipped: " + result.error);
            outcomes.Add(new Outcome(info.Name, result));
            // Kept after each file, so a crash part-way takes up where it stopped.
            seen.Add(key);
            known.Add(key);
            WriteLedger(seen);
        }
        return outcomes;
    }

    static List<Seen> ReadLedger()
    {
        var list = new List<Seen>();
        var path = LedgerPath;
        if (!File.Exists(path)) return list;
        try
        {
            using var doc = JsonInput.ParseDocument(File.ReadAllText(path, Encoding.UTF8));
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("files", out var files) || files.ValueKind != JsonValueKind.Array)
                throw new JsonException("no \"files\" array");
            foreach (var e in files.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) continue;
                if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                    && e.TryGetProperty("size", out var s) && s.TryGetInt64(out long size)
                    && e.TryGetProperty("modified", out var m) && m.TryGetInt64(out long modified))
                    list.Add(new Seen(n.GetString()!, size, modified));
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or DecoderFallbackException)
        {
            // Without it every file looks new once: better a picture twice than one lost.
            Log.Error("OwnPictureFolder: cannot read " + path + " (" + e.Message + "); the folder's files are taken as new");
        }
        return list;
    }

    static void WriteLedger(List<Seen> seen)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("files");
            foreach (var s in seen)
            {
                w.WriteStartObject();
                w.WriteString("name", s.name);
                w.WriteNumber("size", s.size);
                w.WriteNumber("modified", s.modified);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        var path = LedgerPath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, ms.ToArray());
    }
}
