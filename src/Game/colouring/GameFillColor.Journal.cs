using System.Numerics;
using Engine;
using Engine.Gfx;
using Game.app;
using Game.catalogue;
using Game.db;
using Color = Engine.Color;

namespace Game.colouring;

/// <summary>
/// The board's fill journal: while a picture is open every fill, undo, redo and clear is appended to
/// "color/ID.journal" beside the saved painting, so a crash, a kill or a power cut loses no fill. Opening a picture
/// whose journal was left over (the last session ended with neither a save nor a "no" to the save question) replays
/// it: the same pixels and the same undo and redo lists. The screen ends the journal with <see cref="EndJournal"/>.
/// </summary>
public partial class GameFillColor
{
    public const int JOURNAL_MAX_RECORDS = 10000;
    public const long JOURNAL_MAX_BYTES = 1 << 20;
    public const string JOURNAL_EXT = ".journal";
    public const string CHECKPOINT_EXT = ".journal.ckpt";

    /// <summary>False: boards keep no journal (to measure what it costs).</summary>
    public static bool journalEnabled = true;
    /// <summary>After this many records or bytes the painting is checkpointed and the journal starts again.</summary>
    internal int journalMaxRecords = JOURNAL_MAX_RECORDS;
    internal long journalMaxBytes = JOURNAL_MAX_BYTES;

    /// <summary>The open picture's journal; null when the board keeps none (no picture, tool modes).</summary>
    public JournalWriter? journal { get; private set; }
    /// <summary>The last opening brought back changes from a journal.</summary>
    public bool isJournalRestored { get; private set; }
    /// <summary>Changes brought back by the last opening (records replayed, plus one for a checkpoint).</summary>
    public int journalRestoredCount { get; private set; }
    /// <summary>Told (after <see cref="LoadGamePic"/>) when the opening brought work back; the screen shows a notice.</summary>
    public Action? callBackJournalRestored;

    Texture? texBase;
    bool loadedFromSave;
    UInt128 maskHash, picHash, savedHash;
    long journalId;
    /// <summary>The state is not what opening the picture gives (a journal was ended): the next journal starts
    /// from a checkpoint.</summary>
    bool journalNeedsCheckpoint;
    /// <summary>While replaying: the last paint of each region, applied once at the end.</summary>
    Dictionary<uint, (Vector2 pt, Color fill, bool restoreBase)>? replayPaint;
    bool replaying;

    /// <summary>The journal path of a level id under the data folder, or null for an id that cannot name a file.</summary>
    public static string? JournalPathFor(string? id)
    {
        var png = GameLevelParse.SaveFilePath(id);
        return png == null ? null : Path.ChangeExtension(png, null) + JOURNAL_EXT;
    }

    static string CheckpointPathOf(string journalPath) => Path.ChangeExtension(journalPath, null) + CHECKPOINT_EXT;

    static long NewJournalId() => Random.Shared.NextInt64(1, long.MaxValue);

    uint MaskKey(Vector2 pt)
    {
        var (r, g, b, a) = GetMaskStored(pt).ToBytes();
        return PackArgb(a, r, g, b);
    }

    static UInt128 HashOf(Texture t) => JournalFormat.PixelHash(t.width, t.height, (int)t.format, t.RawSpan);

    // ---- opening

    void OpenJournal(ColorItemInfo info)
    {
        CloseJournal();
        isJournalRestored = false;
        journalRestoredCount = 0;
        journalNeedsCheckpoint = false;
        if (!journalEnabled || GameManager.main.isLoadGameScreenShot) return;
        if (texPic == null || texPicMask == null || texPicOrign == null || rtMainPaint == null) return;
        var path = JournalPathFor(info.id);
        if (path == null) return;
        maskHash = HashOf(texPicMask);
        picHash = HashOf(texPicOrign);
        savedHash = loadedFromSave && texPicFromFile != null ? HashOf(texPicFromFile) : default;
        journal = new JournalWriter(path, CheckpointPathOf(path));
        try { Replay(info); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("journal: cannot read " + path + ": " + e.Message + "; it stays on the disk, unused");
            journal.Close();
            journal = null;
            return;
        }
        if (isJournalRestored) callBackJournalRestored?.Invoke();
    }

