using System.Runtime.InteropServices;
using Game.colouring;

namespace Game.tools;

/// <summary>
/// The last stage of a mask: the clean-up of the painted regions for anti-aliased lines.
/// <list type="bullet">
/// <item>Regions smaller than the smallest region (slivers and single pixels left between a line's soft edge
/// and its neighbour) join the neighbouring region they share the longest border with, measured across the
/// line: every line pixel near the small region belongs to its nearest region.</item>
/// <item>Soft line pixels (not fully opaque in the drawing) reached from a region through soft pixels take
/// that region's colour, so a fill reaches under the whole soft edge and the line art drawn over the fill
/// leaves no unfilled fringe.</item>
/// </list>
/// </summary>
sealed class MaskSliverMerge(MaskScratch scratch)
{
    const uint LineWord = MaskMaker.LineWord;

    int[] owner = []; // the owner map of a border window

    /// <summary>Sliver merging and soft-edge absorption over painted regions; returns the final regions in colour order.</summary>
    public List<MaskRegion> CleanUp(ColorImage image, int w, int h, List<MaskRegion> painted, List<int> soft, bool boxesFromPixels,
        float minRegionFraction, out int merged, out int absorbed, out int unpainted, MaskProgress? progress = null)
    {
        merged = absorbed = unpainted = 0;
        var words = MemoryMarshal.Cast<byte, uint>(image.pixselImage.AsSpan());
        int count = painted.Count;
        if (count == 0) return painted;
        scratch.EnsureQueues(w * h);
        var index = new RegionIndex(painted);

        var size = Sizes(words, w, h, painted, index, boxesFromPixels, out unpainted, progress);
        var parent = new int[count];
        for (int i = 0; i < count; i++) parent[i] = i;
        var total = (int[])size.Clone();
        merged = MergeSlivers(words, w, h, painted, index, size, MaskMaker.MinPixels(w, h, minRegionFraction), parent, total, progress);
        if (merged > 0) Repaint(words, w, painted, parent);
        absorbed = AbsorbSoftEdges(words, w, h, painted, soft, index, total, progress);

        var final = new List<MaskRegion>(count - merged);
        for (int i = 0; i < count; i++)
        {
            if (parent[i] != i) continue;
            painted[i].pixels = total[i];
            final.Add(painted[i]);
        }
        return final;
    }

    /// <summary>The index of a region by its mask word, remembering the last one asked for (runs of one colour
    /// ask again and again); -1 for a word no region has.</summary>
    sealed class RegionIndex
    {
        readonly Dictionary<uint, int> index;
        uint cacheWord;
        int cacheIdx = -1;

        public RegionIndex(List<MaskRegion> painted)
        {
            index = new Dictionary<uint, int>(painted.Count);
            for (int i = 0; i < painted.Count; i++) index[MaskScratch.Word(painted[i])] = i;
        }

        public int Of(uint v)
        {
            if (v == cacheWord && cacheIdx >= 0) return cacheIdx;
            cacheWord = v;
            return cacheIdx = index.TryGetValue(v, out var k) ? k : -1;
        }
    }

    /// <summary>Region sizes (and boxes, when the painting did not keep them), a row's runs at a time; the open
    /// pixels left unpainted are counted too.</summary>
    static int[] Sizes(Span<uint> words, int w, int h, List<MaskRegion> painted, RegionIndex index, bool boxesFromPixels,
        out int unpainted, MaskProgress? progress)
    {
        unpainted = 0;
        var size = new int[painted.Count];
        if (boxesFromPixels)
            foreach (var reg in painted) (reg.xMin, reg.yMin, reg.xMax, reg.yMax) = (int.MaxValue, int.MaxValue, -1, -1);
        for (int y = 0; y < h; y++)
        {
            if (progress != null && (y & 63) == 0) progress.At(0.3f * y / h);
            var row = words.Slice(y * w, w);
            int x = 0;
            while (x < w)
            {
                uint v = row[x];
                int run = row[x..].IndexOfAnyExcept(v);
                int end = run < 0 ? w : x + run;
                if (v == 0) unpainted += end - x;
                else if (v != LineWord)
                {
                    int o = index.Of(v);
                    if (o >= 0)
                    {
                        size[o] += end - x;
                        if (boxesFromPixels)
                        {
                            var reg = painted[o];
                            if (x < reg.xMin) reg.xMin = x;
                            if (end - 1 > reg.xMax) reg.xMax = end - 1;
                            if (y < reg.yMin) reg.yMin = y;
                            reg.yMax = y;
                        }
                    }
                }
                x = end;
            }
        }
        return size;
    }

