using System.Buffers;
using System.Diagnostics;
using Engine;
using Engine.Gfx;
using Engine.UI;
using Game.app;

namespace Game.ui;

/// <summary>A view that shows a picture of the <see cref="ThumbnailLoader"/>.</summary>
public interface IThumbnailTaker
{
    /// <summary>The picture asked for with <paramref name="ticket"/> has arrived, on the main thread; null when it could
    /// not be read or decoded.</summary>
    void OnThumbnail(int ticket, Sprite? sprite);
}

/// <summary>
/// List pictures read and decoded off the main thread and uploaded on it, a few a frame, so a list scrolls on while its
/// pictures arrive. A picture stays while a view shows it or waits for it (pinned); once let go it joins a short list of
/// recent pictures (<see cref="capacity"/>), and the oldest of those is dropped with its GPU copy. So scrolling through
/// any number of pictures keeps at most the pinned ones plus <see cref="capacity"/>. Requests made last are served
/// first, and a request nobody waits for any more by the time a worker gets to it is skipped.
/// <para>Views ask with <see cref="Request"/> and hand the picture back with <see cref="Release"/>; the list's screen
/// calls <see cref="Pump"/> once a frame. Once the entries exist nothing here allocates on the main thread.</para>
/// </summary>
public sealed class ThumbnailLoader : IDisposable
{
    public const int DefaultCapacity = 96;
    /// <summary>Pictures are shrunk to this many pixels on their longer side: more than a list cell shows.</summary>
    public const int DefaultMaxSide = 512;
    public const int DefaultUploadsPerFrame = 4;
    /// <summary>Milliseconds of a frame uploads may take before the rest wait (at least one goes each frame). On a
    /// graphics card they take microseconds; on a software renderer one takes about 0.05 ms, and four in one frame
    /// made the slowest frames of a fling.</summary>
    public const double DefaultUploadBudgetMs = 0.1;

    static ThumbnailLoader? main_, paintings_;
    /// <summary>The loader of the place and level pickers.</summary>
    public static ThumbnailLoader main
    {
        get => main_ ??= CreateForPickers();
        set => main_ = value;
    }

    /// <summary>Whether a shared loader still has pictures on their way to their cells (the store tool waits for them
    /// before it photographs a list).</summary>
    public static bool anyPending => (main_?.pendingCount ?? 0) + (paintings_?.pendingCount ?? 0) > 0;

    /// <summary>Stops and forgets both shared loaders (tests, and a scene built again).</summary>
    internal static void ResetShared()
    {
        main_?.Dispose();
        paintings_?.Dispose();
        foreach (var r in retired.ToArray()) r.Dispose();
        retired.Clear();
        main_ = paintings_ = null;
    }

    /// <summary>The loader of the saved paintings: large pictures, so fewer kept.</summary>
    public static ThumbnailLoader paintings
    {
        get => paintings_ ??= new ThumbnailLoader(capacity: 12, maxSide: 384);
        set => paintings_ = value;
    }

    enum State { Queued, Decoding, Decoded, Ready, Failed, Cancelled }

    sealed class Entry
    {
        public string key = "";
        public State state;
        public Texture? texture;
        public Sprite? sprite;
        /// <summary>Views showing it or waiting for it.</summary>
        public int pins;
        /// <summary>Forgotten while a worker had it: dropped when it comes back.</summary>
        public bool orphan;
        /// <summary>Forgotten while shown: dropped once let go instead of being kept.</summary>
        public bool stale;
        public Entry? prev, next;
        public bool inRecent;
        /// <summary>With a card: the atlas page and slot of the picture.</summary>
        public Page? page;
        public int slot = -1;
        /// <summary>With a card, until it is uploaded: the slot's bytes as the worker wrote them, uploaded from here.</summary>
        public byte[]? block;
        public readonly List<(IThumbnailTaker taker, int ticket)> waiters = new(2);
    }

