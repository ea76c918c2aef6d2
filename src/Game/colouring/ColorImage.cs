using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Engine.Gfx;
using RectangleF = System.Drawing.RectangleF;

namespace Game.colouring;

/// <summary>
/// A CPU copy of one texture's raw bytes: pixel reads and writes as colours, and a scan-line seed fill
/// of the closed area around a point, bounded by one boundary colour. Every read and write goes to
/// <see cref="pixselImage"/>; the texture shows the result only after <see cref="UpdateTexture"/>.
/// Pixels are addressed with y = 0 at the bottom row, the order the texture stores its rows in.
/// </summary>
public sealed class ColorImage
{
    /// <summary>Smallest x written by the current fill.</summary>
    public int fillXLeft;
    /// <summary>Largest x written.</summary>
    public int fillXRight;
    /// <summary>Smallest y written.</summary>
    public int fillYBottom;
    /// <summary>Largest y written.</summary>
    public int fillYTop;
    /// <summary>True when the texture stores 3 bytes a pixel (red, green, blue); else 4 (alpha, red, green, blue).</summary>
    public bool isBit24;
    /// <summary>The texture the buffers belong to; not owned, the caller keeps it alive.</summary>
    public Texture? texImage;
    /// <summary>Working buffer: every read and write goes here.</summary>
    public byte[] pixselImage = [];
    /// <summary>Snapshot of the raw bytes taken by Init (or InitOrigin).</summary>
    public byte[] pixselImageOrigin = [];
    /// <summary>Alpha at or above this (and below 1) reads as 1, so anti-aliased line pixels count as lines.</summary>
    public float alphaMax = 0.5f;

    // Colour equality threshold of the engine's Color, reused for points.
    const float PointEpsilon = 9.99999944e-11f;

    int width;
    int height;

    // Fill bookkeeping, kept between fills so a long run of fills allocates nothing.
    // A pixel is "done" for the current fill when its byte equals visitStamp; a new fill only bumps the
    // stamp, so the map is cleared once every 255 fills instead of once per fill.
    byte[] visited = [];
    byte visitStamp;
    int[] seedQueue = new int[1024];

    /// <summary>The bounding box of the last fill, inclusive pixel coordinates turned into x, y, width, height.</summary>
    public RectangleF fillRect =>
        new(fillXLeft, fillYBottom, fillXRight - fillXLeft + 1, fillYTop - fillYBottom + 1);

    // ---------------------------------------------------------------- set-up and upload

    public void Init(Texture? tex)
    {
        if (tex == null)
        {
            Log.Error("ColorImage.Init: no texture");
            return;
        }
        texImage = tex;
        width = tex.width;
        height = tex.height;
        pixselImage = tex.GetRawTextureData();
        Log.Debug("Init: w=" + width + " h=" + height + " size=" + (width * height * 4) + " len=" + pixselImage.Length);
        pixselImageOrigin = new byte[pixselImage.Length];
        Buffer.BlockCopy(pixselImage, 0, pixselImageOrigin, 0, pixselImage.Length);
        isBit24 = tex.isRGB24;
        Log.Debug("Init: isBit24 =" + isBit24);
    }

    public void InitOrigin(Texture? tex)
    {
        if (tex == null)
        {
            Log.Error("ColorImage.InitOrigin: no texture");
            return;
        }
        pixselImageOrigin = tex.GetRawTextureData();
    }

    public void RestoreOrigin()
    {
        Log.Debug("RestoreOrigin:size=" + pixselImage.Length);
        int n = pixselImage.Length;
        if (pixselImageOrigin.Length < n)
        {
            // A snapshot of another picture: restore what it covers rather than read past its end.
            Log.Error("RestoreOrigin: snapshot has " + pixselImageOrigin.Length + " bytes, buffer " + n);
            n = pixselImageOrigin.Length;
        }
        Buffer.BlockCopy(pixselImageOrigin, 0, pixselImage, 0, n);
    }

    public void UpdateTexture()
    {
        if (texImage == null)
        {
            Log.Error("ColorImage.UpdateTexture: not initialised");
            return;
        }
        texImage.LoadRawTextureData(pixselImage);
        texImage.Apply(false);
    }