    void CloseJournal()
    {
        journal?.Close();
        journal = null;
    }

    /// <summary>Ends the journal: the screen calls this once the saved painting and its row are written, or when the
    /// child answered "no" to the save question. The files are gone when it returns.</summary>
    public void EndJournal()
    {
        CompleteMask(wait: true);
        if (journal == null) return;
        journal.End();
        journalNeedsCheckpoint = true;
        Log.Info("journal: ended " + journal.path);
    }

    /// <summary>Whether a journal is left over for this level id (its last session was not ended).</summary>
    public static bool HasJournal(string? id)
    {
        var p = JournalPathFor(id);
        return p != null && (File.Exists(p) || File.Exists(CheckpointPathOf(p)));
    }

    // ---- appending (main thread; the writer does the disk work)

    void JournalAfter(in JournalRecord rec)
    {
        if (replaying || journal == null) return;
        if (!journal.begun)
        {
            // The first change after a journal ended: the state it starts from is kept whole, then the change is in it.
            if (journalNeedsCheckpoint) { WriteCheckpoint(); return; }
            journalId = NewJournalId();
            var start = loadedFromSave ? JournalStart.Saved : JournalStart.Picture;
            journal.Begin(JournalFormat.EncodeHeader(Header(journalId, start, loadedFromSave ? savedHash : default)));
        }
        journal.Append(JournalFormat.EncodeRecord(rec));
        if (journal.records >= journalMaxRecords || journal.bytes >= journalMaxBytes) WriteCheckpoint();
    }

    JournalHeader Header(long id, JournalStart start, UInt128 startHash) =>
        new(id, start, picWidth, picHeight, maskHash, picHash, startHash);

    /// <summary>Keeps the whole state (painting, what unfilled regions show, both lists, the flags) in the checkpoint
    /// file and starts a new journal from it. Only the read-back runs here; the pictures are encoded on the worker.</summary>
    void WriteCheckpoint()
    {
        if (journal == null || rtMainPaint == null) return;
        int w = rtMainPaint.width, h = rtMainPaint.height;
        var painting = rtMainPaint.ReadPixelsRgba();
        var baseRgba = texBase != null && texBase != texPicOrign ? texBase.ToRgba() : null;
        var k = new JournalCheckpoint
        {
            id = NewJournalId(), supersedes = journal.begun ? journalId : 0, width = w, height = h,
            maskHash = maskHash, picHash = picHash, isHasPaint = isHasPaint, isHasSave = isHasSave,
            fills = new List<ColorItemInfo>(listColorFill), redo = new List<ColorItemInfo>(listColorRedo),
        };
        journalId = k.id;
        journalNeedsCheckpoint = false;
        journal.Checkpoint(() =>
        {
            k.painting = EncodePng(w, h, painting);
            if (baseRgba != null) k.basePicture = EncodePng(w, h, baseRgba);
            return JournalFormat.EncodeCheckpoint(k);
        }, JournalFormat.EncodeHeader(Header(k.id, JournalStart.Checkpoint, default)));
    }

    static byte[] EncodePng(int w, int h, byte[] rgba)
    {
        using var t = Texture.FromRgba(w, h, rgba, TextureFormat.RGBA32);
        return t.EncodeToPNG();
    }

    // ---- replay