    /// <summary>Every region smaller than <paramref name="minPixels"/> (when there is more than one region) joins
    /// the neighbour it shares the longest border with: <paramref name="parent"/> and <paramref name="total"/>
    /// record the merges. Returns their number.</summary>
    int MergeSlivers(Span<uint> words, int w, int h, List<MaskRegion> painted, RegionIndex index, int[] size, int minPixels,
        int[] parent, int[] total, MaskProgress? progress)
    {
        int count = painted.Count;
        var small = new bool[count];
        bool anySmall = false;
        if (count > 1)
            for (int i = 0; i < count; i++)
                if (size[i] < minPixels) small[i] = anySmall = true;
        if (!anySmall) return 0;
        var border = new Dictionary<long, int>();
        for (int i = 0; i < count; i++)
        {
            if (small[i]) MeasureBorders(words, w, h, i, painted[i], index.Of, border);
            progress?.At(0.3f + 0.3f * i / count);
        }
        return MergeSmall(border, painted, parent, total, minPixels);
    }

    /// <summary>Repaints merged regions with their survivor's colour (their pixels lie inside their own fill box).</summary>
    static void Repaint(Span<uint> words, int w, List<MaskRegion> painted, int[] parent)
    {
        int Find(int a)
        {
            while (parent[a] != a) a = parent[a] = parent[parent[a]];
            return a;
        }
        for (int i = 0; i < painted.Count; i++)
        {
            int root = Find(i);
            if (root == i) continue;
            uint from = MaskScratch.Word(painted[i]), to = MaskScratch.Word(painted[root]);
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
    }

    /// <summary>
    /// Soft edges take their region's colour: soft line pixels (not fully opaque in the drawing) beside a region,
    /// then soft pixels beside those, nearest region first. The seeds all take their colour before the walk, so a
    /// seed never passes its colour to another seed. Returns the pixels that took a colour.
    /// </summary>
    int AbsorbSoftEdges(Span<uint> words, int w, int h, List<MaskRegion> painted, List<int> soft, RegionIndex index, int[] total,
        MaskProgress? progress)
    {
        var queue = scratch.queue;
        var queueRegion = scratch.queueRegion;
        if (scratch.seedWords.Length < soft.Count) scratch.seedWords = new uint[soft.Count];
        var seedWords = scratch.seedWords;
        var softBits = scratch.softBits;
        int seeds = 0;
        foreach (int p in soft)
        {
            int py = p / w, px = p - py * w;
            uint nb = 0;
            if (px > 0) nb = words[p - 1];
            if (!MaskScratch.IsRegion(nb) && px < w - 1) nb = words[p + 1];
            if (!MaskScratch.IsRegion(nb) && py > 0) nb = words[p - w];
            if (!MaskScratch.IsRegion(nb) && py < h - 1) nb = words[p + w];
            if (!MaskScratch.IsRegion(nb)) continue;
            int o = index.Of(nb);
            if (o < 0) continue;
            seedWords[seeds] = nb;
            queueRegion[seeds] = o;
            queue[seeds++] = p;
        }
        for (int k = 0; k < seeds; k++) words[queue[k]] = seedWords[k];
        int tail = seeds;
        for (int head = 0; head < tail; head++)
        {
            if (progress != null && (head & 0x3FFF) == 0) progress.At(0.6f + 0.4f * head / tail);
            int p = queue[head], root = queueRegion[head];
            uint v = words[p];
            var reg = painted[root];
            total[root]++;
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
                if (words[q] != LineWord || !MaskScratch.IsSet(softBits, q)) continue;
                words[q] = v;
                queueRegion[tail] = root;
                queue[tail++] = q;
            }
        }
        return tail;
    }