    public void ApplyTexture()
    {
        if (texImage == null)
        {
            Log.Error("ColorImage.ApplyTexture: not initialised");
            return;
        }
        texImage.Apply(true);
    }

    // ---------------------------------------------------------------- pixel access

    public int GetIndexOfImage(Vector2 pt) => isBit24 ? GetIndexOfImageRGB24(pt) : ((int)pt.X + width * (int)pt.Y) * 4;

    public int GetIndexOfImageRGB24(Vector2 pt) => ((int)pt.X + width * (int)pt.Y) * 3;

    /// <summary>The colour at pt; in the 4-byte layout alpha from <see cref="alphaMax"/> up to 1 reads as 1.</summary>
    public Color GetImageColor(Vector2 pt)
    {
        if (isBit24) return GetImageColorRGB24(pt);
        if (!CheckPoint(pt, "GetImageColor")) return Color.clear;
        int i = GetIndexOfImage(pt);
        var buf = pixselImage;
        float a = buf[i] / 255f;
        if (a < 1f && a >= alphaMax) a = 1f;
        return new Color(buf[i + 1] / 255f, buf[i + 2] / 255f, buf[i + 3] / 255f, a);
    }

    public Color GetImageColorRGB24(Vector2 pt)
    {
        int i = GetIndexOfImageRGB24(pt);
        if (!CheckPoint(pt, "GetImageColorRGB24") || i + 2 >= pixselImage.Length) return Color.clear;
        var buf = pixselImage;
        return new Color(buf[i] / 255f, buf[i + 1] / 255f, buf[i + 2] / 255f, 1f);
    }

    /// <summary>The stored colour exactly (no alpha snap), read from the working buffer.</summary>
    public Color GetImageColorOrigin(Vector2 pt)
    {
        if (isBit24) return GetImageColorRGB24(pt);
        if (!CheckPoint(pt, "GetImageColorOrigin")) return Color.clear;
        int i = GetIndexOfImage(pt);
        var buf = pixselImage;
        return new Color(buf[i + 1] / 255f, buf[i + 2] / 255f, buf[i + 3] / 255f, buf[i] / 255f);
    }

    public void SetImageColor(Vector2 pt, Color color)
    {
        if (isBit24)
        {
            SetImageColorRGB24(pt, color);
            return;
        }
        if (!CheckPoint(pt, "SetImageColor")) return;
        int i = GetIndexOfImage(pt);
        var buf = pixselImage;
        buf[i] = Color.ToByte(color.a);
        buf[i + 1] = Color.ToByte(color.r);
        buf[i + 2] = Color.ToByte(color.g);
        buf[i + 3] = Color.ToByte(color.b);
    }

    public void SetImageColorRGB24(Vector2 pt, Color color)
    {
        int i = GetIndexOfImageRGB24(pt);
        if (!CheckPoint(pt, "SetImageColorRGB24") || i + 2 >= pixselImage.Length) return;
        var buf = pixselImage;
        buf[i] = Color.ToByte(color.r);
        buf[i + 1] = Color.ToByte(color.g);
        buf[i + 2] = Color.ToByte(color.b);
    }

    bool CheckPoint(Vector2 pt, string op)
    {
        if (!IsPointOutOfRange((int)pt.X, (int)pt.Y)) return true;
        Log.Error("ColorImage." + op + ": point outside the " + width + "x" + height + " image: " + pt);
        return false;
    }

    // ---------------------------------------------------------------- fill

    /// <summary>
    /// Fills the closed area around pt with fillColor: a row pass, then a column pass from the same point.
    /// Every pixel 4-connected to the start through pixels that are not borderColor is written,
    /// including pixels that already hold fillColor. A start on a borderColor pixel fills the area left
    /// of it (row pass) and the area below it (column pass). A start outside the image writes nothing.
    /// </summary>
    public void RunFillColor(Vector2 pt, Color fillColor, Color borderColor)
    {
        if (!CheckInitialised("RunFillColor")) return;
        fillXLeft = width;
        fillXRight = 0;
        fillYBottom = height;
        fillYTop = 0;
        int x = (int)pt.X, y = (int)pt.Y;
        // Both passes share one visited map: the column pass only spreads into what the row pass left.
        BeginVisit();
        Pass(x, y, fillColor, borderColor, true);
        // The row pass reaches the whole area of a start pixel it wrote; a column pass from there would
        // only rewrite written pixels. It matters for a start on a boundary pixel (the area below it).
        if (IsPointOutOfRange(x, y) || visited[x + width * y] != visitStamp)
            Pass(x, y, fillColor, borderColor, false);
    }

