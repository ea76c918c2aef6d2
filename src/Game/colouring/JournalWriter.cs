using Engine;

namespace Game.colouring;

/// <summary>
/// Writes one picture's journal on a worker thread, so a slow disk never holds up a frame. The main thread only
/// queues work: each batch the worker takes is written and synced to the disk (fsync) at once, so a record is on the
/// disk a few milliseconds after its tap. A write error is logged once and ends the journal for this picture; the
/// game goes on.
/// </summary>
public sealed class JournalWriter
{
    public readonly string path;
    public readonly string checkpointPath;

    // ---- main thread's view of the current file
    /// <summary>A journal file exists (or is queued to be made) for the current journal.</summary>
    public bool begun { get; private set; }
    /// <summary>Records and bytes queued into the current file.</summary>
    public int records { get; private set; }
    public long bytes { get; private set; }

    readonly object gate = new();
    readonly Queue<(Action work, bool always)> queue = new();
    readonly Thread thread;
    bool stopping;
    bool started;

    // ---- worker's state
    FileStream? fs;
    bool failed;
    bool unsynced;
    long written;
    long synced;

    /// <summary>How long the worker lets work gather before it writes and syncs: well within 100 ms of a tap, and
    /// past the frame that drew it.</summary>
    internal const int GatherMs = 10;

    /// <summary>Tests: write each record in two parts with this pause between, so a kill can land inside one.</summary>
    internal static int testSplitPauseMs;
    /// <summary>Tests: told on the worker "torn" while half a record is on the disk and "synced N" after each sync.</summary>
    internal static Action<string>? testProbe;

    public JournalWriter(string path, string checkpointPath)
    {
        this.path = path;
        this.checkpointPath = checkpointPath;
        // Below the game and the renderer: on a busy machine the disk work waits, never a frame.
        thread = new Thread(Work) { IsBackground = true, Name = "fill journal", Priority = ThreadPriority.Lowest };
    }

    /// <summary>Records written and synced to the disk in the current file (any thread).</summary>
    public long syncedRecords => Interlocked.Read(ref synced);

    /// <summary>Starts a new journal file with this header, replacing any (atomically).</summary>
    public void Begin(byte[] header)
    {
        begun = true;
        records = 0;
        bytes = header.Length;
        Enqueue(() => DoBegin(header));
    }

    /// <summary>Goes on with the existing file: everything after <paramref name="validEnd"/> (a torn record) is cut off.
    /// <paramref name="dropCheckpoint"/>: a checkpoint file left beside it belongs to no journal any more.</summary>
    public void Resume(long validEnd, int recordCount, bool dropCheckpoint)
    {
        begun = true;
        records = recordCount;
        bytes = validEnd;
        Enqueue(() =>
        {
            CloseFile();
            if (dropCheckpoint) DeleteFile(checkpointPath);
            fs = OpenAppend();
            fs.SetLength(validEnd);
            fs.Seek(validEnd, SeekOrigin.Begin);
            fs.Flush(flushToDisk: true);
            written = synced = recordCount;
        });
    }

    public void Append(byte[] record)
    {
        records++;
        bytes += record.Length;
        Enqueue(() =>
        {
            if (fs == null) return;
            if (testSplitPauseMs > 0 && record.Length > 1)
            {
                int half = record.Length / 2;
                fs.Write(record, 0, half);
                fs.Flush();
                testProbe?.Invoke("torn");
                Thread.Sleep(testSplitPauseMs);
                fs.Write(record, half, record.Length - half);
            }
            else fs.Write(record);
            written++;
            unsynced = true;
        });
    }