    void Replay(ColorItemInfo info)
    {
        var w = journal!;
        bool hasJournal = File.Exists(w.path), hasCheckpoint = File.Exists(w.checkpointPath);
        if (!hasJournal)
        {
            if (hasCheckpoint)
            {
                // Written just before its journal would have been: it holds nothing a saved painting does not.
                Log.Info("journal: dropping a checkpoint without its journal: " + w.checkpointPath);
                File.Delete(w.checkpointPath);
            }
            return;
        }
        var c = JournalFormat.Decode(File.ReadAllBytes(w.path));
        if (c.header == null)
        {
            if (c.problem == "empty")
            {
                Log.Info("journal: dropping an empty journal: " + w.path);
                File.Delete(w.path);
                if (hasCheckpoint) File.Delete(w.checkpointPath);
            }
            else SetAside("it is not a journal (" + c.problem + ")");
            return;
        }
        var h = c.header;
        if (h.width != picWidth || h.height != picHeight || h.maskHash != maskHash)
        {
            SetAside("the picture's mask changed since it was written");
            return;
        }
        if (h.picHash != picHash)
        {
            SetAside("the picture changed since it was written");
            return;
        }
        JournalCheckpoint? k = null;
        if (hasCheckpoint)
        {
            k = JournalFormat.DecodeCheckpoint(File.ReadAllBytes(w.checkpointPath), out var problem);
            if (k == null) Log.Warn("journal: unusable checkpoint " + w.checkpointPath + ": " + problem);
            else if (k.width != picWidth || k.height != picHeight || k.maskHash != maskHash || k.picHash != picHash)
            {
                Log.Warn("journal: the checkpoint belongs to another picture or mask: " + w.checkpointPath);
                k = null;
            }
        }
        // A crash after a checkpoint was written but before the journal going on from it: the checkpoint holds it all.
        bool checkpointOnly = k != null && k.supersedes == h.id;
        bool fromCheckpoint = checkpointOnly || (k != null && k.id == h.id);
        if (h.start == JournalStart.Checkpoint && !fromCheckpoint)
        {
            SetAside("its checkpoint is missing or damaged");
            return;
        }
        if (!checkpointOnly && !fromCheckpoint && c.records.Count == 0)
        {
            Log.Info("journal: nothing to bring back: " + w.path);
            File.Delete(w.path);
            if (hasCheckpoint) File.Delete(w.checkpointPath);
            return;
        }

        replaying = true;
        replayPaint = new Dictionary<uint, (Vector2, Color, bool)>();
        int applied = 0;
        long validEnd = JournalFormat.HeaderSize;
        try
        {
            string? refused = fromCheckpoint ? StartFromCheckpoint(k!)
                : h.start == JournalStart.Saved ? StartFromSaved(info, h.startHash) : StartFromPicture();
            if (refused != null)
            {
                replayPaint = null;
                SetAside(refused);
                return;
            }
            if (!checkpointOnly)
                foreach (var rec in c.records)
                {
                    if (!ApplyRecord(rec))
                    {
                        Log.Error("journal: record " + (applied + 1) + " does not fit the picture; the replay stops before it: " + w.path);
                        break;
                    }
                    applied++;
                    validEnd += JournalFormat.RecordOverhead + (rec.kind is JournalKind.Fill or JournalKind.Paint ? JournalFormat.FillPayload : 0);
                }
            var paint = replayPaint;
            replayPaint = null;
            foreach (var (pt, fill, restoreBase) in paint.Values) DoFillColorGPU(pt, fill, restoreBase);
        }
        finally
        {
            replaying = false;
            replayPaint = null;
        }
        isDirty = true;
        isJournalRestored = true;
        journalRestoredCount = applied + (fromCheckpoint ? 1 : 0);
        long dropped = new FileInfo(w.path).Length - validEnd;
        Log.Info("journal: brought back " + applied + " changes" + (fromCheckpoint ? " after a checkpoint" : "") +
                 " to " + info.id + (dropped > 0 ? "; " + dropped + " bytes of a torn or damaged record dropped" : ""));
        if (checkpointOnly)
        {
            journalId = k!.id;
            w.Begin(JournalFormat.EncodeHeader(Header(journalId, JournalStart.Checkpoint, default)));
        }
        else
        {
            journalId = h.id;
            // A checkpoint left beside a journal that does not start from it is stale.
            w.Resume(validEnd, applied, dropCheckpoint: hasCheckpoint && !fromCheckpoint);
        }
    }