    /// <summary>One pass of the fill: rows (<paramref name="is_scan_by_x"/>) or columns.</summary>
    public void ScanLineSeedFill(int x, int y, Color new_color, Color boundary_color, bool is_scan_by_x)
    {
        if (!CheckInitialised("ScanLineSeedFill")) return;
        BeginVisit();
        Pass(x, y, new_color, boundary_color, is_scan_by_x);
    }

    public int FillLineRight(int x, int y, Color new_color, Color boundary_color)
    {
        if (!CheckInitialised("FillLineRight")) return 0;
        var ctx = MakeContext(new_color, boundary_color);
        return isBit24 ? FillRow<Rgb24>(x, y, 1, in ctx) : FillRow<Argb32>(x, y, 1, in ctx);
    }

    public int FillLineLeft(int x, int y, Color new_color, Color boundary_color)
    {
        if (!CheckInitialised("FillLineLeft")) return 0;
        var ctx = MakeContext(new_color, boundary_color);
        return isBit24 ? FillRow<Rgb24>(x, y, -1, in ctx) : FillRow<Argb32>(x, y, -1, in ctx);
    }

    public int FillLineTopBottom(int x, int y, Color new_color, Color boundary_color, bool isTop)
    {
        if (!CheckInitialised("FillLineTopBottom")) return 0;
        var ctx = MakeContext(new_color, boundary_color);
        int dir = isTop ? 1 : -1;
        return isBit24 ? FillColumn<Rgb24>(x, y, dir, in ctx) : FillColumn<Argb32>(x, y, dir, in ctx);
    }

    /// <summary>
    /// Appends one seed per maximal run of valid pixels (see <see cref="IsPixelValid"/>) among positions
    /// xLeft … xRight of line y: the run's last pixel, (t, y) for rows and (y, t) for columns, unless an
    /// equal point is already in <paramref name="stk"/>. A run ending at xRight, even one pixel long, counts.
    /// </summary>
    public void SearchLineNewSeed(List<Vector2> stk, int xLeft, int xRight, int y, Color new_color, Color boundary_color, bool is_scan_by_x)
    {
        if (xRight < xLeft) return;
        bool inRun = false;
        for (int t = xLeft; t <= xRight; t++)
        {
            bool v = is_scan_by_x ? IsPixelValid(t, y, new_color, boundary_color) : IsPixelValid(y, t, new_color, boundary_color);
            if (v) inRun = true;
            if (inRun && (!v || t == xRight))
            {
                int s = v ? t : t - 1;
                var seed = is_scan_by_x ? new Vector2(s, y) : new Vector2(y, s);
                if (!IsPointInSeedList(stk, seed)) stk.Add(seed);
                inRun = false;
            }
        }
    }

    /// <summary>True when the pixel's colour (alpha snapped) differs from both colours. Outside pixels are not valid.</summary>
    public bool IsPixelValid(int x, int y, Color new_color, Color boundary_color)
    {
        if (IsPointOutOfRange(x, y)) return false;
        var c = GetImageColor(new Vector2(x, y));
        return c != new_color && c != boundary_color;
    }

    /// <summary>True when the pixel's colour (alpha snapped) differs from the boundary colour.</summary>
    public bool FinNextPoint(Vector2 pt, Color new_color, Color boundary_color)
    {
        if (IsPointOutOfRange((int)pt.X, (int)pt.Y)) return false;
        return GetImageColor(pt) != boundary_color;
    }

    public bool IsPointOutOfRange(int x, int y) => x < 0 || y < 0 || x >= width || y >= height;

    /// <summary>Linear search; the fill itself keeps a visited map instead.</summary>
    public bool IsPointInSeedList(List<Vector2> stk, Vector2 pt)
    {
        foreach (var p in stk)
            if (Vector2.DistanceSquared(p, pt) < PointEpsilon) return true;
        return false;
    }

