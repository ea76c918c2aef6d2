using Engine;

namespace Game.tools;

/// <summary>
/// The third stage of a mask by the radius method: the seeds grow back over the open pixels near the lines.
/// Each near-line block goes to the seed it is nearest to along open blocks (breadth first, one ring at a
/// time), so a gap narrower than twice the radius gets a border across it. Back on pixels, the open pixels of
/// each grown block take its colour, and the open pixels left in line blocks go to the region beside them,
/// nearest first. Closed areas no seed reached (thinner than the gap) become regions of their own.
/// </summary>
sealed class MaskGrowth(MaskScratch scratch)
{
    const uint HaloWord = MaskScratch.HaloWord;

    readonly List<int> lonely = new(); // runs of open pixels with no region beside them: start, length

    /// <summary>Grows the seeds painted on the blocks <paramref name="bl"/> (their near-line blocks claimed
    /// into the queue up to <paramref name="tail"/>) and paints the pixels of <paramref name="words"/>;
    /// the unreached areas get colours from <paramref name="next"/> on and join <paramref name="regions"/>.</summary>
    public void Grow(Span<uint> words, int w, int h, Span<uint> bl, int bw, int bh, int tail, ref int next,
        IReadOnlyList<(byte r, byte g, byte b)> colors, List<MaskRegion> regions, MaskProgress? progress = null)
    {
        GrowBlocks(bl, bw, bh, tail);
        progress?.At(0.3f);
        int seeds = BackToPixels(words, w, h, bl, bw, bh, progress);
        GrowPixels(words, w, h, seeds);
        progress?.At(0.9f);
        FillLonely(words, w, h, ref next, colors, regions);
    }

    /// <summary>Grows every seed over the near-line blocks, one ring at a time, from the claimed blocks queued up to
    /// <paramref name="tail"/>.</summary>
    void GrowBlocks(Span<uint> bl, int bw, int bh, int tail)
    {
        var queue = scratch.queue;
        for (int head = 0; head < tail; head++)
        {
            int packed = queue[head];
            int px = packed & 0xFFFF, py = packed >> 16, p = py * bw + px;
            uint v = bl[p];
            if (px > 0 && bl[p - 1] == HaloWord) { bl[p - 1] = v; queue[tail++] = packed - 1; }
            if (px < bw - 1 && bl[p + 1] == HaloWord) { bl[p + 1] = v; queue[tail++] = packed + 1; }
            if (py > 0 && bl[p - bw] == HaloWord) { bl[p - bw] = v; queue[tail++] = packed - 0x10000; }
            if (py < bh - 1 && bl[p + bw] == HaloWord) { bl[p + bw] = v; queue[tail++] = packed + 0x10000; }
        }
    }

    /// <summary>Back to pixels: the open pixels of each grown block take its colour. The open pixels left (in line
    /// blocks) beside a region are queued, two rows behind, once the rows on both sides are final; the others are
    /// listed as lonely. Returns the number queued.</summary>
    int BackToPixels(Span<uint> words, int w, int h, Span<uint> bl, int bw, int bh, MaskProgress? progress)
    {
        int seeds = 0;
        if (scratch.seedWords.Length < 1024) scratch.seedWords = new uint[1024];
        lonely.Clear();
        for (int by = 0; by < bh; by++)
        {
            var brow = bl.Slice(by * bw, bw);
            int bx = 0;
            while (bx < bw)
            {
                uint v = brow[bx];
                int run = brow[bx..].IndexOfAnyExcept(v);
                int end = run < 0 ? bw : bx + run;
                if (MaskScratch.IsRegion(v) && v != HaloWord)
                {
                    int x0 = bx * 2, len = Math.Min(w, end * 2) - x0;
                    words.Slice(by * 2 * w + x0, len).Replace(0u, v);
                    if (by * 2 + 1 < h) words.Slice((by * 2 + 1) * w + x0, len).Replace(0u, v);
                }
                bx = end;
            }
            if (progress != null && (by & 31) == 0) progress.At(0.3f + 0.4f * by / bh);
            if (by > 0)
            {
                var above = bl.Slice((by - 1) * bw, bw);
                ListOpenBesideRegions(words, w, h, 2 * by - 2, above, ref seeds);
                ListOpenBesideRegions(words, w, h, 2 * by - 1, above, ref seeds);
            }
        }
        for (int y = Math.Max(0, 2 * bh - 2); y < h; y++) ListOpenBesideRegions(words, w, h, y, bl.Slice(y / 2 * bw, bw), ref seeds);
        return seeds;
    }

