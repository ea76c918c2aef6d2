using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Game.colouring;
using Color = Engine.Color;

namespace Game.tools;

/// <summary>One region of a finished mask: its colour, pixel count and bounding box (inclusive, y from the bottom row).</summary>
public sealed class MaskRegion
{
    public byte r, g, b;
    public int pixels;
    public int xMin, yMin, xMax, yMax;
    public Rect rect => new(xMin, yMin, xMax - xMin + 1, yMax - yMin + 1);
    public Color color => Color.FromBytes(r, g, b);
}

/// <summary>What one mask run did.</summary>
public readonly record struct MaskStats(int painted, int merged, int regions, int absorbed, int unpainted, double ms);

/// <summary>
/// Makes the region mask of a line drawing on the CPU buffer of a <see cref="ColorImage"/>: line extraction,
/// one seed fill per closed area in scan order, then two clean-ups for anti-aliased lines:
/// <list type="bullet">
/// <item>regions smaller than <see cref="minRegionFraction"/> of the picture (slivers and single pixels
/// left between a line's soft edge and its neighbour) join the neighbouring region they share the longest
/// border with, measured across the line: every line pixel belongs to its nearest region;</item>
/// <item>soft line pixels (not fully opaque in the drawing) reached from a region through soft pixels
/// take that region's colour, so a fill reaches under the whole soft edge and the line art drawn over
/// the fill leaves no unfilled fringe.</item>
/// </list>
/// Buffers are kept between pictures, so a run over a catalogue allocates once per picture size.
/// </summary>
public sealed class MaskMaker
{
    /// <summary>An opaque black pixel in the 4-byte layout (alpha, red, green, blue) read as one word.</summary>
    public const uint LineWord = 0x000000FF;
    /// <summary>Default smallest region, as a fraction of the picture's area.</summary>
    public const float DefaultMinRegionFraction = 0.0002f;

    public IReadOnlyList<(byte r, byte g, byte b)> colors;
    /// <summary>Regions below this fraction of the picture's pixels are merged into a neighbour; 0 keeps every region.</summary>
    public float minRegionFraction = DefaultMinRegionFraction;

    int[] owner = [];
    int[] queue = [];

    public MaskMaker(IReadOnlyList<(byte r, byte g, byte b)> colors) => this.colors = colors;

    /// <summary>The smallest region size kept for a picture of w × h pixels.</summary>
    public static int MinPixels(int w, int h, float fraction) => (int)Math.Round((double)w * h * Math.Max(0f, fraction));

    // ---------------------------------------------------------------- steps

    /// <summary>
    /// Line extraction: a pixel whose stored alpha is below one half, or that is exactly opaque white,
    /// becomes transparent black; every other pixel opaque black. Rows from the bottom, left to right, as
    /// the pixels are stored; the snapshot taken by Init keeps the drawing itself.
    /// </summary>
    public static void FormatTexture(ColorImage image)
    {
        if (image.isBit24)
        {
            // Three bytes a pixel have no transparency: every pixel would be a line.
            var b24 = image.pixselImage;
            Array.Clear(b24);
            return;
        }
        var words = MemoryMarshal.Cast<byte, uint>(image.pixselImage.AsSpan());
        for (int i = 0; i < words.Length; i++)
        {
            uint v = words[i];
            words[i] = (v & 0xFF) >= 128 && v != 0xFFFFFFFFu ? LineWord : 0u;
        }
    }

    /// <summary>
    /// Region painting: every pixel still transparent (not a line, not painted), in scan order, starts a
    /// seed fill with the next colour of the list, bounded by opaque black. When the list runs out the
    /// rest of that row is skipped (and every later row with an unpainted pixel logs again).
    /// Returns the painted regions in colour order.
    /// </summary>
    public List<MaskRegion> PaintRegions(ColorImage image, int width)
    {
        var regions = new List<MaskRegion>();
        if (image.isBit24 || image.texImage == null) return regions;
        var buf = image.pixselImage;
        int n = buf.Length / 4, w = width;
        int from = 0;
        while (from < n)
        {
            int k = MemoryMarshal.Cast<byte, uint>(buf.AsSpan(from * 4)).IndexOf(0u);
            if (k < 0) break;
            int i = from + k;
            if (regions.Count >= colors.Count)
            {
                Log.Error("listColor32Random is too samll count=" + colors.Count + " texPic.width=" + w + " texPic.height=" + (n / w));
                from = (i / w + 1) * w;
                continue;
            }
            var (r, g, b) = colors[regions.Count];
            var pt = new Vector2(i % w, i / w);
            image.RunFillColor(pt, Color.FromBytes(r, g, b), Color.black);
            // The colour as the fill wrote it, so the records always match the mask bytes.
            uint word = MemoryMarshal.Cast<byte, uint>(buf.AsSpan(i * 4, 4))[0];
            regions.Add(new MaskRegion
            {
                r = (byte)(word >> 8), g = (byte)(word >> 16), b = (byte)(word >> 24),
                xMin = image.fillXLeft, xMax = image.fillXRight, yMin = image.fillYBottom, yMax = image.fillYTop,
            });
            from = i + 1;
        }
        return regions;
    }