    public void UpdateFillRect(int x, int y)
    {
        if (x < fillXLeft) fillXLeft = x;
        if (x > fillXRight) fillXRight = x;
        if (y < fillYBottom) fillYBottom = y;
        if (y > fillYTop) fillYTop = y;
    }

    bool CheckInitialised(string op)
    {
        if (texImage != null && pixselImage.Length == width * height * (isBit24 ? 3 : 4)) return true;
        Log.Error("ColorImage." + op + ": not initialised");
        return false;
    }

    // ---------------------------------------------------------------- fill internals
    //
    // The fill works on the bytes directly. A colour is turned once into the bytes that read back equal
    // to it (ColorKey), so the per-pixel test is an integer compare with the same result as comparing
    // GetImageColor with the colour.

    void BeginVisit()
    {
        int n = width * height;
        if (visited.Length != n)
        {
            visited = new byte[n];
            visitStamp = 0;
        }
        if (++visitStamp == 0)
        {
            Array.Clear(visited);
            visitStamp = 1;
        }
    }

    FillContext MakeContext(Color fill, Color boundary)
    {
        if (visited.Length != width * height) BeginVisit();
        var key = ColorKey.Of(boundary, alphaMax, isBit24);
        byte fr = Color.ToByte(fill.r), fg = Color.ToByte(fill.g), fb = Color.ToByte(fill.b), fa = Color.ToByte(fill.a);
        return new FillContext
        {
            boundaryRgb = key.rgb,
            boundaryAlphaLo = key.alphaLo,
            boundaryAlphaSpan = key.alphaSpan,
            paint = (uint)(fa | fr << 8 | fg << 16 | fb << 24),
            paintR = fr, paintG = fg, paintB = fb,
            stamp = visitStamp,
        };
    }

    void Pass(int x, int y, Color fill, Color boundary, bool byRow)
    {
        if (IsPointOutOfRange(x, y)) return;
        var ctx = MakeContext(fill, boundary);
        if (isBit24) PassOf<Rgb24>(x, y, byRow, in ctx);
        else PassOf<Argb32>(x, y, byRow, in ctx);
    }

    // Fill lines always cover a whole maximal run of non-boundary pixels, so within one neighbour line a
    // run is either entirely written by this fill or not at all: one look at the visited map per run
    // decides whether it needs a seed, and the per-pixel work is the boundary test alone.

    void PassOf<L>(int x, int y, bool byRow, in FillContext ctx) where L : struct, IPixelLayout
    {
        int w = width, h = height;
        var vis = visited;
        byte stamp = ctx.stamp;
        int head = 0, tail = 0;
        seedQueue[tail++] = x + w * y;
        bool first = true;
        while (head < tail)
        {
            int seed = seedQueue[head++];
            // A seed covered by a line filled after it was queued has nothing left to do.
            if (!first && vis[seed] == stamp) continue;
            first = false;
            int py = seed / w, px = seed - py * w;
            if (byRow)
            {
                int right = px + FillRow<L>(px, py, 1, in ctx) - 1;
                int left = px - FillRow<L>(px - 1, py, -1, in ctx);
                if (py - 1 >= 0) SearchRow<L>(left, right, py - 1, in ctx, ref tail);
                if (py + 1 < h) SearchRow<L>(left, right, py + 1, in ctx, ref tail);
            }
            else
            {
                int top = py + FillColumn<L>(px, py, 1, in ctx) - 1;
                int bottom = py - FillColumn<L>(px, py - 1, -1, in ctx);
                if (px - 1 >= 0) SearchColumn<L>(bottom, top, px - 1, in ctx, ref tail);
                if (px + 1 < w) SearchColumn<L>(bottom, top, px + 1, in ctx, ref tail);
            }
            // Reuse the queue from the front once it has drained.
            if (head == tail) head = tail = 0;
        }
    }