    bool ApplyRecord(in JournalRecord r)
    {
        if (r.kind is JournalKind.Fill or JournalKind.Paint)
        {
            var p = r.pt;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || p.X < 0 || p.Y < 0 || p.X >= picWidth || p.Y >= picHeight) return false;
            if (MaskKey(p) != r.region) return false;
            if (r.kind == JournalKind.Paint) { DoFillColor(p, r.colour); return true; }
            var m = colorImageMask.GetImageColor(p);
            if (m == Color.black) return false;
            ApplyFill(p, m, r.colour);
            return true;
        }
        switch (r.kind)
        {
            case JournalKind.Undo: OnDelLast(); return true;
            case JournalKind.Redo: OnRedo(); return true;
            case JournalKind.Clear: DoDeleteAll(); return true;
            default: return false;
        }
    }

    /// <summary>The painting the picture was opened on: what an unfilled region shows, and the painting itself.</summary>
    void UseStart(Texture start)
    {
        if (texPicFromFile != start)
        {
            if (texPicFromFile != null && texPicFromFile != texPicOrign) texPicFromFile.Dispose();
            texPicFromFile = texPic = start;
            colorImage.Init(start);
        }
        SetBase(start);
        rtMainPaint!.CopyFrom(start);
    }

    string? StartFromPicture()
    {
        UseStart(texPicOrign!);
        loadedFromSave = false;
        return null;
    }

    /// <summary>The journal began on the saved painting: it must be that very painting still.</summary>
    string? StartFromSaved(ColorItemInfo info, UInt128 hash)
    {
        if (loadedFromSave && savedHash == hash) return null;
        var file = GameLevelParse.SaveFilePath(info.id);
        var tex = file != null && File.Exists(file) ? LoadTexture.LoadFromFile(file) : null;
        if (tex == null || tex.width != picWidth || tex.height != picHeight || HashOf(tex) != hash)
        {
            tex?.Dispose();
            return "the saved painting it began on is gone or changed";
        }
        UseStart(tex);
        loadedFromSave = true;
        savedHash = hash;
        return null;
    }

    string? StartFromCheckpoint(JournalCheckpoint k)
    {
        using var painting = Texture.LoadFromData(k.painting, "journal checkpoint");
        var basePic = k.basePicture.Length == 0 ? texPicOrign : Texture.LoadFromData(k.basePicture, "journal checkpoint base");
        if (painting == null || basePic == null || painting.width != picWidth || painting.height != picHeight ||
            basePic.width != picWidth || basePic.height != picHeight)
        {
            if (basePic != texPicOrign) basePic?.Dispose();
            return "its checkpoint does not decode";
        }
        UseStart(basePic);
        loadedFromSave = false;
        rtMainPaint!.CopyFrom(painting);
        listColorFill.Clear();
        listColorFill.AddRange(k.fills);
        listColorRedo.Clear();
        listColorRedo.AddRange(k.redo);
        isHasPaint = k.isHasPaint;
        isHasSave = k.isHasSave;
        return null;
    }

    /// <summary>Moves the journal (and its checkpoint) aside, never applied: it belongs to another picture or is damaged.</summary>
    void SetAside(string reason)
    {
        var w = journal!;
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        foreach (var p in new[] { w.path, w.checkpointPath })
        {
            if (!File.Exists(p)) continue;
            var to = p + ".refused-" + stamp;
            for (int i = 2; File.Exists(to); i++) to = p + ".refused-" + stamp + "-" + i;
            File.Move(p, to);
            Log.Error("journal: set aside " + p + " as " + Path.GetFileName(to) + ", not applied: " + reason);
        }
    }
}