    /// <summary>The whole mask of an initialised image (its working buffer becomes the mask).</summary>
    public List<MaskRegion> MakeMask(ColorImage image, out MaskStats stats)
    {
        var sw = Stopwatch.StartNew();
        var tex = image.texImage;
        if (tex == null)
        {
            Log.Error("MaskMaker.MakeMask: image not initialised");
            stats = default;
            return [];
        }
        FormatTexture(image);
        var painted = PaintRegions(image, tex.width);
        var final = CleanUp(image, tex.width, tex.height, painted, out int merged, out int absorbed, out int unpainted);
        stats = new MaskStats(painted.Count, merged, final.Count, absorbed, unpainted, sw.Elapsed.TotalMilliseconds);
        return final;
    }

    static uint Word(MaskRegion r) => 0xFFu | (uint)r.r << 8 | (uint)r.g << 16 | (uint)r.b << 24;

    /// <summary>Sliver merging and soft-edge absorption over painted regions; returns the final regions in colour order.</summary>
    public List<MaskRegion> CleanUp(ColorImage image, int w, int h, List<MaskRegion> painted, out int merged, out int absorbed, out int unpainted)
    {
        merged = absorbed = unpainted = 0;
        var words = MemoryMarshal.Cast<byte, uint>(image.pixselImage.AsSpan());
        var origin = image.pixselImageOrigin;
        int n = w * h;
        int count = painted.Count;
        if (count == 0) return painted;
        if (owner.Length < n)
        {
            owner = new int[n];
            Array.Fill(owner, -1);
            queue = new int[n];
        }

        var index = new Dictionary<uint, int>(count);
        for (int i = 0; i < count; i++) index[Word(painted[i])] = i;
        uint cacheWord = 0;
        int cacheIdx = -1;
        int Lookup(uint v)
        {
            if (v == cacheWord && cacheIdx >= 0) return cacheIdx;
            cacheWord = v;
            return cacheIdx = index.TryGetValue(v, out var k) ? k : -1;
        }

        // Sizes, and the line pixels next to a region: the first wave of the line walk.
        var size = new int[count];
        int tail = 0;
        for (int y = 0; y < h; y++)
        {
            var row = words.Slice(y * w, w);
            int x = 0;
            while (x < w)
            {
                uint v = row[x];
                int run = row[x..].IndexOfAnyExcept(v);
                int end = run < 0 ? w : x + run;
                if (v == LineWord)
                {
                    for (int t = x; t < end; t++)
                    {
                        int p = y * w + t;
                        uint nb = 0;
                        if (t == x && x > 0) nb = row[x - 1];
                        if (!IsRegion(nb) && t == end - 1 && end < w) nb = row[end];
                        if (!IsRegion(nb) && y > 0) nb = words[p - w];
                        if (!IsRegion(nb) && y < h - 1) nb = words[p + w];
                        if (!IsRegion(nb)) continue;
                        int o = Lookup(nb);
                        if (o < 0) continue;
                        owner[p] = o;
                        queue[tail++] = p;
                    }
                }
                else if (v == 0) unpainted += end - x;
                else
                {
                    int o = Lookup(v);
                    if (o >= 0) size[o] += end - x;
                }
                x = end;
            }
        }

        int minPixels = MinPixels(w, h, minRegionFraction);
        var small = new bool[count];
        bool anySmall = false;
        if (count > 1)
            for (int i = 0; i < count; i++)
                if (size[i] < minPixels) small[i] = anySmall = true;

        // Walk the lines outwards: every line pixel joins its nearest region (ties to the first wave that
        // gets there), and borders between the zones of small regions and their neighbours are counted.
        var border = anySmall ? new Dictionary<long, int>() : null;
        void AddBorder(int a, int b, int c)
        {
            if (!small[a] && !small[b]) return;
            long key = a < b ? (long)a << 32 | (uint)b : (long)b << 32 | (uint)a;
            border![key] = border.GetValueOrDefault(key) + c;
        }
        for (int head = 0; head < tail; head++)
        {
            int p = queue[head], o = owner[p];
            int py = p / w, px = p - py * w;
            for (int d = 0; d < 4; d++)
            {
                int q;
                if (d == 0) { if (px == 0) continue; q = p - 1; }
                else if (d == 1) { if (px == w - 1) continue; q = p + 1; }
                else if (d == 2) { if (py == 0) continue; q = p - w; }
                else { if (py == h - 1) continue; q = p + w; }
                uint v = words[q];
                if (v == LineWord)
                {
                    int oq = owner[q];
                    if (oq < 0)
                    {
                        owner[q] = o;
                        queue[tail++] = q;
                    }
                    else if (oq != o && border != null) AddBorder(o, oq, 1);
                }
                else if (v != 0 && border != null)
                {
                    int oq = Lookup(v);
                    if (oq >= 0 && oq != o) AddBorder(o, oq, 2);
                }
            }
        }

        // Merge small regions, smallest first, into the neighbour with the longest border.
        var parent = new int[count];
        for (int i = 0; i < count; i++) parent[i] = i;
        int Find(int a)
        {
            while (parent[a] != a) a = parent[a] = parent[parent[a]];
            return a;
        }
        var total = (int[])size.Clone();
        if (border != null)
        {
            var adj = new Dictionary<int, Dictionary<int, int>>();
            foreach (var (key, c) in border)
            {
                int a = (int)(key >> 32), b = (int)(key & 0xFFFFFFFF);
                (adj.TryGetValue(a, out var da) ? da : adj[a] = new()).Add(b, c);
                (adj.TryGetValue(b, out var db) ? db : adj[b] = new()).Add(a, c);
            }
            while (true)
            {
                int r = -1;
                foreach (var (a, nbs) in adj)
                    if (nbs.Count > 0 && total[a] < minPixels && (r < 0 || total[a] < total[r] || (total[a] == total[r] && a < r))) r = a;
                if (r < 0) break;
                int to = -1, best = -1;
                foreach (var (m, c) in adj[r])
                    if (c > best || (c == best && (total[m] > total[to] || (total[m] == total[to] && m < to)))) { to = m; best = c; }
                parent[r] = to;
                total[to] += total[r];
                var pr = painted[r];
                var pt = painted[to];
                pt.xMin = Math.Min(pt.xMin, pr.xMin); pt.yMin = Math.Min(pt.yMin, pr.yMin);
                pt.xMax = Math.Max(pt.xMax, pr.xMax); pt.yMax = Math.Max(pt.yMax, pr.yMax);
                var nt = adj.TryGetValue(to, out var x) ? x : adj[to] = new();
                foreach (var (m, c) in adj[r])
                {
                    if (m == to) continue;
                    nt[m] = nt.GetValueOrDefault(m) + c;
                    var nm = adj[m];
                    nm.Remove(r);
                    nm[to] = nm.GetValueOrDefault(to) + c;
                }
                nt.Remove(r);
                adj.Remove(r);
                merged++;
            }
        }

        // Repaint merged regions with their survivor's colour (their pixels lie inside their own fill box).
        if (merged > 0)
            for (int i = 0; i < count; i++)
            {
                int root = Find(i);
                if (root == i) continue;
                uint from = Word(painted[i]), to = Word(painted[root]);
                var pr = painted[i];
                for (int y = pr.yMin; y <= pr.yMax; y++)
                {
                    var row = words.Slice(y * w + pr.xMin, pr.xMax - pr.xMin + 1);
                    int k;
                    while ((k = row.IndexOf(from)) >= 0)
                    {
                        row[k] = to;
                        row = row[(k + 1)..];
                    }
                }
            }

        // Soft edges take their region's colour: soft line pixels (not fully opaque in the drawing) beside a
        // region, then soft pixels beside those, nearest region first. This walk is separate from the one
        // above, which may have reached a soft pixel through opaque ones first. The line walk's visit list
        // holds every line pixel next to a region; it is compacted into the seeds as the map is cleared.
        int seeds = 0;
        for (int k = 0; k < tail; k++)
        {
            int p = queue[k];
            owner[p] = -1;
            if (origin[p * 4] == 255) continue;
            int py = p / w, px = p - py * w;
            uint nb = 0;
            if (px > 0) nb = words[p - 1];
            if (!IsRegion(nb) && px < w - 1) nb = words[p + 1];
            if (!IsRegion(nb) && py > 0) nb = words[p - w];
            if (!IsRegion(nb) && py < h - 1) nb = words[p + w];
            if (!IsRegion(nb)) continue;
            int o = Lookup(nb);
            if (o < 0) continue;
            owner[p] = o;
            queue[seeds++] = p;
        }
        // Colour the seeds only now, so a seed never passes its colour to another seed.
        for (int k = 0; k < seeds; k++)
        {
            int p = queue[k];
            words[p] = Word(painted[owner[p]]);
            owner[p] = -1;
        }
        tail = seeds;
        for (int head = 0; head < tail; head++)
        {
            int p = queue[head];
            uint v = words[p];
            int root = Lookup(v);
            var reg = painted[root];
            total[root]++;
            absorbed++;
            int py = p / w, px = p - py * w;
            if (px < reg.xMin) reg.xMin = px;
            if (px > reg.xMax) reg.xMax = px;
            if (py < reg.yMin) reg.yMin = py;
            if (py > reg.yMax) reg.yMax = py;
            for (int d = 0; d < 4; d++)
            {
                int q;
                if (d == 0) { if (px == 0) continue; q = p - 1; }
                else if (d == 1) { if (px == w - 1) continue; q = p + 1; }
                else if (d == 2) { if (py == 0) continue; q = p - w; }
                else { if (py == h - 1) continue; q = p + w; }
                if (words[q] != LineWord || origin[q * 4] == 255) continue;
                words[q] = v;
                queue[tail++] = q;
            }
        }

        var final = new List<MaskRegion>(count - merged);
        for (int i = 0; i < count; i++)
        {
            if (parent[i] != i) continue;
            painted[i].pixels = total[i];
            final.Add(painted[i]);
        }
        return final;
    }