    /// <summary>Writes from (x, y) in direction dx until a boundary pixel or the image edge; returns the count.</summary>
    int FillRow<L>(int x, int y, int dx, in FillContext ctx) where L : struct, IPixelLayout
    {
        if (IsPointOutOfRange(x, y)) return 0;
        ref byte buf = ref MemoryMarshal.GetArrayDataReference(pixselImage);
        int rowStart = y * width;
        int i = rowStart + x;
        int from, count;
        if (dx > 0)
        {
            from = i;
            count = L.FindBoundary(ref buf, i, rowStart + width, in ctx) - i;
        }
        else
        {
            from = L.FindBoundaryBackward(ref buf, i, rowStart, in ctx) + 1;
            count = i - from + 1;
        }
        if (count == 0) return 0;
        L.WriteRun(ref buf, from, count, in ctx);
        visited.AsSpan(from, count).Fill(ctx.stamp);
        UpdateFillRect(from - rowStart, y);
        UpdateFillRect(from - rowStart + count - 1, y);
        return count;
    }

    int FillColumn<L>(int x, int y, int dy, in FillContext ctx) where L : struct, IPixelLayout
    {
        if (IsPointOutOfRange(x, y)) return 0;
        ref byte buf = ref MemoryMarshal.GetArrayDataReference(pixselImage);
        var vis = visited;
        int w = width, h = height;
        int i = y * w + x, yy = y, step = dy * w;
        int count = 0;
        while (yy >= 0 && yy < h && !L.IsBoundary(ref buf, i, in ctx))
        {
            L.Write(ref buf, i, in ctx);
            vis[i] = ctx.stamp;
            yy += dy;
            i += step;
            count++;
        }
        if (count > 0) { UpdateFillRect(x, y); UpdateFillRect(x, y + dy * (count - 1)); }
        return count;
    }

    /// <summary>Queues the last pixel of every maximal run of non-boundary pixels among x = lo … hi of row y
    /// that this fill has not written yet.</summary>
    void SearchRow<L>(int lo, int hi, int y, in FillContext ctx, ref int tail) where L : struct, IPixelLayout
    {
        if (hi < lo) return;
        ref byte buf = ref MemoryMarshal.GetArrayDataReference(pixselImage);
        var vis = visited;
        byte stamp = ctx.stamp;
        int t = y * width + lo, end = y * width + hi + 1;
        while (t < end)
        {
            t = L.FindNonBoundary(ref buf, t, end, in ctx);
            if (t >= end) return;
            int runEnd = L.FindBoundary(ref buf, t + 1, end, in ctx);
            if (vis[runEnd - 1] != stamp) Enqueue(runEnd - 1, ref tail);
            t = runEnd + 1;
        }
    }

    void SearchColumn<L>(int lo, int hi, int x, in FillContext ctx, ref int tail) where L : struct, IPixelLayout
    {
        if (hi < lo) return;
        ref byte buf = ref MemoryMarshal.GetArrayDataReference(pixselImage);
        var vis = visited;
        int w = width;
        byte stamp = ctx.stamp;
        int i = lo * w + x, end = (hi + 1) * w + x;
        while (i < end)
        {
            if (L.IsBoundary(ref buf, i, in ctx)) { i += w; continue; }
            while (i + w < end && !L.IsBoundary(ref buf, i + w, in ctx)) i += w;
            if (vis[i] != stamp) Enqueue(i, ref tail);
            i += 2 * w; // the pixel above is a boundary or past hi
        }
    }

    void Enqueue(int pixel, ref int tail)
    {
        if (tail == seedQueue.Length) Array.Resize(ref seedQueue, seedQueue.Length * 2);
        seedQueue[tail++] = pixel;
    }

