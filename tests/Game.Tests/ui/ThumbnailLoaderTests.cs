using System.Collections.Concurrent;
using System.Numerics;
using Engine;
using Engine.Gfx;
using Engine.UI;
using Game.Tests.Support;
using Game.ui;

namespace Game.Tests.ui;

/// <summary>List pictures decoded on workers and handed to cells on the main thread: at once when they are there, never
/// into a cell that shows another item by then, and with a bounded number kept while a list scrolls.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class ThumbnailLoaderTests : GlobalStateTest
{
    /// <summary>Pictures by key, each a PNG of its own colour; a key in <see cref="held"/> is read only once let go.</summary>
    sealed class Pictures
    {
        public readonly ConcurrentDictionary<string, int> reads = new();
        public readonly ConcurrentBag<int> threads = new();
        public readonly ConcurrentDictionary<string, ManualResetEventSlim> held = new();
        public readonly HashSet<string> missing = new();
        public readonly ConcurrentDictionary<string, bool> started = new();

        public byte[]? Read(string key)
        {
            threads.Add(Environment.CurrentManagedThreadId);
            started[key] = true;
            if (held.TryGetValue(key, out var gate)) gate.Wait(10000);
            reads.AddOrUpdate(key, 1, (_, n) => n + 1);
            if (missing.Contains(key)) return null;
            int k = Math.Abs(key.GetHashCode()) % 200;
            return CatalogueFixture.Png(8, 6, ((byte)k, (byte)(255 - k), 90));
        }

        public void Hold(string key) => held[key] = new ManualResetEventSlim(false);
        public void Let(string key) => held[key].Set();
    }

    sealed class Taker : IThumbnailTaker
    {
        public readonly List<(int ticket, Sprite? sprite)> got = new();
        public void OnThumbnail(int ticket, Sprite? sprite) => got.Add((ticket, sprite));
    }

    readonly Pictures pics = new();

    ThumbnailLoader Loader(int capacity = 8, ThumbnailCard? card = null)
    {
        var l = new ThumbnailLoader(pics.Read, capacity, 64, 2, card);
        ThumbnailLoader.main = l;
        return l;
    }

    static void PumpUntil(ThumbnailLoader l, Func<bool> done) => Pump(() => { l.Pump(); return done(); });

    [Fact]
    public void A_picture_is_read_off_the_main_thread_handed_over_by_the_pump_and_then_given_at_once()
    {
        var l = Loader();
        var t = new Taker();
        Assert.Null(l.Request("a.png", t, out int ticket));
        PumpUntil(l, () => t.got.Count == 1);
        var (got, sprite) = t.got[0];
        Assert.Equal(ticket, got);
        Assert.NotNull(sprite);
        Assert.Equal("a.png", sprite!.texture.name);
        Assert.Equal((8, 6), (sprite.texture.width, sprite.texture.height));
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, pics.threads);

        // Asked again (the row scrolled back), it is there at once and not read again.
        var again = new Taker();
        Assert.Same(sprite, l.Request("a.png", again, out _));
        l.Release("a.png", t);
        l.Release("a.png", again);
        Assert.Same(sprite, l.Request("a.png", again, out _));
        Assert.Equal(1, pics.reads["a.png"]);
        Assert.Empty(again.got);
        l.Dispose();
    }

    [Fact]
    public void A_picture_that_arrives_after_its_cell_moved_on_is_not_shown_there()
    {
        var l = Loader();
        var cell = Cell();
        pics.Hold("old.png");
        cell.ShowPicture("old.png");
        // The cell is reused for another item before the first picture is read.
        cell.ShowPicture("new.png");
        PumpUntil(l, () => cell.hasPicture);
        Assert.Equal("new.png", cell.imageBg!.sprite!.texture.name);
        pics.Let("old.png");
        PumpUntil(l, () => l.pendingCount == 0);
        Assert.Equal("new.png", cell.imageBg.sprite!.texture.name);

        // A cell handed an item it already shows keeps its picture; an empty place shows none.
        cell.ShowPicture("new.png");
        Assert.True(cell.hasPicture);
        cell.PrepareForReuse();
        Assert.False(cell.hasPicture);
        Assert.Null(cell.imageBg.sprite);
        l.Dispose();
    }

    [Fact]
    public void A_taker_that_let_go_hears_nothing_and_one_still_waiting_gets_the_picture()
    {
        var l = Loader();
        var gone = new Taker();
        var waiting = new Taker();
        pics.Hold("p.png");
        l.Request("p.png", gone, out _);
        l.Request("p.png", waiting, out int t2);
        l.Release("p.png", gone);
        pics.Let("p.png");
        PumpUntil(l, () => waiting.got.Count == 1);
        Assert.Empty(gone.got);
        Assert.Equal(t2, waiting.got[0].ticket);
        l.Dispose();
    }

    [Fact]
    public void A_picture_that_cannot_be_read_leaves_the_cell_empty_says_so_once_and_is_not_read_again()
    {
        var l = Loader();
        pics.missing.Add("gone.png");
        var cell = Cell();
        cell.ShowPicture("gone.png");
        PumpUntil(l, () => l.pendingCount == 0);
        Assert.False(cell.hasPicture);
        Assert.Single(Errors, e => e.Contains("cannot read gone.png"));
        var other = Cell();
        other.ShowPicture("gone.png");
        PumpUntil(l, () => l.pendingCount == 0);
        Assert.Equal(1, pics.reads["gone.png"]);
        Assert.False(other.hasPicture);
        l.Dispose();
    }

    [Fact]
    public void A_forgotten_picture_is_read_again_the_next_time_it_is_asked_for()
    {
        var l = Loader();
        var t = new Taker();
        l.Request("s.png", t, out _);
        PumpUntil(l, () => t.got.Count == 1);
        l.Release("s.png", t);
        l.Forget("s.png");
        Assert.Null(l.Request("s.png", t, out _));
        PumpUntil(l, () => t.got.Count == 2);
        Assert.Equal(2, pics.reads["s.png"]);
        Assert.NotSame(t.got[0].sprite, t.got[1].sprite);
        // Forgotten while a worker has it, it comes back and is dropped, and a new request reads it afresh.
        pics.Hold("w.png");
        l.Request("w.png", t, out _);
        Pump(() => pics.started.ContainsKey("w.png"));
        l.Release("w.png", t);
        l.Forget("w.png");
        pics.Let("w.png");
        PumpUntil(l, () => l.pendingCount == 0);
        int before = t.got.Count;
        Assert.Null(l.Request("w.png", t, out _));
        PumpUntil(l, () => t.got.Count == before + 1);
        Assert.Equal(2, pics.reads["w.png"]);
        l.Dispose();
    }

    /// <summary>A list of 300 pictures scrolled from end to end: every cell on show has the picture of its own item, and
    /// the loader holds no more pictures than the rows in view and its short list of recent ones.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scrolling_through_many_pictures_keeps_each_cell_on_its_own_picture_and_the_pictures_held_bounded(bool card)
    {
        var l = Loader(capacity: 6, card: card ? ThumbnailCard.Default(32) : null);
        var list = PictureList(300);
        list.UpdateTable(true);
        var table = list.tableView!;
        int maxHeld = 0;
        for (float pos = 0; pos <= table.maxScrollPosition; pos += 157)
        {
            table.scrollPosition = pos;
            // Rows that came in show their own picture or, until it is read, none: never the one of the row before.
            foreach (var cell in ShownCells(list))
                if (cell.hasPicture) Assert.Same(l.Peek(Key(cell.index)), cell.imageBg!.sprite);
            PumpUntil(l, () => l.pendingCount == 0);
            maxHeld = Math.Max(maxHeld, card ? l.slotsInUse : l.texturesAlive);
            if (card) Assert.Equal(1, l.texturesAlive);
            foreach (var cell in ShownCells(list))
            {
                Assert.True(cell.hasPicture, "cell " + cell.index + " at " + pos);
                Assert.Same(l.Peek(Key(cell.index)), cell.imageBg!.sprite);
            }
        }
        int shown = ShownCells(list).Count();
        // Rows in view and the table's margin rows, and the recent ones (with cards, slots of one atlas page).
        Assert.True(maxHeld <= 3 * 6 + 6, "held " + maxHeld + " with " + shown + " shown");
        Assert.True(pics.reads.Count == 300, "read " + pics.reads.Count);
        l.Dispose();
        Assert.Equal(0, l.texturesAlive);
    }

    /// <summary>A page is a square of card slots: the fewest that hold what it is asked for, within the largest side a
    /// page may have.</summary>
    [Theory]
    [InlineData(16, 64, 8)]
    [InlineData(190, 210, 15)]   // a 1280 x 800 window: 174 recent cards and the 36 cells on show
    [InlineData(190, 225, 15)]   // exactly a square
    [InlineData(190, 226, 16)]
    [InlineData(1024, 100, 4)]   // large cards: as many as fit the largest side, the rest on further pages
    [InlineData(5000, 10, 1)]    // a card over the largest side still gets its one slot
    [InlineData(32, 0, 1)]
    public void A_page_holds_the_slots_it_is_asked_for_up_to_the_largest_side(int cardSize, int wanted, int perSide)
    {
        Assert.Equal(perSide, ThumbnailLoader.SlotsPerSide(cardSize, wanted));
        if (perSide > 1) Assert.True(perSide * cardSize <= ThumbnailLoader.MaxPageSide);
    }

    /// <summary>The pickers' loader asks for pages with room for its recent cards and the cells on show, and its pages
    /// are made that large.</summary>
    [Fact]
    public void The_pickers_pages_have_room_for_the_recent_cards_and_the_cells_on_show()
    {
        var planned = ThumbnailLoader.CreateForPickers(32, 18);
        Assert.Equal(planned.capacity + 18, planned.pageSlots);
        planned.Dispose();
        var l = new ThumbnailLoader(pics.Read, capacity: 0, maxSide: 64, workers: 2, card: ThumbnailCard.Default(32), pageSlots: 20);
        var t = new Taker();
        Assert.Null(l.Request("a.png", t, out _));
        PumpUntil(l, () => l.pendingCount == 0);
        // 20 slots: a square of 5 by 5 cards.
        Assert.Equal(5 * 32, l.Peek("a.png")!.texture.width);
        l.Dispose();
    }

    [Fact]
    public void A_card_bakes_an_opaque_square_with_the_picture_centred_on_the_card()
    {
        var card = new ThumbnailCard(100, (10, 20, 30), (200, 210, 220), (90, 60, 30));
        var pic = new byte[40 * 20 * 4];
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 40; x++)
            {
                int i = (x + y * 40) * 4;
                // Left half red and opaque, right half clear.
                if (x < 20) { pic[i] = 255; pic[i + 3] = 255; }
            }
        var tile = new byte[100 * 100 * 4];
        card.Bake(pic, 40, 20, tile);
        (int r, int g, int b, int a) At(int x, int y) { int i = (x + y * 100) * 4; return (tile[i], tile[i + 1], tile[i + 2], tile[i + 3]); }
        Assert.True(Texture.AllOpaque(tile, TextureFormat.RGBA32));
        Assert.Equal((10, 20, 30, 255), At(0, 0));
        Assert.Equal((10, 20, 30, 255), At(99, 99));
        Assert.Equal((90, 60, 30, 255), At(50, 1));
        // The picture is 0.8 / 0.96 of the card's side, centred: 83 wide, 42 high.
        float side = 100 * ThumbnailCard.PictureShare;
        Assert.Equal((255, 0, 0, 255), At(50 - (int)(side / 4), 50));
        Assert.Equal((200, 210, 220, 255), At(50 + (int)(side / 4), 50));
        Assert.Equal((200, 210, 220, 255), At(50 - (int)(side / 4), 50 + (int)(side / 4) + 3));
        Assert.Equal((200, 210, 220, 255), At(50 - (int)(side / 2) - 2, 50));
        Assert.Equal((255, 0, 0, 255), At(50 - (int)(side / 2) + 2, 50));
    }

    [Fact]
    public void A_larger_picture_shrinks_to_the_mean_of_what_each_card_pixel_covers()
    {
        // 332 pixels shrink to 83 (0.8 / 0.96 of 100), four to one. One white column in four, the rest black: each
        // card pixel is a quarter white. Sampling between pixels instead would lose the thin lines.
        var card = new ThumbnailCard(100, (10, 20, 30), (200, 210, 220), (90, 60, 30));
        const int n = 332;
        var pic = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = (x + y * n) * 4;
                byte v = x % 4 == 0 ? (byte)255 : (byte)0;
                pic[i] = pic[i + 1] = pic[i + 2] = v;
                pic[i + 3] = 255;
            }
        var tile = new byte[100 * 100 * 4];
        card.Bake(pic, n, n, tile);
        int off = 0;
        for (int y = 20; y < 80; y++)
            for (int x = 20; x < 80; x++)
            {
                int i = (x + y * 100) * 4;
                if (Math.Abs(tile[i] - 64) > 1 || Math.Abs(tile[i + 1] - 64) > 1 || Math.Abs(tile[i + 2] - 64) > 1) off++;
            }
        Assert.Equal(0, off);
    }

    [Theory]
    // Odd sizes and a fraction of a pixel at each card pixel's edges; wide and tall; whole steps (106 to 53);
    // a picture row only just shorter than a card row; a strip one card pixel high.
    [InlineData(257, 131)]
    [InlineData(131, 257)]
    [InlineData(106, 106)]
    [InlineData(55, 55)]
    [InlineData(55, 20)]
    [InlineData(20, 55)]
    [InlineData(300, 4)]
    public void A_shrunk_picture_matches_the_mean_of_its_covered_area_worked_out_pixel_by_pixel(int w, int h)
    {
        // Random colours and alphas.
        var card = new ThumbnailCard(64, (10, 20, 30), (200, 210, 220), (90, 60, 30));
        var rnd = new Random(7);
        var pic = new byte[w * h * 4];
        rnd.NextBytes(pic);
        var tile = new byte[64 * 64 * 4];
        card.Bake(pic, w, h, tile);

        double k = 64 * ThumbnailCard.PictureShare / Math.Max(w, h);
        Assert.True(k < 1, "not a shrink");
        int dw = (int)Math.Round(w * k), dh = (int)Math.Round(h * k);
        int ox = (64 - dw) / 2, oy = (64 - dh) / 2;
        double sx = w / (double)dw, sy = h / (double)dh;
        var empty = card.emptyCard;
        int worst = 0;
        for (int y = 0; y < dh; y++)
            for (int x = 0; x < dw; x++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                for (int j = (int)(y * sy); j < Math.Min(h, (int)Math.Ceiling((y + 1) * sy)); j++)
                    for (int i = (int)(x * sx); i < Math.Min(w, (int)Math.Ceiling((x + 1) * sx)); i++)
                    {
                        double part = Math.Max(0, Math.Min((x + 1) * sx, i + 1) - Math.Max(x * sx, i))
                            * Math.Max(0, Math.Min((y + 1) * sy, j + 1) - Math.Max(y * sy, j)) / (sx * sy);
                        int p = (i + j * w) * 4;
                        double pa = pic[p + 3] / 255.0;
                        r += part * pic[p] * pa; g += part * pic[p + 1] * pa; b += part * pic[p + 2] * pa; a += part * pa;
                    }
                int o = (ox + x + (oy + y) * 64) * 4;
                worst = Math.Max(worst, Math.Abs(tile[o] - (int)Math.Round(r + empty[o] * (1 - a))));
                worst = Math.Max(worst, Math.Abs(tile[o + 1] - (int)Math.Round(g + empty[o + 1] * (1 - a))));
                worst = Math.Max(worst, Math.Abs(tile[o + 2] - (int)Math.Round(b + empty[o + 2] * (1 - a))));
            }
        Assert.True(worst <= 1, "off by " + worst);
        // Outside the picture's place the card is untouched.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                if (x >= ox && x < ox + dw && y >= oy && y < oy + dh) continue;
                int o = (x + y * 64) * 4;
                Assert.True(tile.AsSpan(o, 4).SequenceEqual(empty.Slice(o, 4)), "card changed at " + (x, y));
            }
    }

    [Fact]
    public void A_shrunk_picture_brings_no_colour_from_under_its_clear_pixels()
    {
        // Left half opaque red, right half clear with green under it, 3:1 larger than its place on the card.
        var card = new ThumbnailCard(100, (10, 20, 30), (200, 210, 220), (90, 60, 30));
        const int w = 250, h = 125;
        var pic = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (x + y * w) * 4;
                if (x < w / 2) { pic[i] = 255; pic[i + 3] = 255; }
                else pic[i + 1] = 255;
            }
        var tile = new byte[100 * 100 * 4];
        card.Bake(pic, w, h, tile);
        (int r, int g, int b) At(int x, int y) { int i = (x + y * 100) * 4; return (tile[i], tile[i + 1], tile[i + 2]); }
        Assert.Equal((255, 0, 0), At(30, 50));
        Assert.Equal((200, 210, 220), At(70, 50));
        // Across the edge every pixel lies between the red and the card: green never rises above the card's own.
        for (int x = 40; x < 60; x++)
        {
            var (r, g, b) = At(x, 50);
            Assert.True(g <= 210 && b <= 220 && r >= 200, x + ": " + (r, g, b));
            Assert.Equal(b * 210 / 220.0, g, 1.0);
        }
        Assert.True(Texture.AllOpaque(tile, TextureFormat.RGBA32));
    }

    static string Key(int i) => "pic" + i + ".png";

    sealed class TestCell : UIPictureCellItem
    {
        protected override string? PicturePath(object? item) => item as string;
    }

    static TestCell Cell()
    {
        var o = new SceneObject("Cell");
        var pic = new SceneObject("Picture", o).AddComponent<Image>();
        return o.AddComponent(new TestCell { imageBg = pic, width = 100, height = 100 });
    }

    const string CellJson = """
        { "name": "Cell", "components": [ { "$type": "ThumbnailLoaderTests+TestCell", "objContent": "Content", "imageBg": "Content/Picture" } ],
          "children": [ { "name": "Content", "children": [ { "name": "Picture", "components": [ { "$type": "Image" } ] } ] } ] }
        """;

    sealed class PicturesList : UITableViewControllerBase { }

    static PicturesList PictureList(int items)
    {
        ComponentRegistry.Register("ThumbnailLoaderTests+TestCell", () => new TestCell());
        var o = new SceneObject("List");
        o.rectTransform.sizeDelta = new Vector2(600, 400);
        o.AddComponent(new TableView { cacheMargin = 0 });
        var list = o.AddComponent(new PicturesList { heightCell = 200 });
        list.cellItemTemplate = ViewTemplate.Parse(CellJson, "test/PictureCell");
        var keys = new List<string>();
        for (int i = 0; i < items; i++) keys.Add(Key(i));
        list.listItem = keys;
        return list;
    }

    static IEnumerable<TestCell> ShownCells(UITableViewControllerBase list) =>
        ListCells.Shown(list).Where(c => c.index < list.totalItem).Cast<TestCell>();
}