    /// <summary>The queued open pixels take the colour of the region beside them, and pass it on to the open pixels
    /// beside them, nearest region first.</summary>
    void GrowPixels(Span<uint> words, int w, int h, int seeds)
    {
        var queue = scratch.queue;
        var seedWords = scratch.seedWords;
        for (int q = 0; q < seeds; q++) words[MaskScratch.Pixel(queue[q], w)] = seedWords[q];
        int tail = seeds;
        for (int head = 0; head < tail; head++)
        {
            int packed = queue[head];
            int px = packed & 0xFFFF, py = packed >> 16, p = py * w + px;
            uint v = words[p];
            if (px > 0 && words[p - 1] == 0) { words[p - 1] = v; queue[tail++] = packed - 1; }
            if (px < w - 1 && words[p + 1] == 0) { words[p + 1] = v; queue[tail++] = packed + 1; }
            if (py > 0 && words[p - w] == 0) { words[p - w] = v; queue[tail++] = packed - 0x10000; }
            if (py < h - 1 && words[p + w] == 0) { words[p + w] = v; queue[tail++] = packed + 0x10000; }
        }
    }

    /// <summary>Closed areas no seed reached (thinner than the gap), each a region of its own: their pixels were
    /// all open with no region beside them before the walk.</summary>
    void FillLonely(Span<uint> words, int w, int h, ref int next, IReadOnlyList<(byte r, byte g, byte b)> colors, List<MaskRegion> regions)
    {
        for (int r = 0; r < lonely.Count; r += 2)
        {
            int end = lonely[r] + lonely[r + 1];
            for (int i = lonely[r]; i < end; i++)
            {
                int k = words[i..end].IndexOf(0u);
                if (k < 0) break;
                i += k;
                if (next >= colors.Count)
                {
                    Log.Error("listColor32Random is too samll count=" + colors.Count + " texPic.width=" + w + " texPic.height=" + h);
                    return;
                }
                var reg = MaskScratch.NewRegion(colors[next++]);
                int none = 0;
                scratch.FillArea(words, w, h, i, 0u, MaskScratch.Word(reg), reg, false, ref none);
                regions.Add(reg);
            }
        }
    }

    /// <summary>Queues the open pixels of row <paramref name="y"/> that have a region beside them (their colours
    /// into the scratch's seed words) and lists the others in <see cref="lonely"/>, as runs (start, length).
    /// <paramref name="blockRow"/> is the row's blocks after growing.</summary>
    void ListOpenBesideRegions(Span<uint> words, int w, int h, int y, ReadOnlySpan<uint> blockRow, ref int seeds)
    {
        var row = words.Slice(y * w, w);
        int x = 0;
        while (x < w)
        {
            int k = row[x..].IndexOf(0u);
            if (k < 0) break;
            x += k;
            int run = row[x..].IndexOfAnyExcept(0u);
            int end = run < 0 ? w : x + run;
            for (; x < end; x++)
            {
                int p = y * w + x;
                // A block no seed reached is all open and has no region beside it (growing would have reached it).
                if (Unreached(blockRow[x >> 1]))
                {
                    int stop = x + 1;
                    while (stop < end && Unreached(blockRow[stop >> 1])) stop++;
                    AddLonely(p, stop - x);
                    x = stop - 1;
                    continue;
                }
                uint nb = 0;
                if (x > 0) nb = words[p - 1];
                if (!MaskScratch.IsRegion(nb) && x < w - 1) nb = words[p + 1];
                if (!MaskScratch.IsRegion(nb) && y > 0) nb = words[p - w];
                if (!MaskScratch.IsRegion(nb) && y < h - 1) nb = words[p + w];
                if (!MaskScratch.IsRegion(nb))
                {
                    AddLonely(p, 1);
                    continue;
                }
                if (seeds == scratch.seedWords.Length) Array.Resize(ref scratch.seedWords, seeds * 2);
                scratch.seedWords[seeds] = nb;
                scratch.queue[seeds++] = y << 16 | x;
            }
        }
    }

    void AddLonely(int p, int length)
    {
        if (lonely.Count > 0 && lonely[^2] + lonely[^1] == p) lonely[^1] += length;
        else { lonely.Add(p); lonely.Add(length); }
    }

    static bool Unreached(uint block) => block == HaloWord || block == 0;
}