    /// <summary>The stored bytes that read back (after the alpha snap) equal to one colour.</summary>
    readonly struct ColorKey
    {
        /// <summary>Red | green &lt;&lt; 8 | blue &lt;&lt; 16; <see cref="Nothing"/> when no pixel can equal the colour.</summary>
        public readonly uint rgb;
        /// <summary>Stored alpha bytes alphaLo … alphaLo + alphaSpan match (4-byte layout).</summary>
        public readonly uint alphaLo, alphaSpan;

        public const uint Nothing = 0xFFFF_FFFF;

        ColorKey(uint rgb, uint alphaLo, uint alphaSpan) { this.rgb = rgb; this.alphaLo = alphaLo; this.alphaSpan = alphaSpan; }

        public static ColorKey Of(Color c, float alphaMax, bool bit24)
        {
            var none = new ColorKey(Nothing, 0, 0);
            byte r = Nearest(c.r), g = Nearest(c.g), b = Nearest(c.b), a = Nearest(c.a);
            // Pixel channels are whole multiples of 1/255, so only the nearest bytes can compare equal.
            if (Color.FromBytes(r, g, b, a) != c) return none;
            uint rgb = (uint)(r | g << 8 | b << 16);
            if (bit24) return a == 255 ? new ColorKey(rgb, 0, 255) : none;
            // Stored alpha s reads as 1 when alphaMax <= s/255 < 1, else as itself: the bytes that read as
            // a form one interval (a alone, or every snapped byte plus 255).
            int lo = -1, hi = -1;
            for (int s = 0; s < 256; s++)
            {
                float f = s / 255f;
                int read = f < 1f && f >= alphaMax ? 255 : s;
                if (read != a) continue;
                if (lo < 0) lo = s;
                hi = s;
            }
            return lo < 0 ? none : new ColorKey(rgb, (uint)lo, (uint)(hi - lo));
        }

        static byte Nearest(float c)
        {
            float v = MathF.Round(c * 255f);
            return v >= 0f && v <= 255f ? (byte)v : (byte)0;
        }
    }

    /// <summary>Per-fill constants handed to the pixel loops.</summary>
    struct FillContext
    {
        public uint boundaryRgb, boundaryAlphaLo, boundaryAlphaSpan;
        public uint paint;
        public byte paintR, paintG, paintB;
        public byte stamp;
    }

    /// <summary>One raw pixel layout; implemented by structs so the fill loops are compiled once per layout.
    /// Pixel positions are pixel indices (x + width * y), ranges half-open.</summary>
    interface IPixelLayout
    {
        static abstract bool IsBoundary(ref byte buf, int pixel, in FillContext ctx);
        static abstract void Write(ref byte buf, int pixel, in FillContext ctx);
        static abstract void WriteRun(ref byte buf, int from, int count, in FillContext ctx);
        /// <summary>First boundary pixel in from … to − 1, or to.</summary>
        static abstract int FindBoundary(ref byte buf, int from, int to, in FillContext ctx);
        /// <summary>First non-boundary pixel in from … to − 1, or to.</summary>
        static abstract int FindNonBoundary(ref byte buf, int from, int to, in FillContext ctx);
        /// <summary>Last boundary pixel in downTo … from, or downTo − 1.</summary>
        static abstract int FindBoundaryBackward(ref byte buf, int from, int downTo, in FillContext ctx);
    }