/// <summary>The hand-over on the GL thread: a few uploads a frame, into slots of one atlas page that later pictures
/// take over once theirs are dropped.</summary>
[Collection(GpuCollection.Name)]
public sealed class ThumbnailLoaderGpuTests(GpuFixture gpu)
{
    static byte[]? Read(string key) => CatalogueFixture.Png(8, 8, ((byte)(key.Length * 20), 100, 200));

    sealed class Taker : IThumbnailTaker
    {
        public int got;
        public void OnThumbnail(int ticket, Sprite? sprite) => got++;
    }

    /// <summary>Waits until <paramref name="count"/> pictures are decoded, then hands them over frame by frame: the
    /// pictures handed over in each frame.</summary>
    static List<int> PumpFrames(ThumbnailLoader l, Taker t, int count, DateTime until)
    {
        while (l.waitingForPump < count && DateTime.UtcNow < until) Thread.Sleep(5);
        var counts = new List<int>();
        while (t.got < count && DateTime.UtcNow < until)
        {
            int before = t.got;
            l.Pump();
            counts.Add(t.got - before);
        }
        return counts;
    }

    [Fact]
    public void Uploads_stop_for_the_frame_once_its_time_for_them_is_spent_but_one_always_goes()
    {
        var perPump = gpu.Run(() =>
        {
            var l = new ThumbnailLoader(Read, capacity: 0, workers: 2, card: ThumbnailCard.Default(16)) { uploadsPerFrame = 4, uploadBudgetMs = 0 };
            var t = new Taker();
            for (int i = 0; i < 5; i++) l.Request("b" + new string('x', i), t, out _);
            var counts = PumpFrames(l, t, 5, DateTime.UtcNow.AddSeconds(10));
            l.Dispose();
            return counts;
        });
        Assert.Equal([1, 1, 1, 1, 1], perPump);
    }