    readonly object gate = new();
    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly Stack<Entry> free = new();
    readonly Stack<Entry> queue = new();
    readonly Queue<Entry> done = new();
    readonly List<(IThumbnailTaker taker, int ticket, Sprite? sprite)> notify = new();
    Entry? oldest, newest;
    int recentCount;
    readonly Func<string, byte[]?> read;
    // Without a card only: a card shrinks each picture itself, from the picture as stored.
    readonly int maxSide;
    /// <summary>With a card, every picture is baked onto it into a square of the card's size, and the squares share
    /// large pages (slots of an atlas): a list draws all its pictures from one texture, in one draw call, and a
    /// dropped picture's slot takes a later one, its part of the GPU copy updated in place.</summary>
    public readonly ThumbnailCard? card;
    /// <summary>Largest side of an atlas page in pixels, well within what graphics cards that run the game take.</summary>
    public const int MaxPageSide = 4096;
    /// <summary>Slots of a page when the loader is not told how many it needs.</summary>
    public const int DefaultPageSlots = 64;
    /// <summary>Slots a page is made with (up to <see cref="MaxPageSide"/>). The pickers' loader asks for its recent
    /// cards and the cells a list shows: a list whose cards share one page draws them in one call, where cards spread over
    /// pages cost a texture switch and a draw call each, every frame.</summary>
    public readonly int pageSlots;
    /// <summary>With a card: the side of its pages in pixels.</summary>
    public int pageSide => card != null ? SlotsPerSide(card.size, pageSlots) * card.size : 0;

    sealed class Page
    {
        public readonly Texture texture;
        public readonly Sprite[] slots;
        public readonly Stack<int> free;

        public Page(ThumbnailCard card, int wanted, bool onGpu)
        {
            int per = SlotsPerSide(card.size, wanted), side = per * card.size;
            if (onGpu)
            {
                // Cards are baked onto the screen's colour, so the page is opaque and drawn without blending. It is made
                // empty on the GPU: a slot is drawn only once its card is up, and no blank page is sent up whole.
                texture = Texture.GpuOnly(side, side, opaque: true);
            }
            else
            {
                // Without a window the page keeps its cards on the CPU; opaque from the start (the screen's colour).
                texture = new Texture(side, side, TextureFormat.RGBA32);
                var px = new byte[side * side * 4];
                var (r, g, b) = card.screen;
                for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
                texture.LoadRawTextureData(px);
                _ = texture.isOpaque;
            }
            texture.name = "thumbnail page";
            // The squares are baked at the size they are drawn, so the nearest texel is the whole picture.
            texture.pointFilter = true;
            slots = new Sprite[per * per];
            free = new Stack<int>(per * per);
            for (int k = per * per - 1; k >= 0; k--)
            {
                slots[k] = new Sprite(texture, new Rect(k % per * card.size, k / per * card.size, card.size, card.size), new System.Numerics.Vector2(0.5f), 100, default);
                free.Push(k);
            }
        }
    }

    /// <summary>Squares along a page's side: the fewest that hold <paramref name="wanted"/> slots, as many as fit
    /// <see cref="MaxPageSide"/> at most, one at least.</summary>
    internal static int SlotsPerSide(int cardSize, int wanted) =>
        Math.Clamp((int)Math.Ceiling(Math.Sqrt(Math.Max(1, wanted))), 1, Math.Max(1, MaxPageSide / Math.Max(1, cardSize)));

    readonly List<Page> pages = new();
    // Made on the window's thread, the loader's pages live on the GPU only; else they keep their cards on the CPU.
    readonly bool pagesOnGpu = Gpu.IsReady;
    readonly object pageGate = new();
    int texturesMade, texturesGone;
    readonly int workerCount;
    Thread[]? workers;
    bool stopping;
    int lastTicket;

    /// <summary>Pictures handed to views by <see cref="Pump"/> since the loader was made.</summary>
    public long picturesHanded { get; private set; }

    /// <summary>Unpinned pictures kept for a row that scrolls back.</summary>
    public int capacity;
    /// <summary>GPU uploads per <see cref="Pump"/>; the rest wait for the next frame.</summary>
    public int uploadsPerFrame = DefaultUploadsPerFrame;
    /// <summary>See <see cref="DefaultUploadBudgetMs"/>.</summary>
    public double uploadBudgetMs = DefaultUploadBudgetMs;

    const int KeptDecodeBytes = 1024 * 1024 * 4;