    /// <summary>4 bytes a pixel: alpha, red, green, blue. Read as little-endian words (alpha in the low
    /// byte), eight pixels at a time where the hardware allows.</summary>
    struct Argb32 : IPixelLayout
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static bool IsBoundary(ref byte buf, int pixel, in FillContext ctx)
        {
            uint p = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref buf, pixel * 4));
            return (p >> 8) == ctx.boundaryRgb && (p & 0xFF) - ctx.boundaryAlphaLo <= ctx.boundaryAlphaSpan;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Write(ref byte buf, int pixel, in FillContext ctx) =>
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref buf, pixel * 4), ctx.paint);

        public static void WriteRun(ref byte buf, int from, int count, in FillContext ctx) =>
            MemoryMarshal.CreateSpan(ref Unsafe.As<byte, uint>(ref Unsafe.Add(ref buf, from * 4)), count).Fill(ctx.paint);

        /// <summary>Bit k set when pixel k of the eight is a boundary pixel.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static uint Mask8(ref byte buf, int pixel, Vector256<uint> rgb, Vector256<uint> aLo, Vector256<uint> aSpan)
        {
            var v = Vector256.LoadUnsafe(ref Unsafe.Add(ref buf, pixel * 4)).AsUInt32();
            var isRgb = Vector256.Equals(Vector256.ShiftRightLogical(v, 8), rgb);
            var isAlpha = Vector256.LessThanOrEqual((v & Vector256.Create(0xFFu)) - aLo, aSpan);
            return (isRgb & isAlpha).ExtractMostSignificantBits();
        }

        public static int FindBoundary(ref byte buf, int from, int to, in FillContext ctx)
        {
            int i = from;
            if (Vector256.IsHardwareAccelerated)
            {
                var rgb = Vector256.Create(ctx.boundaryRgb);
                var aLo = Vector256.Create(ctx.boundaryAlphaLo);
                var aSpan = Vector256.Create(ctx.boundaryAlphaSpan);
                for (; i + 8 <= to; i += 8)
                {
                    uint bits = Mask8(ref buf, i, rgb, aLo, aSpan);
                    if (bits != 0) return i + BitOperations.TrailingZeroCount(bits);
                }
            }
            for (; i < to; i++)
                if (IsBoundary(ref buf, i, in ctx)) return i;
            return to;
        }

        public static int FindNonBoundary(ref byte buf, int from, int to, in FillContext ctx)
        {
            int i = from;
            if (Vector256.IsHardwareAccelerated)
            {
                var rgb = Vector256.Create(ctx.boundaryRgb);
                var aLo = Vector256.Create(ctx.boundaryAlphaLo);
                var aSpan = Vector256.Create(ctx.boundaryAlphaSpan);
                for (; i + 8 <= to; i += 8)
                {
                    uint bits = ~Mask8(ref buf, i, rgb, aLo, aSpan) & 0xFF;
                    if (bits != 0) return i + BitOperations.TrailingZeroCount(bits);
                }
            }
            for (; i < to; i++)
                if (!IsBoundary(ref buf, i, in ctx)) return i;
            return to;
        }

        public static int FindBoundaryBackward(ref byte buf, int from, int downTo, in FillContext ctx)
        {
            int i = from;
            if (Vector256.IsHardwareAccelerated)
            {
                var rgb = Vector256.Create(ctx.boundaryRgb);
                var aLo = Vector256.Create(ctx.boundaryAlphaLo);
                var aSpan = Vector256.Create(ctx.boundaryAlphaSpan);
                for (; i - 7 >= downTo; i -= 8)
                {
                    uint bits = Mask8(ref buf, i - 7, rgb, aLo, aSpan);
                    if (bits != 0) return i - 7 + 31 - BitOperations.LeadingZeroCount(bits);
                }
            }
            for (; i >= downTo; i--)
                if (IsBoundary(ref buf, i, in ctx)) return i;
            return downTo - 1;
        }
    }

    /// <summary>3 bytes a pixel: red, green, blue; alpha reads as 1 and is never written.</summary>
    struct Rgb24 : IPixelLayout
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static bool IsBoundary(ref byte buf, int pixel, in FillContext ctx)
        {
            ref byte p = ref Unsafe.Add(ref buf, pixel * 3);
            uint rgb = (uint)(p | Unsafe.Add(ref p, 1) << 8 | Unsafe.Add(ref p, 2) << 16);
            return rgb == ctx.boundaryRgb;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Write(ref byte buf, int pixel, in FillContext ctx)
        {
            ref byte p = ref Unsafe.Add(ref buf, pixel * 3);
            p = ctx.paintR;
            Unsafe.Add(ref p, 1) = ctx.paintG;
            Unsafe.Add(ref p, 2) = ctx.paintB;
        }

        public static void WriteRun(ref byte buf, int from, int count, in FillContext ctx)
        {
            for (int i = from; i < from + count; i++) Write(ref buf, i, in ctx);
        }

        public static int FindBoundary(ref byte buf, int from, int to, in FillContext ctx)
        {
            for (int i = from; i < to; i++)
                if (IsBoundary(ref buf, i, in ctx)) return i;
            return to;
        }

        public static int FindNonBoundary(ref byte buf, int from, int to, in FillContext ctx)
        {
            for (int i = from; i < to; i++)
                if (!IsBoundary(ref buf, i, in ctx)) return i;
            return to;
        }

        public static int FindBoundaryBackward(ref byte buf, int from, int downTo, in FillContext ctx)
        {
            for (int i = from; i >= downTo; i--)
                if (IsBoundary(ref buf, i, in ctx)) return i;
            return downTo - 1;
        }
    }
}
