namespace Game.tools;

/// <summary>
/// What the stages of one mask share: the work buffers, kept between pictures so a run over a catalogue
/// allocates once per picture size, and the word helpers and span fill every stage uses.
/// Mask words are 4 bytes a pixel read as one little-endian word: alpha in the low byte, then red, green, blue.
/// </summary>
sealed class MaskScratch
{
    /// <summary>Open pixels near a line while seeds are found and grown: not yet in a region.</summary>
    public const uint HaloWord = 0x00000001;

    /// <summary>A pixel queue (packed y &lt;&lt; 16 | x while growing, plain indices when cleaning up).</summary>
    public int[] queue = [];
    /// <summary>The region of each queued pixel.</summary>
    public int[] queueRegion = [];
    /// <summary>The colours of queued seeds, set before a walk so a seed never passes its colour to another.</summary>
    public uint[] seedWords = [];
    /// <summary>The soft line pixels beside an open pixel: where the soft edges start taking their region's colour.</summary>
    public readonly List<int> softSeeds = new();
    /// <summary>One bit a pixel: the pixel is a soft line pixel (or a closure).</summary>
    public byte[] softBits = [];
    /// <summary>2 x 2 blocks for the radius method, one word a block.</summary>
    public uint[] blocks = [];
    /// <summary>The ink of a drawing without transparency, read from its luminance.</summary>
    public uint[] coverage = [];
    int[] spans = [];

    public static uint Word(MaskRegion r) => 0xFFu | (uint)r.r << 8 | (uint)r.g << 16 | (uint)r.b << 24;
    public static bool IsRegion(uint v) => v != 0 && v != MaskMaker.LineWord;
    public static int Pixel(int packed, int w) => (packed >> 16) * w + (packed & 0xFFFF);
    public static void SetBit(Span<byte> bits, int i) => bits[i >> 3] |= (byte)(1 << (i & 7));
    public static bool IsSet(ReadOnlySpan<byte> bits, int i) => (bits[i >> 3] & (1 << (i & 7))) != 0;

    /// <summary>A region with the colour and an empty box.</summary>
    public static MaskRegion NewRegion((byte r, byte g, byte b) c) => new() { r = c.r, g = c.g, b = c.b, xMin = int.MaxValue, yMin = int.MaxValue, xMax = -1, yMax = -1 };

    /// <summary>Rewrites one colour of a region's box.</summary>
    public static void Replace(Span<uint> words, int w, MaskRegion reg, uint from, uint to)
    {
        for (int y = reg.yMin; y <= reg.yMax; y++)
            words.Slice(y * w + reg.xMin, reg.xMax - reg.xMin + 1).Replace(from, to);
    }

    /// <summary>Makes the per-picture buffers at least as big as the picture needs.</summary>
    public void EnsureQueues(int n)
    {
        if (queue.Length < n) queue = new int[n];
        if (queueRegion.Length < n) queueRegion = new int[n];
    }

    /// <summary>
    /// Scan-line fill of the 4-connected area of <paramref name="target"/> pixels holding
    /// <paramref name="start"/>, writing <paramref name="color"/> and growing the region's box. With
    /// <paramref name="claim"/>, the near-line pixels beside the area take its colour too and are queued for
    /// growing. Returns the pixels filled (not counting the queued ones).
    /// </summary>
    public int FillArea(Span<uint> words, int w, int h, int start, uint target, uint color, MaskRegion reg, bool claim, ref int tail)
    {
        int top = 0, count = 0;
        Push(start % w, start / w);
        while (top > 0)
        {
            int y = spans[--top], x = spans[--top];
            var row = words.Slice(y * w, w);
            if (row[x] != target) continue;
            int left = row[..x].LastIndexOfAnyExcept(target) + 1;
            int run = row[x..].IndexOfAnyExcept(target);
            int right = run < 0 ? w - 1 : x + run - 1;
            row[left..(right + 1)].Fill(color);
            count += right - left + 1;
            if (left < reg.xMin) reg.xMin = left;
            if (right > reg.xMax) reg.xMax = right;
            if (y < reg.yMin) reg.yMin = y;
            if (y > reg.yMax) reg.yMax = y;
            if (claim)
            {
                if (left > 0 && row[left - 1] == HaloWord) Claim(ref tail, row, left - 1, y);
                if (right < w - 1 && row[right + 1] == HaloWord) Claim(ref tail, row, right + 1, y);
            }
            for (int ny = y - 1; ny <= y + 1; ny += 2)
            {
                if (ny < 0 || ny >= h) continue;
                var nrow = words.Slice(ny * w, w);
                int t = left;
                while (t <= right)
                {
                    var seg = nrow[t..(right + 1)];
                    int f = claim ? seg.IndexOfAny(target, HaloWord) : seg.IndexOf(target);
                    if (f < 0) break;
                    t += f;
                    if (nrow[t] == target)
                    {
                        Push(t, ny);
                        int e = nrow[t..(right + 1)].IndexOfAnyExcept(target);
                        t = e < 0 ? right + 1 : t + e;
                    }
                    else
                    {
                        Claim(ref tail, nrow, t, ny);
                        t++;
                    }
                }
            }
        }
        return count;

        void Push(int x, int y)
        {
            if (top + 2 > spans.Length) Array.Resize(ref spans, Math.Max(1024, spans.Length * 2));
            spans[top++] = x;
            spans[top++] = y;
        }

        void Claim(ref int tail, Span<uint> row, int x, int y)
        {
            row[x] = color;
            queue[tail++] = y << 16 | x;
        }
    }
}