    /// <param name="madeOnWindowThread">Made on the window's thread, the loader's pages are made empty on the GPU;
    /// made elsewhere, they start on the CPU and the first card sends the page up whole.</param>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pictures_are_uploaded_a_few_a_frame_into_one_page_whose_slots_serve_later_pictures(bool madeOnWindowThread)
    {
        ThumbnailLoader Make() => new(Read, capacity: 0, workers: 2, card: ThumbnailCard.Default(16)) { uploadsPerFrame = 3, uploadBudgetMs = double.PositiveInfinity };
        var madeHere = madeOnWindowThread ? null : Make();
        var (perPump, pixel, slots, alive, sameTexture) = gpu.Run(() =>
        {
            var l = madeHere ?? Make();
            var t = new Taker();
            var keys = Enumerable.Range(0, 10).Select(i => "k" + new string('x', i)).ToList();
            foreach (var k in keys) l.Request(k, t, out _);
            var until = DateTime.UtcNow.AddSeconds(10);
            var counts = PumpFrames(l, t, 10, until);
            var sprites = keys.Select(k => l.Request(k, t, out _)!).ToList();
            var page = sprites[0].texture;
            // The GPU copy of each slot has its picture (the middle of its card read back), the first card too, which
            // went up as the page was made; after it the page keeps no copy on the CPU.
            var back = page.ReadGpuPixels();
            var mids = sprites.Select(sp =>
            {
                int at = (((int)sp.rect.y + 8) * page.width + (int)sp.rect.x + 8) * 4;
                return ((int)back[at], (int)back[at + 1], (int)back[at + 2]);
            }).ToList();
            bool cpu = page.hasCpuCopy;
            // Let go with no room kept: later pictures take the same slots of the same page.
            foreach (var k in keys) { l.Release(k, t); l.Release(k, t); }
            var more = Enumerable.Range(0, 10).Select(i => "m" + new string('y', i)).ToList();
            foreach (var k in more) l.Request(k, t, out _);
            while (t.got < 20 && DateTime.UtcNow < until) { l.Pump(); Thread.Sleep(2); }
            bool same = more.All(k => ReferenceEquals(l.Request(k, t, out _)!.texture, page));
            var result = (counts, (mids, cpu), l.slotsInUse, l.texturesAlive, same);
            l.Dispose();
            return result;
        });
        Assert.Equal([3, 3, 3, 1], perPump);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => ((i + 1) * 20, 100, 200)), pixel.mids);
        Assert.False(pixel.cpu);
        Assert.Equal(10, slots);
        Assert.Equal(1, alive);
        Assert.True(sameTexture);
    }

    [Fact]
    public void A_texture_takes_blocks_given_apart_from_its_raw_bytes_and_after_dropping_them_refuses_their_readers()
    {
        var (first, second, cpu, refused) = gpu.Run(() =>
        {
            var t = new Texture(8, 8, TextureFormat.RGBA32) { name = "page" };
            t.LoadRawTextureData(Enumerable.Repeat((byte)255, 8 * 8 * 4).ToArray());
            // The first block goes up with the whole texture, though the raw bytes never had it.
            t.UploadRegion(0, 0, 4, 4, Block(10));
            t.DropCpuCopy();
            t.UploadRegion(4, 4, 4, 4, Block(20));
            var back = t.ReadGpuPixels();
            int At(int x, int y) => back[(y * 8 + x) * 4];
            int refusals = CpuRefusals(t);
            var result = ((At(1, 1), At(6, 1)), At(6, 6), t.hasCpuCopy, refusals);
            t.Dispose();
            return result;
        });
        Assert.Equal((10, 255), first);
        Assert.Equal(20, second);
        Assert.False(cpu);
        Assert.Equal(6, refused);
    }

    [Fact]
    public async Task A_texture_made_for_the_gpu_only_takes_its_blocks_there_and_keeps_no_pixels_on_the_cpu()
    {
        // Made off the window's thread, as the loader's workers make their pages.
        var t = await Task.Run(() => Texture.GpuOnly(8, 8, opaque: true));
        var (first, second, cpu, opaque, refused) = gpu.Run(() =>
        {
            t.UploadRegion(0, 0, 4, 4, Block(10));
            t.UploadRegion(4, 4, 4, 4, Block(20));
            t.DropCpuCopy();
            var back = t.ReadGpuPixels();
            int At(int x, int y) => back[(y * 8 + x) * 4];
            int refusals = CpuRefusals(t);
            var result = (At(1, 1), At(6, 6), t.hasCpuCopy, t.isOpaque, refusals);
            t.Dispose();
            return result;
        });
        Assert.Equal(10, first);
        Assert.Equal(20, second);
        Assert.False(cpu);
        Assert.True(opaque);
        Assert.Equal(6, refused);
        Assert.False(Texture.GpuOnly(2, 2, opaque: false).isOpaque);
    }

    /// <summary>A 4 x 4 block of opaque red <paramref name="r"/>.</summary>
    static byte[] Block(byte r) => Enumerable.Range(0, 4 * 4).SelectMany(_ => new byte[] { r, 0, 0, 255 }).ToArray();

    /// <summary>How many of the readers and writers of an 8 x 8 texture's raw bytes refuse it.</summary>
    static int CpuRefusals(Texture t) => new List<Action>
    {
        () => _ = t.RawSpan.Length,
        () => t.GetRawTextureData(),
        () => t.LoadRawTextureData(new byte[8 * 8 * 4]),
        () => t.WriteRegion(0, 0, 4, 4, Block(30)),
        () => t.Apply(),
        () => t.UploadRegion(0, 0, 4, 4),
    }.Count(a => { try { a(); return false; } catch (InvalidOperationException) { return true; } });
}