    /// <param name="read">Reads a picture's bytes (any thread); null for none. The default reads plain files by absolute
    /// path and packaged assets by relative path.</param>
    /// <param name="card">Bake each picture onto this card (see <see cref="card"/>); null shows pictures as they are.</param>
    /// <param name="pageSlots">With a card: the slots of each atlas page (see <see cref="pageSlots"/>).</param>
    public ThumbnailLoader(Func<string, byte[]?>? read = null, int capacity = DefaultCapacity, int maxSide = DefaultMaxSide, int workers = 2,
        ThumbnailCard? card = null, int pageSlots = DefaultPageSlots)
    {
        this.pageSlots = Math.Max(1, pageSlots);
        this.read = read ?? ReadPicture;
        this.capacity = Math.Max(0, capacity);
        this.card = card;
        this.maxSide = maxSide;
        workerCount = Math.Max(1, workers);
    }

    /// <summary>The lists' pictures (places and levels): on cards, a short list of recent ones kept, on a page with room
    /// for them and the <paramref name="shownCells"/> a list shows at once.</summary>
    public static ThumbnailLoader CreateForPickers(int cardSide = 256, int shownCells = DefaultPageSlots)
    {
        int capacity = PickerCapacity(cardSide);
        return new(capacity: capacity, card: ThumbnailCard.Default(cardSide), pageSlots: capacity + Math.Max(0, shownCells));
    }

    /// <summary>Recent cards kept for the pickers: <see cref="DefaultCapacity"/> of 256 pixels, more of smaller cards and
    /// fewer of larger ones, so they take about the same memory in any window.</summary>
    public static int PickerCapacity(int cardSide) =>
        Math.Clamp((int)(DefaultCapacity * 256.0 * 256.0 / Math.Max(1, (double)cardSide * cardSide)), 16, 2 * DefaultCapacity);

    static readonly List<ThumbnailLoader> retired = new();

    /// <summary>The pickers' loader, its cards baked <paramref name="side"/> pixels square (the size a cell draws them,
    /// so a picture is drawn pixel for pixel): the one there when its cards are that size, else a new one, its pages
    /// made for <paramref name="shownCells"/> cells on show. The one before goes once no view shows its pictures any
    /// more (views ask again when they see the loader changed).</summary>
    public static ThumbnailLoader ForPickerCards(int side, int shownCells)
    {
        side = Math.Clamp(side, 32, 1024);
        if (main_?.card?.size == side) return main_;
        if (main_ != null) retired.Add(main_);
        main_ = CreateForPickers(side, shownCells);
        return main_;
    }