    /// <summary>Writes a checkpoint (built on the worker by <paramref name="build"/>, which may take a while) and then
    /// starts the new journal that goes on from it. A crash between the two leaves the checkpoint, which says it holds
    /// every record of the journal before it.</summary>
    public void Checkpoint(Func<byte[]> build, byte[] header)
    {
        begun = true;
        records = 0;
        bytes = header.Length;
        Enqueue(() =>
        {
            var data = build();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(checkpointPath))!);
            AtomicFile.WriteDurable(checkpointPath, data);
            DoBegin(header);
        });
    }

    /// <summary>Ends the journal: waits for what is queued, then removes the journal and its checkpoint. A later
    /// change starts a new one.</summary>
    public void End()
    {
        begun = false;
        records = 0;
        bytes = 0;
        Wait(() =>
        {
            CloseFile();
            DeleteFile(path);
            DeleteFile(checkpointPath);
            SyncFolder();
        });
    }

    /// <summary>Waits until everything queued is written and synced.</summary>
    public void Flush() => Wait(() => { if (!failed && unsynced && fs != null) Sync(); });

    /// <summary>Writes what is queued, keeps the files and stops the worker. The journal stays for the next opening.</summary>
    public void Close()
    {
        Wait(CloseFile);
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        bool wasStarted;
        lock (gate) wasStarted = started;
        if (wasStarted) thread.Join(TimeSpan.FromSeconds(5));
    }

    /// <param name="always">Runs also after a write error (it only closes and removes files, and someone waits for it).</param>
    bool Enqueue(Action a, bool always = false)
    {
        lock (gate)
        {
            if (stopping) return false;
            // The worker starts with the first piece of work: a picture that is only looked at costs no thread.
            if (!started) { started = true; thread.Start(); }
            queue.Enqueue((a, always));
            Monitor.PulseAll(gate);
            return true;
        }
    }

    /// <summary>Runs <paramref name="a"/> after everything queued before it, and waits for it (a few seconds at most:
    /// a stuck disk must not freeze the game).</summary>
    void Wait(Action a)
    {
        using var done = new ManualResetEventSlim();
        if (!Enqueue(() => { try { a(); } finally { done.Set(); } }, always: true)) return;
        if (!done.Wait(TimeSpan.FromSeconds(5))) Log.Error("journal: the disk did not answer within 5 s: " + path);
    }

    void Work()
    {
        var batch = new List<(Action work, bool always)>();
        while (true)
        {
            lock (gate)
            {
                while (queue.Count == 0 && !stopping) Monitor.Wait(gate);
                if (queue.Count == 0) return;
            }
            // The tap that queued this is still being drawn: write once its frame is done, with whatever else came.
            if (!stopping) Thread.Sleep(GatherMs);
            lock (gate)
            {
                batch.AddRange(queue);
                queue.Clear();
            }
            foreach (var (work, always) in batch)
                if (!failed || always) SafeRun(work);
            batch.Clear();
            if (!failed && unsynced && fs != null) SafeRun(Sync);
        }
    }

    void SafeRun(Action a)
    {
        try { a(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failed) Log.Error("journal: cannot write " + path + ": " + e.Message + "; changes from now on are not kept");
            failed = true;
            try { fs?.Dispose(); } catch (IOException) { }
            fs = null;
        }
    }

    void Sync()
    {
        fs!.Flush(flushToDisk: true);
        unsynced = false;
        Interlocked.Exchange(ref synced, written);
        testProbe?.Invoke("synced " + written);
    }

    void DoBegin(byte[] header)
    {
        CloseFile();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        AtomicFile.WriteDurable(path, header);
        fs = OpenAppend();
        fs.Seek(0, SeekOrigin.End);
        written = 0;
        Interlocked.Exchange(ref synced, 0);
    }

    FileStream OpenAppend() => new(path, new FileStreamOptions
    {
        Mode = FileMode.Open, Access = FileAccess.Write, Share = FileShare.Read, BufferSize = 4096,
    });

    void CloseFile()
    {
        if (fs == null) return;
        try
        {
            if (unsynced) Sync();
        }
        finally
        {
            fs.Dispose();
            fs = null;
        }
    }

    void DeleteFile(string p)
    {
        if (File.Exists(p)) File.Delete(p);
    }

    void SyncFolder()
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null && Directory.Exists(dir)) AtomicFile.SyncDirectory(dir);
    }
}