    static bool IsRegion(uint v) => v != 0 && v != LineWord;

    // ---------------------------------------------------------------- colour list

    /// <summary>
    /// The region colour list: <paramref name="count"/> opaque colours, red, green and blue each uniform in
    /// 1 … 253, no two within 10 of each other in all three channels (a colour that is too close is drawn
    /// again). A fixed seed makes every run give the same list, so a rebuilt mask has the same colours.
    /// </summary>
    public static List<(byte r, byte g, byte b)> CreateRandomColorList(int count, int seed)
    {
        var sw = Stopwatch.StartNew();
        var rnd = new Random(seed);
        var list = new List<(byte r, byte g, byte b)>(count);
        // Colours in buckets of 11 per channel: a colour within 10 of another lies in the same or a
        // neighbouring bucket, so each draw compares against a handful of colours instead of all of them.
        var grid = new Dictionary<int, List<int>>();
        static int Cell(int v) => v / 11;
        int guard = 0;
        while (list.Count < count && guard++ < count * 1000)
        {
            int r = rnd.Next(1, 254), g = rnd.Next(1, 254), b = rnd.Next(1, 254);
            bool clash = false;
            for (int cr = Cell(r) - 1; cr <= Cell(r) + 1 && !clash; cr++)
                for (int cg = Cell(g) - 1; cg <= Cell(g) + 1 && !clash; cg++)
                    for (int cb = Cell(b) - 1; cb <= Cell(b) + 1 && !clash; cb++)
                    {
                        if (!grid.TryGetValue(cr * 10000 + cg * 100 + cb, out var cell)) continue;
                        foreach (var j in cell)
                        {
                            var c = list[j];
                            if (Math.Abs(c.r - r) <= 10 && Math.Abs(c.g - g) <= 10 && Math.Abs(c.b - b) <= 10) { clash = true; break; }
                        }
                    }
            if (clash) continue;
            int key = Cell(r) * 10000 + Cell(g) * 100 + Cell(b);
            if (!grid.TryGetValue(key, out var l)) grid[key] = l = new List<int>();
            l.Add(list.Count);
            list.Add(((byte)r, (byte)g, (byte)b));
        }
        Log.Info("CreateRandomColorList:" + sw.ElapsedMilliseconds + "ms");
        return list;
    }
}