    /// <summary>Views showing or waiting for a picture of this loader.</summary>
    public int pinnedCount
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                foreach (var e in entries.Values) n += e.pins;
                return n;
            }
        }
    }

    static void DisposeRetired()
    {
        for (int i = retired.Count - 1; i >= 0; i--)
        {
            if (retired[i].pinnedCount > 0) continue;
            var r = retired[i];
            retired.RemoveAt(i);
            r.Dispose();
        }
    }

    /// <summary>The share of the largest size that fits a cell at which a cell shows this loader's pictures.</summary>
    public float cellShare => card != null ? ThumbnailCard.CellShare : UIPictureCellItem.FIT;

    /// <summary>Textures this loader made and has not disposed of (with a card, its atlas pages): what it holds on the
    /// GPU at most.</summary>
    public int texturesAlive => Volatile.Read(ref texturesMade) - Volatile.Read(ref texturesGone);

    /// <summary>With a card: the atlas slots holding a picture.</summary>
    public int slotsInUse
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                foreach (var p in pages) n += p.slots.Length - p.free.Count;
                return n;
            }
        }
    }

    public static byte[]? ReadPicture(string path) =>
        Path.IsPathRooted(path) ? FileUtil.ReadDataFromFile(path) : FileUtil.ReadDataAsset(path);

    /// <summary>Pictures known now: pinned, recent, or on their way.</summary>
    public int entryCount { get { lock (gate) return entries.Count; } }
    /// <summary>Unpinned pictures kept.</summary>
    public int recentPictures { get { lock (gate) return recentCount; } }
    /// <summary>Decoded pictures held (each with its GPU copy once drawn).</summary>
    public int texturesHeld
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                foreach (var e in entries.Values) if (e.texture != null) n++;
                foreach (var e in done) if (e.orphan && e.texture != null) n++;
                return n;
            }
        }
    }
    /// <summary>Pictures back from the workers and waiting for <see cref="Pump"/>.</summary>
    public int waitingForPump { get { lock (gate) return done.Count; } }

    /// <summary>Requests not yet back from the workers, or back and waiting for <see cref="Pump"/>.</summary>
    public int pendingCount
    {
        get
        {
            lock (gate)
            {
                int n = done.Count;
                foreach (var e in entries.Values) if (e.state is State.Queued or State.Decoding) n++;
                return n;
            }
        }
    }

    /// <summary>
    /// Asks for the picture at <paramref name="key"/> for <paramref name="taker"/>, which keeps it pinned until
    /// <see cref="Release"/>. Returns it at once when it is here; else null, and the taker hears
    /// <see cref="IThumbnailTaker.OnThumbnail"/> with <paramref name="ticket"/> when it arrives (also when it cannot be
    /// read). A picture that failed before returns null and is not tried again until it is dropped.
    /// </summary>
    public Sprite? Request(string? key, IThumbnailTaker taker, out int ticket)
    {
        ticket = ++lastTicket;
        if (string.IsNullOrEmpty(key)) return null;
        lock (gate)
        {
            if (!entries.TryGetValue(key, out var e))
            {
                e = free.Count > 0 ? free.Pop() : new Entry();
                e.key = key;
                e.state = State.Queued;
                entries.Add(key, e);
                queue.Push(e);
                StartWorkers();
                Monitor.Pulse(gate);
            }
            if (e.inRecent) Unlink(e);
            e.pins++;
            if (e.state == State.Ready) return e.sprite;
            if (e.state == State.Failed) return null;
            e.waiters.Add((taker, ticket));
            return null;
        }
    }

    /// <summary>The taker no longer shows or waits for the picture at <paramref name="key"/>.</summary>
    public void Release(string? key, IThumbnailTaker taker)
    {
        if (string.IsNullOrEmpty(key)) return;
        lock (gate)
        {
            if (!entries.TryGetValue(key, out var e) || e.pins == 0) return;
            for (int i = 0; i < e.waiters.Count; i++)
                if (ReferenceEquals(e.waiters[i].taker, taker)) { e.waiters.RemoveAt(i); break; }
            e.pins--;
            if (e.pins == 0 && e.state is State.Ready or State.Failed)
            {
                if (e.stale) Drop(e);
                else Keep(e);
            }
        }
    }

    /// <summary>Forgets the picture at <paramref name="key"/> (its file changed): the next request reads it again.
    /// One shown now goes once it is let go.</summary>
    public void Forget(string? key)
    {
        if (string.IsNullOrEmpty(key)) return;
        lock (gate)
        {
            if (!entries.TryGetValue(key, out var e)) return;
            if (e.pins > 0) { e.stale = true; return; }
            if (e.state is State.Ready or State.Failed)
            {
                Drop(e);
                return;
            }
            // Queued, with a worker or back from one: it comes through the done list and is dropped there.
            entries.Remove(key);
            e.orphan = true;
        }
    }

    /// <summary>Main thread, once a frame: uploads up to <see cref="uploadsPerFrame"/> decoded pictures, as many as fit
    /// in <see cref="uploadBudgetMs"/> (one at least), and tells their takers. Returns the number of pictures handed out.</summary>
    public int Pump()
    {
        if (retired.Count > 0 && !retired.Contains(this)) DisposeRetired();
        int uploads = 0, handed = 0;
        long started = Stopwatch.GetTimestamp();
        while (true)
        {
            Entry e;
            bool upload = false;
            lock (gate)
            {
                if (done.Count == 0) break;
                e = done.Peek();
                bool wanted = e.state == State.Decoded && !e.orphan && e.pins > 0 && e.texture != null;
                // A slot of an atlas is uploaded as soon as it is back: it has no upload of its own at first draw.
                bool toUpload = wanted || (e.state == State.Decoded && !e.orphan && e.page != null);
                if (toUpload && (uploads >= uploadsPerFrame
                    || (uploads > 0 && Stopwatch.GetElapsedTime(started).TotalMilliseconds >= uploadBudgetMs))) break;
                done.Dequeue();
                if (e.orphan)
                {
                    Recycle(e);
                    continue;
                }
                if (e.state == State.Cancelled)
                {
                    if (e.pins > 0)
                    {
                        // Asked for again after a worker skipped it.
                        e.state = State.Queued;
                        queue.Push(e);
                        Monitor.Pulse(gate);
                    }
                    else
                    {
                        entries.Remove(e.key);
                        Recycle(e);
                    }
                    continue;
                }
                e.state = e.texture != null ? State.Ready : State.Failed;
                foreach (var (taker, ticket) in e.waiters) notify.Add((taker, ticket, e.sprite));
                e.waiters.Clear();
                upload = toUpload;
                if (e.pins == 0)
                {
                    if (e.stale) Drop(e);
                    else Keep(e);
                }
            }
            if (upload && e.page != null && e.sprite != null)
            {
                if (TakeBlock(e) is { } block)
                {
                    var r = e.sprite.rect;
                    var page = e.page.texture;
                    if (Gpu.IsReady)
                    {
                        page.UploadRegion((int)r.x, (int)r.y, (int)r.width, (int)r.height, block);
                        // From the first card on, the page lives on the GPU only: cards go up from their own bytes.
                        page.DropCpuCopy();
                        uploads++;
                    }
                    // Without a window the page keeps its cards on the CPU, for the first upload to take.
                    else if (page.hasCpuCopy) page.WriteRegion((int)r.x, (int)r.y, (int)r.width, (int)r.height, block);
                    ArrayPool<byte>.Shared.Return(block);
                }
            }
            else if (upload && Gpu.IsReady)
            {
                e.texture!.GetGpuTexture();
                uploads++;
            }
            for (int i = 0; i < notify.Count; i++)
            {
                var (taker, ticket, sprite) = notify[i];
                try { taker.OnThumbnail(ticket, sprite); }
                catch (Exception ex) { Log.Error("ThumbnailLoader: a view failed to take " + e.key + ": " + ex); }
                handed++;
            }
            picturesHanded += notify.Count;
            notify.Clear();
        }
        return handed;
    }

    // ---------- recent list (under the lock) ----------

    void Keep(Entry e)
    {
        e.inRecent = true;
        e.prev = newest;
        e.next = null;
        if (newest != null) newest.next = e; else oldest = e;
        newest = e;
        recentCount++;
        while (recentCount > capacity && oldest != null) Drop(oldest);
    }

    void Unlink(Entry e)
    {
        if (e.prev != null) e.prev.next = e.next; else oldest = e.next;
        if (e.next != null) e.next.prev = e.prev; else newest = e.prev;
        e.prev = e.next = null;
        e.inRecent = false;
        recentCount--;
    }

    void Drop(Entry e)
    {
        if (e.inRecent) Unlink(e);
        if (entries.TryGetValue(e.key, out var known) && known == e) entries.Remove(e.key);
        Recycle(e);
    }

    byte[]? TakeBlock(Entry e)
    {
        lock (gate)
        {
            var b = e.block;
            e.block = null;
            return b;
        }
    }

    void Recycle(Entry e)
    {
        if (TakeBlock(e) is { } block) ArrayPool<byte>.Shared.Return(block);
        // Only the main thread drops pictures, and it owns the GL context.
        if (e.page != null) e.page.free.Push(e.slot);
        else if (e.texture != null) DisposeTexture(e.texture);
        e.page = null;
        e.slot = -1;
        e.texture = null;
        e.sprite = null;
        e.pins = 0;
        e.orphan = e.stale = false;
        e.waiters.Clear();
        e.key = "";
        free.Push(e);
    }

    // ---------- workers ----------

    void StartWorkers()
    {
        if (workers != null || stopping) return;
        workers = new Thread[workerCount];
        for (int i = 0; i < workerCount; i++)
        {
            workers[i] = new Thread(Work) { IsBackground = true, Name = "thumbnails", Priority = ThreadPriority.BelowNormal };
            workers[i].Start();
        }
    }

    void DisposeTexture(Texture t)
    {
        t.Dispose();
        Interlocked.Increment(ref texturesGone);
    }

    void Work()
    {
        // Each worker decodes into buffers of its own, used again for every picture.
        byte[]? pixels = null;
        int tileLength = card != null ? card.size * card.size * 4 : 0;
        while (true)
        {
            Entry e;
            string key;
            lock (gate)
            {
                while (queue.Count == 0 && !stopping) Monitor.Wait(gate);
                if (stopping) return;
                e = queue.Pop();
                if (e.orphan || e.pins == 0)
                {
                    e.state = State.Cancelled;
                    done.Enqueue(e);
                    continue;
                }
                e.state = State.Decoding;
                key = e.key;
            }
            Texture? tex = null;
            Sprite? sprite = null;
            try
            {
                var data = read(key);
                if (data == null) Log.Error("ThumbnailLoader: cannot read " + key);
                else if (card == null)
                {
                    tex = Texture.LoadForDisplay(data, key, maxSide);
                    if (tex != null)
                    {
                        sprite = Sprites.FromTexture(tex);
                        Interlocked.Increment(ref texturesMade);
                    }
                }
                // As stored: the card shrinks it.
                else if (Texture.DecodeRgba(data, key, 0, ref pixels, out int w, out int h))
                {
                    // The bytes stay with the entry until the main thread has uploaded them: it needs no copy of its own.
                    var tileBytes = ArrayPool<byte>.Shared.Rent(tileLength);
                    card.Bake(pixels, w, h, tileBytes);
                    // A worker keeps its buffer for the next picture, but not one a family photo made large.
                    if (pixels!.Length > KeptDecodeBytes) pixels = null;
                    var (page, slot) = TakeSlot();
                    // The main thread uploads the slot straight from these bytes.
                    lock (gate) { e.page = page; e.slot = slot; e.block = tileBytes; }
                    tex = page.texture;
                    sprite = page.slots[slot];
                }
            }
            catch (Exception ex)
            {
                Log.Error("ThumbnailLoader: " + key + " failed: " + ex.Message);
            }
            lock (gate)
            {
                e.texture = tex;
                e.sprite = sprite;
                e.state = State.Decoded;
                done.Enqueue(e);
            }
        }
    }

    /// <summary>A free atlas slot, on a new page when every page is full (pages are made off the lock: they are large).</summary>
    (Page, int) TakeSlot()
    {
        lock (gate)
            if (FreeSlot() is { } fast) return fast;
        // One worker at a time makes a page, and only when no slot came free meanwhile.
        lock (pageGate)
        {
            lock (gate)
                if (FreeSlot() is { } freed) return freed;
            var page = new Page(card!, pageSlots, pagesOnGpu);
            Interlocked.Increment(ref texturesMade);
            lock (gate)
            {
                pages.Add(page);
                return (page, page.free.Pop());
            }
        }
    }

    (Page, int)? FreeSlot()
    {
        foreach (var p in pages)
            if (p.free.Count > 0) return (p, p.free.Pop());
        return null;
    }

    /// <summary>The picture at <paramref name="key"/> when it is here, without asking for it or pinning it (tests).</summary>
    public Sprite? Peek(string key)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.state == State.Ready ? e.sprite : null;
    }

    /// <summary>Stops the workers and drops every picture (main thread).</summary>
    public void Dispose()
    {
        Thread[]? ws;
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
            ws = workers;
        }
        if (ws != null)
            foreach (var w in ws) w.Join(2000);
        lock (gate)
        {
            foreach (var e in entries.Values) if (e.page == null && e.texture != null) DisposeTexture(e.texture);
            foreach (var e in done) if (e.page == null && e.texture != null && !entries.ContainsValue(e)) DisposeTexture(e.texture);
            foreach (var p in pages) DisposeTexture(p.texture);
            pages.Clear();
            entries.Clear();
            done.Clear();
            queue.Clear();
            oldest = newest = null;
            recentCount = 0;
        }
        retired.Remove(this);
        if (ReferenceEquals(main_, this)) main_ = null;
        if (ReferenceEquals(paintings_, this)) paintings_ = null;
    }
}