    /// <summary>
    /// The borders of small region <paramref name="s"/>, measured across the lines: in a window around it,
    /// every line pixel joins its nearest region (a walk out from the line pixels beside each region, ties
    /// to the one reached first), and each place where the zone of <paramref name="s"/> meets another
    /// region's zone (1) or that region itself (2) counts towards their border. The window starts a little
    /// beyond the region's box and grows while the zone reaches its edge, so only the lines near a sliver are
    /// walked, not every line of the picture.
    /// </summary>
    void MeasureBorders(Span<uint> words, int w, int h, int s, MaskRegion reg, Func<uint, int> lookup, Dictionary<long, int> border)
    {
        var found = new Dictionary<int, int>();
        uint sWord = MaskScratch.Word(reg);
        var queue = scratch.queue;
        for (int margin = InitialMargin; ; margin *= 2)
        {
            int x0 = Math.Max(0, reg.xMin - margin), x1 = Math.Min(w - 1, reg.xMax + margin);
            int y0 = Math.Max(0, reg.yMin - margin), y1 = Math.Min(h - 1, reg.yMax + margin);
            int ww = x1 - x0 + 1, wh = y1 - y0 + 1, area = ww * wh;
            bool whole = x0 == 0 && y0 == 0 && x1 == w - 1 && y1 == h - 1;
            if (owner.Length < area) owner = new int[area];
            Array.Fill(owner, -1, 0, area);
            found.Clear();
            bool reachesEdge = false;

            // The first wave: line pixels beside a region, in scan order.
            int tail = 0;
            for (int ly = 0; ly < wh; ly++)
            {
                int y = y0 + ly;
                for (int lx = 0; lx < ww; lx++)
                {
                    int x = x0 + lx, p = y * w + x;
                    if (words[p] != LineWord) continue;
                    uint nb = 0;
                    if (lx > 0) nb = words[p - 1];
                    if (!MaskScratch.IsRegion(nb) && lx < ww - 1) nb = words[p + 1];
                    if (!MaskScratch.IsRegion(nb) && ly > 0) nb = words[p - w];
                    if (!MaskScratch.IsRegion(nb) && ly < wh - 1) nb = words[p + w];
                    if (!MaskScratch.IsRegion(nb)) continue;
                    int o = lookup(nb);
                    if (o < 0) continue;
                    owner[ly * ww + lx] = o;
                    queue[tail++] = ly * ww + lx;
                }
            }
            for (int head = 0; head < tail; head++)
            {
                int l = queue[head], o = owner[l];
                int ly = l / ww, lx = l - ly * ww;
                if (o == s && ((lx == 0 && x0 > 0) || (lx == ww - 1 && x1 < w - 1) || (ly == 0 && y0 > 0) || (ly == wh - 1 && y1 < h - 1)))
                    reachesEdge = true;
                int p = (y0 + ly) * w + x0 + lx;
                for (int d = 0; d < 4; d++)
                {
                    int lq, q;
                    if (d == 0) { if (lx == 0) continue; lq = l - 1; q = p - 1; }
                    else if (d == 1) { if (lx == ww - 1) continue; lq = l + 1; q = p + 1; }
                    else if (d == 2) { if (ly == 0) continue; lq = l - ww; q = p - w; }
                    else { if (ly == wh - 1) continue; lq = l + ww; q = p + w; }
                    uint v = words[q];
                    if (v == LineWord)
                    {
                        int oq = owner[lq];
                        if (oq < 0)
                        {
                            owner[lq] = o;
                            queue[tail++] = lq;
                        }
                        else if (oq != o && (o == s || oq == s)) Count(found, o == s ? oq : o, 1);
                    }
                    else if (v != 0)
                    {
                        // Only borders of s count: its zone meeting another region, or another zone meeting s.
                        int oq = v == sWord ? s : o == s ? lookup(v) : -1;
                        if (oq >= 0 && oq != o) Count(found, o == s ? oq : o, 2);
                    }
                }
            }
            if (!reachesEdge || whole) break;
        }
        foreach (var (other, c) in found)
        {
            long key = s < other ? (long)s << 32 | (uint)other : (long)other << 32 | (uint)s;
            // Two small neighbours each measure their border; keep the longer reading.
            border[key] = Math.Max(border.GetValueOrDefault(key), c);
        }

        static void Count(Dictionary<int, int> found, int other, int c) => found[other] = found.GetValueOrDefault(other) + c;
    }

    /// <summary>Lines this far beyond a small region's box are walked first when measuring its borders.</summary>
    const int InitialMargin = 16;

    /// <summary>Merges small regions, smallest first, into the neighbour with the longest border (ties to
    /// the bigger, then the earlier one); each merge adds the sizes, boxes and borders into the survivor.
    /// Returns the number of merges.</summary>
    static int MergeSmall(Dictionary<long, int> border, List<MaskRegion> painted, int[] parent, int[] total, int minPixels)
    {
        int merged = 0;
        var adj = new Dictionary<int, Dictionary<int, int>>();
        foreach (var (key, c) in border)
        {
            int a = (int)(key >> 32), b = (int)(key & 0xFFFFFFFF);
            (adj.TryGetValue(a, out var da) ? da : adj[a] = new())[b] = c;
            (adj.TryGetValue(b, out var db) ? db : adj[b] = new())[a] = c;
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
        return merged;
    }
}
