using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace Game.tools;

/// <summary>How the mask maker closes gaps in the lines before it paints the areas.</summary>
public enum GapMethod
{
    /// <summary>Closing lines only where a stroke ends: a closed shape is never cut, however narrow its waist.</summary>
    Ends,
    /// <summary>The lines thickened by the gap radius and the areas grown back: every passage narrower than
    /// twice the radius gets a border, a narrow waist of a closed shape too.</summary>
    Radius,
}

public static class GapMethods
{
    /// <summary>"ends" or "radius" (any case); null for anything else.</summary>
    public static GapMethod? Parse(string? s) => s?.Trim().ToLowerInvariant() switch
    {
        "ends" => GapMethod.Ends,
        "radius" => GapMethod.Radius,
        _ => null,
    };
}

/// <summary>A stroke end: its tip on the line's contour (a pixel corner, y from the bottom row), the unit normal
/// pointing out of the stroke, and half the stroke's width there. A sharp corner (a pointed join of two
/// strokes) is listed too, with <paramref name="corner"/> set.</summary>
public readonly record struct StrokeEnd(float x, float y, float nx, float ny, float radius, bool corner = false);

/// <summary>
/// Gap closing at stroke ends, on the line layer of a mask being made (one word a pixel: the line word or 0).
/// <list type="number">
/// <item>Every border between line and open pixels is followed as a loop of pixel corners, the line on the left
/// (the lines taken as 8-connected, the open areas as 4-connected, as the fill sees them).</item>
/// <item>Along each loop the corners are smoothed and the contour's direction and turn estimated. The tip of a
/// stroke end is where the contour turns round the line by about half a turn within a line width or so; each
/// run of such corners gives one end, with its normal along the stroke's axis. A sharp corner (the point of a
/// wedge) turns by a little less and is kept as a corner.</item>
/// <item>Two ends facing each other within the longest closure are joined by a smooth curve; an end left alone
/// by a straight segment to the nearest line ahead of it or beside it (on each side of its axis, when both are
/// near). A corner is joined only to a line just ahead of its point.</item>
/// <item>After the fill, a closure that only cuts a sliver off an area (smaller than the smallest region, or
/// too thin to hold a disc of the gap radius) is dropped.</item>
/// </list>
/// The closures are drawn into the line layer as 8-connected lines one pixel wide, which a 4-connected fill
/// cannot cross. A closed shape has no stroke ends, so a narrow waist is never cut.
/// </summary>
sealed class StrokeEndCloser
{
    const uint Line = MaskMaker.LineWord;

    /// <summary>Least turn, in degrees, of the contour round the tip of a stroke end (a round end turns by 180).</summary>
    public const double EndTurnDegrees = 160;
    /// <summary>Least turn, in degrees, round a sharp corner: the point of a wedge, which may nearly touch a line.</summary>
    public const double CornerTurnDegrees = 130;
    /// <summary>A sharp corner is joined only to a line this many line widths ahead of it or nearer: a point
    /// that near reads as touching, one farther off as a point drawn free (a star's points inside a ring).</summary>
    public const double CornerReach = 0.5;
    /// <summary>Most turn, in degrees, round a stroke end's tip; more is a curl or a blob.</summary>
    public const double MostTurnDegrees = 220;
    /// <summary>Two ends are joined when each lies at most this many degrees off the other's normal ...</summary>
    public const double ConeDegrees = 60;
    /// <summary>... and their normals are at least 120 degrees apart (the cosine of their angle at most minus this).</summary>
    const float Facing = 0.5f;
    /// <summary>An end left alone is joined to a line at most this many degrees off its normal.</summary>
    public const double SideDegrees = 90;
    const int SideSteps = 24;
    /// <summary>A sharp corner is joined to a line at most this many degrees off its normal.</summary>
    public const double CornerDegrees = 30;
    /// <summary>A closure may also leave the stroke's side, up to this many line widths of contour from the tip.</summary>
    public const double SideWidths = 2.5;
    /// <summary>An end's way on its other side is drawn too when at most this many times as long as its shortest.</summary>
    const double SideSecondWay = 2;
    /// <summary>A way from the side goes at most about 75 degrees off the end's normal (the cosine).</summary>
    const float SideOnwards = 0.25f;
    /// <summary>Ways within 45 degrees of the normal look ahead (the cosine); ways farther off need a line ahead,
    /// within this many times the longest closure.</summary>
    const float AheadCos = 0.7071f;
    const int AheadReach = 3;

    // Contour corners (y << 16 | x), loop after loop; loops as (start, length).
    int[] verts = [];
    readonly List<int> loops = new();
    ulong[] crackSeen = [];
    float[] qx = [], qy = [], tx = [], ty = [], turnSum = [0], turnBy = [];
    bool[] turn = [];

    /// <summary>The stroke ends of the last picture.</summary>
    public readonly List<StrokeEnd> ends = new();
    // Points on the contour near each end (corner, outward unit normal), as runs of sides, one a stroke end.
    readonly List<(float x, float y, float nx, float ny)> sides = new();
    readonly List<(int start, int count)> sideRuns = new();
    /// <summary>The closure pixels drawn into the last picture's line layer (each once).</summary>
    public readonly List<int> pixels = new();
    /// <summary>The closures kept in the last picture.</summary>
    public int closures { get; private set; }
    /// <summary>The mean line width of the last picture, in pixels.</summary>
    public double lineWidth { get; private set; }

    // Closures being made: their pixels (open ones only), as runs of drawn.
    readonly List<int> drawn = new();
    readonly List<(int start, int count)> runs = new();

    /// <summary>Finds the stroke ends and draws the closures, at most <paramref name="maxLength"/> pixels long,
    /// into <paramref name="words"/>. Returns the number of closures drawn.</summary>
    public int Close(Span<uint> words, int w, int h, int maxLength)
    {
        FindEnds(words, w, h);
        drawn.Clear();
        runs.Clear();
        pixels.Clear();
        closures = 0;
        if (ends.Count == 0 || maxLength <= 0) return 0;

        var paired = new bool[ends.Count];
        for (int i = 0; i < ends.Count; i++) paired[i] = ends[i].corner;
        foreach (var (a, b) in Pairs(words, w, h, maxLength, paired))
        {
            paired[a] = paired[b] = true;
            DrawPair(words, w, h, ends[a], ends[b]);
        }
        int cornerReach = Math.Min(maxLength, (int)Math.Round(CornerReach * lineWidth));
        for (int i = 0; i < ends.Count; i++)
            if (ends[i].corner) DrawNearest(words, w, h, i, cornerReach);
            else if (!paired[i]) DrawNearest(words, w, h, i, maxLength);
        pixels.AddRange(drawn);
        return closures = runs.Count;
    }

    // ---------------------------------------------------------------- stroke ends

    static readonly int[] DX = [1, 0, -1, 0], DY = [0, 1, 0, -1];
    // The pixel in each quarter around a corner: north-east, north-west, south-west, south-east. Heading d, the
    // pixel ahead on the left is quarter d and the one ahead on the right quarter d - 1.
    static readonly int[] QX = [0, -1, -1, 0], QY = [0, 0, -1, -1];

    /// <summary>Every stroke end of the line layer, into <see cref="ends"/>.</summary>
    public void FindEnds(Span<uint> words, int w, int h)
    {
        ends.Clear();
        sides.Clear();
        sideRuns.Clear();
        long perimeter = TraceContours(words, w, h, out long area);
        // Twice the area over the perimeter is a stroke's width; the corner-to-corner perimeter of a curve
        // is about 4/π of its length.
        lineWidth = perimeter == 0 ? 0 : 2.0 * area / perimeter * (4 / Math.PI);
        if (lineWidth <= 0) return;
        for (int l = 0; l < loops.Count; l += 2) FindEndsOnLoop(words, loops[l], loops[l + 1], w, h);
    }

    /// <summary>Follows every border between line and open pixels (outside the picture is open); returns the
    /// number of corners.</summary>
    long TraceContours(Span<uint> words, int w, int h, out long area)
    {
        loops.Clear();
        area = 0;
        int cw = w + 1;
        long bits = (long)cw * h;
        int wordsNeeded = (int)((bits + 63) / 64);
        if (crackSeen.Length < wordsNeeded) crackSeen = new ulong[wordsNeeded];
        else Array.Clear(crackSeen, 0, wordsNeeded);
        int nv = 0;
        for (int y = 0; y < h; y++)
        {
            var row = words.Slice(y * w, w);
            int x = 0, lineFrom = 0;
            bool inLine = false;
            while (x <= w)
            {
                // The next place the row changes between open and line: a vertical crack at x.
                int k = x == w ? -1 : inLine ? row[x..].IndexOfAnyExcept(Line) : row[x..].IndexOf(Line);
                if (k < 0)
                {
                    if (!inLine) break;
                    k = w - x;
                }
                x += k;
                if (!inLine) lineFrom = x;
                else area += x - lineFrom;
                long crack = (long)y * cw + x;
                if ((crackSeen[crack >> 6] & 1UL << (int)(crack & 63)) == 0)
                    nv = inLine ? Trace(words, w, h, x, y, 1, nv) : Trace(words, w, h, x, y + 1, 3, nv);
                inLine = !inLine;
                if (x == w) break;
            }
        }
        return nv;
    }

    /// <summary>One loop from corner (sx, sy) heading sd, the line on the left; its corners go to the end of
    /// <see cref="verts"/>.</summary>
    int Trace(Span<uint> words, int w, int h, int sx, int sy, int sd, int nv)
    {
        int start = nv, cw = w + 1;
        int x = sx, y = sy, d = sd;
        ref uint at = ref MemoryMarshal.GetReference(words);
        // The pixel in quarter q of corner (x, y) is y * w + x + quarter[q]; a step heading d moves by DX, DY.
        Span<int> quarter = [0, -1, -w - 1, -w];
        do
        {
            if (nv == verts.Length) Array.Resize(ref verts, Math.Max(4096, verts.Length * 2));
            verts[nv++] = y << 16 | x;
            if (d == 1) Mark((long)y * cw + x);
            else if (d == 3) Mark((long)(y - 1) * cw + x);
            x += DX[d];
            y += DY[d];
            int r = (d + 3) & 3;
            bool right, left;
            if (x > 0 && y > 0 && x < w && y < h)
            {
                // Away from the picture's edge all four pixels round the corner are inside.
                int p = y * w + x;
                right = Unsafe.Add(ref at, p + quarter[r]) == Line;
                left = right || Unsafe.Add(ref at, p + quarter[d]) == Line;
            }
            else
            {
                right = IsLine(words, w, h, x + QX[r], y + QY[r]);
                left = right || IsLine(words, w, h, x + QX[d], y + QY[d]);
            }
            if (right) d = r;
            else if (!left) d = (d + 1) & 3;
        }
        while (x != sx || y != sy || d != sd);
        loops.Add(start);
        loops.Add(nv - start);
        return nv;

        void Mark(long c) => crackSeen[c >> 6] |= 1UL << (int)(c & 63);
    }

    static bool IsLine(Span<uint> words, int w, int h, int x, int y) => (uint)x < (uint)w && (uint)y < (uint)h && words[y * w + x] == Line;

    /// <summary>The stroke ends on one loop.</summary>
    void FindEndsOnLoop(Span<uint> words, int o, int n, int w, int h)
    {
        double lw = lineWidth;
        // m: half the chord a direction is taken over; k: half the smoothing window; L: how far before and after
        // a corner the directions are compared, enough to reach past a round stroke end (about one line width
        // of corners from its tip to each side) onto the stroke's sides.
        int m = Math.Max(2, (int)Math.Round(lw / 3));
        int k = Math.Max(1, m / 2);
        int L = (int)Math.Ceiling(1.1 * lw) + m + k;
        if (n < 4 * L) return;
        if (qx.Length < n)
        {
            int size = Math.Max(n, qx.Length * 2);
            qx = new float[size]; qy = new float[size]; tx = new float[size]; ty = new float[size];
            turnSum = new float[size + 1];
            turnBy = new float[size];
            turn = new bool[size];
        }

        // Corners averaged over 2k + 1 neighbours, as a running sum round the loop.
        long sumX = 0, sumY = 0;
        for (int j = -k; j <= k; j++)
        {
            int v = verts[o + Wrap(j, n)];
            sumX += v & 0xFFFF;
            sumY += v >> 16;
        }
        float inv = 1f / (2 * k + 1);
        for (int i = 0; i < n; i++)
        {
            qx[i] = sumX * inv;
            qy[i] = sumY * inv;
            int gone = verts[o + Wrap(i - k, n)], come = verts[o + Wrap(i + k + 1, n)];
            sumX += (come & 0xFFFF) - (gone & 0xFFFF);
            sumY += (come >> 16) - (gone >> 16);
        }
        for (int i = 0; i < n; i++)
        {
            int a = Wrap(i + m, n), b = Wrap(i - m, n);
            tx[i] = qx[a] - qx[b];
            ty[i] = qy[a] - qy[b];
        }

        // The direction's turn from each corner to the next (2 tan(θ/2), close to θ for the small steps of a
        // smoothed contour), summed up round the loop.
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            float ax = tx[i], ay = ty[i], bx = tx[j], by = ty[j];
            float norms = MathF.Sqrt((ax * ax + ay * ay) * (bx * bx + by * by)), dot = ax * bx + ay * by;
            turnSum[i + 1] = turnSum[i] + (norms + dot > 1e-6f ? 2 * (ax * by - ay * bx) / (norms + dot) : 0);
        }
        float total = turnSum[n];

        // A tip: from L corners before it to L after, the contour turns left (round the line) by about a half
        // turn; a sharp corner by a little less.
        float lo = (float)(CornerTurnDegrees * Math.PI / 180), hi = (float)(MostTurnDegrees * Math.PI / 180);
        bool any = false, all = true;
        for (int i = 0; i < n; i++)
        {
            float t = TurnAt(i + L, n, total) - TurnAt(i - L, n, total);
            bool tip = t >= lo && t <= hi;
            turnBy[i] = t;
            turn[i] = tip;
            any |= tip;
            all &= tip;
        }
        if (!any || all) return;

        // Runs of turning corners, from just after a corner that does not turn; runs a few corners apart are
        // one end (a wobble in the contour breaks a run).
        int s0 = 0;
        while (turn[s0]) s0++;
        turnRuns.Clear();
        int runStart = -1;
        for (int step = 1; step <= n; step++)
        {
            if (turn[Wrap(s0 + step, n)])
            {
                if (runStart < 0) runStart = s0 + step;
                continue;
            }
            if (runStart < 0) continue;
            int end = s0 + step;
            if (turnRuns.Count > 0 && runStart - turnRuns[^1].end <= m) turnRuns[^1] = (turnRuns[^1].start, end);
            else turnRuns.Add((runStart, end));
            runStart = -1;
        }
        if (turnRuns.Count > 1 && turnRuns[0].start + n - turnRuns[^1].end <= m)
        {
            turnRuns[0] = (turnRuns[^1].start - n, turnRuns[0].end);
            turnRuns.RemoveAt(turnRuns.Count - 1);
        }
        float endTurn = (float)(EndTurnDegrees * Math.PI / 180);
        foreach (var (start, end) in turnRuns)
        {
            int len = end - start;
            // A longer run is a small blob or a tight curl, not the end of a stroke.
            if (len > 2 * L || len >= n / 2) continue;
            // The turn at the run's middle tells a round end (half a turn) from a sharp point (a little less).
            int mid = Wrap(Wrap(start, n) + len / 2, n);
            AddEnd(words, o, n, mid, w, h, turnBy[mid] < endTurn);
        }
    }

    readonly List<(int start, int end)> turnRuns = new();

    /// <summary>Adds the end whose run of turning corners has its middle at <paramref name="mid"/>. About one
    /// line width of corners on either side of a round end's tip make its arc; the tip lies ahead of the arc's
    /// centre along the stroke's axis, so the normal is taken from there (the stroke's far sides may bend or
    /// meet another line) and the tip moved to the corner furthest along it.</summary>
    void AddEnd(Span<uint> words, int o, int n, int mid, int w, int h, bool corner)
    {
        int c = Math.Clamp((int)Math.Round(lineWidth), 2, n / 4);
        int tip = mid;
        var (nx, ny) = ArcNormal(o, n, tip, c);
        // A run off centre (one side of the stroke short or bent) puts the first guess beside the tip: a few
        // steps to the corner furthest along the normal, each with the normal taken again there.
        for (int round = 0; round < 3 && (nx != 0 || ny != 0); round++)
        {
            int from = tip;
            float far = float.MinValue;
            for (int j = -c / 2; j <= c / 2; j++)
            {
                int v = verts[o + Wrap(from + j, n)];
                far = Math.Max(far, (v & 0xFFFF) * nx + (v >> 16) * ny);
            }
            // The front of a round end is a flat run of pixel corners: its middle, not its first corner.
            int first = int.MaxValue, last = int.MinValue;
            for (int j = -c / 2; j <= c / 2; j++)
            {
                int v = verts[o + Wrap(from + j, n)];
                if ((v & 0xFFFF) * nx + (v >> 16) * ny < far - 0.75f) continue;
                first = Math.Min(first, j);
                last = Math.Max(last, j);
            }
            tip = Wrap(from + (first + last) / 2, n);
            if (tip == from) break;
            (nx, ny) = ArcNormal(o, n, tip, c);
        }
        if (nx == 0 && ny == 0) return;
        int tv = verts[o + tip], x = tv & 0xFFFF, y = tv >> 16;
        // An end cut by the picture's edge is the edge's doing, not a gap.
        if (x < 2 || y < 2 || x > w - 2 || y > h - 2) return;
        float radius = HalfWidth(words, w, h, x, y, nx, ny);
        ends.Add(new StrokeEnd(x, y, nx, ny, radius, corner));
        // The stroke's sides near its end, where a gap to a line beside it may be narrower than at the tip.
        int side = corner ? -1 : (int)Math.Round(SideWidths * lineWidth), startSample = sides.Count;
        for (int j = -side; j <= side; j += 2)
        {
            int t = Wrap(tip + j, n), v = verts[o + t];
            float sx = ty[t], sy = -tx[t], sl = MathF.Sqrt(sx * sx + sy * sy);
            if (sl > 0) sides.Add(((v & 0xFFFF), (v >> 16), sx / sl, sy / sl));
        }
        sideRuns.Add((startSample, sides.Count - startSample));
    }

    /// <summary>Half the stroke's width a little behind its tip at (x, y): across the stroke, perpendicular to the
    /// normal, from line pixel to line pixel; half the mean line width where the stroke is no stroke there.</summary>
    float HalfWidth(Span<uint> words, int w, int h, int x, int y, float nx, float ny)
    {
        float lw = (float)lineWidth, back = 0.75f * lw + 1;
        float px = x - nx * back, py = y - ny * back;
        if (!IsLine(words, w, h, (int)MathF.Floor(px), (int)MathF.Floor(py))) return lw / 2;
        float across = 0;
        for (int side = -1; side <= 1; side += 2)
        {
            float dx = -ny * side, dy = nx * side, t = 0;
            while (t < 2 * lw && IsLine(words, w, h, (int)MathF.Floor(px + dx * t), (int)MathF.Floor(py + dy * t))) t += 0.5f;
            if (t >= 2 * lw) return lw / 2;
            across += t;
        }
        return Math.Clamp(across / 2, 0.5f, lw);
    }

    /// <summary>The unit vector from the centre of the corners within <paramref name="c"/> of corner
    /// <paramref name="t"/> to that corner; zero when they coincide.</summary>
    (float, float) ArcNormal(int o, int n, int t, int c)
    {
        long sx = 0, sy = 0;
        for (int j = -c; j <= c; j++)
        {
            int v = verts[o + Wrap(t + j, n)];
            sx += v & 0xFFFF;
            sy += v >> 16;
        }
        int tv = verts[o + t];
        float nx = (tv & 0xFFFF) - sx / (2f * c + 1), ny = (tv >> 16) - sy / (2f * c + 1);
        float len = MathF.Sqrt(nx * nx + ny * ny);
        return len < 0.25f ? (0, 0) : (nx / len, ny / len);
    }

    /// <summary>The summed turn up to corner <paramref name="i"/>, for i from -n to 2n.</summary>
    float TurnAt(int i, int n, float total) => i < 0 ? turnSum[i + n] - total : i >= n ? turnSum[i - n] + total : turnSum[i];

    static int Wrap(int i, int n) => i < 0 ? i + n : i >= n ? i - n : i;

    // ---------------------------------------------------------------- closures

    /// <summary>Pairs of ends facing each other within <paramref name="maxLength"/> with open space between
    /// them, best first (short and straight), each end in one pair at most.</summary>
    List<(int a, int b)> Pairs(Span<uint> words, int w, int h, int maxLength, bool[] skip)
    {
        double cone = Math.Cos(ConeDegrees * Math.PI / 180);
        var order = Enumerable.Range(0, ends.Count).Where(i => !skip[i]).OrderBy(i => ends[i].x).ToArray();
        var candidates = new List<(double cost, int a, int b)>();
        for (int p = 0; p < order.Length; p++)
        {
            var ea = ends[order[p]];
            for (int q = p + 1; q < order.Length; q++)
            {
                var eb = ends[order[q]];
                if (eb.x - ea.x > maxLength) break;
                float dx = eb.x - ea.x, dy = eb.y - ea.y;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d > maxLength || d < 0.5f) continue;
                float ca = (ea.nx * dx + ea.ny * dy) / d, cb = -(eb.nx * dx + eb.ny * dy) / d;
                if (ca < cone || cb < cone) continue;
                // Facing each other: two ends side by side, pointing the same way, leave a gap between them only
                // if a line crosses their way.
                if (ea.nx * eb.nx + ea.ny * eb.ny > -Facing) continue;
                if (!OpenBetween(words, w, h, ea, eb)) continue;
                candidates.Add((d * (3 - ca - cb), order[p], order[q]));
            }
        }
        candidates.Sort((u, v) => u.cost != v.cost ? u.cost.CompareTo(v.cost) : u.a != v.a ? u.a.CompareTo(v.a) : u.b.CompareTo(v.b));
        var used = new bool[ends.Count];
        var pairs = new List<(int, int)>();
        foreach (var (_, a, b) in candidates)
        {
            if (used[a] || used[b]) continue;
            used[a] = used[b] = true;
            pairs.Add((a, b));
        }
        return pairs;
    }

    /// <summary>The straight way between two tips crosses no line, past the tips' own pixels.</summary>
    bool OpenBetween(Span<uint> words, int w, int h, StrokeEnd a, StrokeEnd b)
    {
        var way = new List<int>();
        Segment(a.x + a.nx * 0.5f, a.y + a.ny * 0.5f, b.x + b.nx * 0.5f, b.y + b.ny * 0.5f, w, h, way);
        int first = 0, last = way.Count - 1;
        while (first <= last && words[way[first]] == Line) first++;
        while (last >= first && words[way[last]] == Line) last--;
        for (int i = first; i <= last; i++)
            if (words[way[i]] == Line) return false;
        return true;
    }

    /// <summary>A smooth curve from one tip to the other, leaving each along its normal, reaching a little into
    /// both strokes so it joins them.</summary>
    void DrawPair(Span<uint> words, int w, int h, StrokeEnd a, StrokeEnd b)
    {
        float dx = b.x - a.x, dy = b.y - a.y;
        float d = MathF.Sqrt(dx * dx + dy * dy), arm = d / 3;
        float c1x = a.x + a.nx * arm, c1y = a.y + a.ny * arm, c2x = b.x + b.nx * arm, c2y = b.y + b.ny * arm;
        var way = new List<int>();
        float px = a.x - a.nx * 2, py = a.y - a.ny * 2;
        int steps = Math.Max(2, (int)Math.Ceiling(d * 1.5f));
        for (int s = 0; s <= steps + 1; s++)
        {
            float qx, qy;
            if (s <= steps)
            {
                float t = (float)s / steps, u = 1 - t;
                qx = u * u * u * a.x + 3 * u * u * t * c1x + 3 * u * t * t * c2x + t * t * t * b.x;
                qy = u * u * u * a.y + 3 * u * u * t * c1y + 3 * u * t * t * c2y + t * t * t * b.y;
            }
            else
            {
                qx = b.x - b.nx * 2;
                qy = b.y - b.ny * 2;
            }
            Segment(px, py, qx, qy, w, h, way);
            px = qx;
            py = qy;
        }
        Draw(words, way);
    }

    /// <summary>The shortest straight segment from the end to a line pixel ahead of it or beside it: from the
    /// centre of its round tip within <see cref="SideDegrees"/> of the normal (the normal preferred), or straight
    /// out from its sides near the tip (strokes often stop just beside the line they meet, or bend away from it
    /// at the very end). An end between two lines, one on either side of its axis, is joined to both when the
    /// second is not much farther: the gap may be on either side. Nothing when no line is that near.</summary>
    void DrawNearest(Span<uint> words, int w, int h, int e, int maxLength)
    {
        var end = ends[e];
        float r = end.radius;
        float cx = end.x - end.nx * r, cy = end.y - end.ny * r;
        Span<(double cost, float fx, float fy, float tx, float ty)> best = stackalloc (double, float, float, float, float)[2];
        best[0].cost = best[1].cost = double.MaxValue;
        void Offer(Span<(double cost, float fx, float fy, float tx, float ty)> best, int side, double cost, float fx, float fy, float tx, float ty)
        {
            if (cost < best[side].cost) best[side] = (cost, fx, fy, tx, ty);
        }
        // From the tip, a way far off the normal only where a line also lies ahead on that side, not too far:
        // the end stops beside a line that runs on past it. Two ends side by side, pointing the same way, are
        // not joined across the opening between them.
        Span<bool> ahead = [false, false];
        // A corner's point only looks ahead.
        double cone = end.corner ? CornerDegrees : SideDegrees;
        for (int step = 0; step <= 2 * SideSteps; step++)
        {
            // Nearest the normal first, so the rays ahead are known before the ones off to the side.
            int s = (step + 1) / 2 * (step % 2 == 0 ? 1 : -1);
            double th = cone * Math.PI / 180 * s / SideSteps;
            float cos = (float)Math.Cos(th), sin = (float)Math.Sin(th);
            float dx = end.nx * cos - end.ny * sin, dy = end.nx * sin + end.ny * cos;
            bool onward = cos >= AheadCos;
            if (!onward && !(s < 0 ? ahead[0] : ahead[1])) continue;
            // From just outside the tip's round edge outwards; the first pixels may still be the stroke's own.
            if (!Probe(words, w, h, cx + dx * (r + 0.5f), cy + dy * (r + 0.5f), dx, dy, onward ? AheadReach * maxLength : maxLength, (int)r + 3,
                out float hx, out float hy, out float dist)) continue;
            if (onward)
            {
                if (s <= 0) ahead[0] = true;
                if (s >= 0) ahead[1] = true;
                if (dist > maxLength) continue;
            }
            double cost = dist / (0.75 + 0.25 * cos);
            if (s <= 0) Offer(best, 0, cost, cx, cy, hx, hy);
            if (s >= 0) Offer(best, 1, cost, cx, cy, hx, hy);
        }
        var (start, count) = end.corner ? (0, 0) : sideRuns[e];
        for (int k = start; k < start + count; k++)
        {
            var (sx, sy, nx, ny) = sides[k];
            // Only ways onwards from the end: a way back across the stroke's own bend closes a bay of its own.
            float along = nx * end.nx + ny * end.ny;
            if (along < SideOnwards) continue;
            int side = end.nx * (sy - cy) - end.ny * (sx - cx) > 0 ? 1 : 0;
            if (Probe(words, w, h, sx + nx * 0.7f, sy + ny * 0.7f, nx, ny, maxLength, 2, out float hx, out float hy, out float dist))
            {
                // Only a clearly shorter way leaves from the side: the tip's way is the stroke's own direction.
                double cost = dist * 1.25 + 1;
                Offer(best, side, cost, sx - nx * 1.5f, sy - ny * 1.5f, hx, hy);
            }
        }
        int first = best[0].cost <= best[1].cost ? 0 : 1, second = 1 - first;
        if (best[first].cost == double.MaxValue) return;
        var way = new List<int>();
        var (_, fx, fy, tx, ty) = best[first];
        Segment(fx, fy, tx, ty, w, h, way);
        Draw(words, way);
        var b = best[second];
        float gx = b.tx - tx, gy = b.ty - ty;
        if (b.cost <= SideSecondWay * best[first].cost && gx * gx + gy * gy >= lineWidth * lineWidth)
        {
            way.Clear();
            Segment(b.fx, b.fy, b.tx, b.ty, w, h, way);
            Draw(words, way);
        }
    }

    /// <summary>Walks from (x, y) along (dx, dy): past at most <paramref name="ownPixels"/> line pixels at the start
    /// (the stroke's own), then open pixels, to the first line pixel, no more than <paramref name="maxLength"/>
    /// beyond the start. False when it leaves the picture, goes too far or never leaves the stroke.</summary>
    bool Probe(Span<uint> words, int w, int h, float x, float y, float dx, float dy, int maxLength, int ownPixels,
        out float hx, out float hy, out float dist)
    {
        hx = hy = dist = 0;
        probe.Clear();
        Segment(x, y, x + dx * (maxLength + 1), y + dy * (maxLength + 1), w, h, probe);
        bool left = false;
        for (int i = 0; i < probe.Count; i++)
        {
            int p = probe[i];
            if (words[p] != Line)
            {
                left = true;
                continue;
            }
            if (!left)
            {
                if (i >= ownPixels) return false;
                continue;
            }
            hx = p % w + 0.5f;
            hy = p / w + 0.5f;
            dist = MathF.Sqrt((hx - x) * (hx - x) + (hy - y) * (hy - y));
            return dist <= maxLength;
        }
        return false;
    }

    readonly List<int> probe = new();

    /// <summary>Records a closure: its open pixels become line now (so later closures meet it) and are listed.</summary>
    void Draw(Span<uint> words, List<int> way)
    {
        int start = drawn.Count;
        foreach (int p in way)
        {
            if (words[p] != 0) continue;
            words[p] = Line;
            drawn.Add(p);
        }
        if (drawn.Count > start) runs.Add((start, drawn.Count - start));
    }

    /// <summary>Appends the pixels of an 8-connected line from the pixel holding (x0, y0) to the one holding
    /// (x1, y1), the first one left out when the list already ends with it; the picture's edge ends the line.</summary>
    static void Segment(float x0, float y0, float x1, float y1, int w, int h, List<int> way)
    {
        int ax = (int)MathF.Floor(x0), ay = (int)MathF.Floor(y0), bx = (int)MathF.Floor(x1), by = (int)MathF.Floor(y1);
        int dx = Math.Abs(bx - ax), dy = -Math.Abs(by - ay), sx = ax < bx ? 1 : -1, sy = ay < by ? 1 : -1;
        int err = dx + dy;
        while (true)
        {
            if ((uint)ax >= (uint)w || (uint)ay >= (uint)h) return;
            int p = ay * w + ax;
            if (way.Count == 0 || way[^1] != p) way.Add(p);
            if (ax == bx && ay == by) return;
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; ax += sx; }
            if (e2 <= dx) { err += dx; ay += sy; }
        }
    }

    // ---------------------------------------------------------------- closures that cut off slivers

    /// <summary>
    /// After the areas are filled (each area's pixels one word; <paramref name="regionOf"/> gives an area's pixel
    /// count and box by its word): an area that closures part from the others but that is tiny, smaller than
    /// <paramref name="minPixels"/> or with fewer than r² pixels farther than r from its border (r is
    /// <paramref name="thinRadius"/>), is no area of the picture's: a pocket or a strip the closures cut off
    /// (a free stroke beside a line, a foot beside a leg). The closures between it and the neighbour it shares
    /// the most closure with are dropped, so it joins that neighbour again. Returns true when some were
    /// dropped: their pixels are open again and listed in <see cref="dropped"/> with the areas they parted,
    /// for the caller to join.
    /// </summary>
    public bool DropTiny(Span<uint> words, int w, int h, Func<uint, (int size, int x0, int y0, int x1, int y1)> regionOf,
        int minPixels, int thinRadius)
    {
        if (runs.Count == 0) return false;
        // The areas beside each closure, with the closure pixels each touches.
        var beside = new List<Dictionary<uint, int>>(runs.Count);
        for (int c = 0; c < runs.Count; c++)
        {
            var touch = new Dictionary<uint, int>();
            var (start, count) = runs[c];
            for (int k = start; k < start + count; k++)
            {
                int p = drawn[k], py = p / w, px = p - py * w;
                uint seen = 0;
                for (int d = 0; d < 4; d++)
                {
                    int nx = px + DX[d], ny = py + DY[d];
                    if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                    uint v = words[ny * w + nx];
                    if (v == 0 || v == Line || v == seen) continue;
                    seen = v;
                    touch[v] = touch.GetValueOrDefault(v) + 1;
                }
            }
            beside.Add(touch);
        }

        bool Crumb(uint v) => regionOf(v).size < minPixels;
        var tiny = new Dictionary<uint, bool>();
        bool Tiny(Span<uint> ws, uint v)
        {
            if (!tiny.TryGetValue(v, out bool t))
                tiny[v] = t = Crumb(v) || (thinRadius > 0 && IsThin(ws, w, h, v, regionOf(v), thinRadius));
            return t;
        }
        var drop = new bool[runs.Count];
        bool any = false;
        var homes = new Dictionary<uint, uint>();
        for (int c = 0; c < runs.Count; c++)
        {
            if (beside[c].Count < 2) continue;
            foreach (uint v in beside[c].Keys)
            {
                if (homes.ContainsKey(v) || !Tiny(words, v)) continue;
                // Its home: the area it shares the most closure pixels with (the bigger one, then the lower word, on a tie).
                var contact = new Dictionary<uint, int>();
                foreach (var touch in beside)
                {
                    if (touch.Count < 2 || !touch.TryGetValue(v, out int mine)) continue;
                    foreach (var (u, n) in touch)
                        if (u != v) contact[u] = contact.GetValueOrDefault(u) + Math.Min(mine, n);
                }
                uint home = 0;
                int most = -1, homeSize = -1;
                foreach (var (u, n) in contact)
                {
                    int size = regionOf(u).size;
                    if (n > most || (n == most && (size > homeSize || (size == homeSize && u < home)))) (home, most, homeSize) = (u, n, size);
                }
                homes[v] = home;
            }
        }
        for (int c = 0; c < runs.Count; c++)
        {
            var touch = beside[c];
            if (touch.Count < 2) continue;
            foreach (uint v in touch.Keys)
            {
                if (!homes.TryGetValue(v, out uint home) || !touch.ContainsKey(home)) continue;
                // Only a closure that parts nothing else (crumbs aside) goes.
                if (touch.Keys.All(u => u == v || u == home || Crumb(u)))
                {
                    drop[c] = any = true;
                    break;
                }
            }
        }
        if (!any) return false;
        foreach (int p in drawn) words[p] = 0;
        pixels.Clear();
        closures = 0;
        dropped.Clear();
        for (int c = 0; c < runs.Count; c++)
        {
            var (start, count) = runs[c];
            if (drop[c])
            {
                dropped.Add((beside[c].Keys.ToArray(), start, count));
                continue;
            }
            closures++;
            for (int k = start; k < start + count; k++)
            {
                int p = drawn[k];
                if (words[p] != 0) continue;
                words[p] = Line;
                pixels.Add(p);
            }
        }
        // A pixel of a dropped closure that a kept one shares stays line.
        for (int i = 0; i < dropped.Count; i++)
        {
            var (areas, start, count) = dropped[i];
            int kept = 0;
            for (int k = start; k < start + count; k++)
                if (words[drawn[k]] == 0) drawn[start + kept++] = drawn[k];
            dropped[i] = (areas, start, kept);
        }
        return true;
    }

    /// <summary>The closures the last <see cref="DropTiny"/> dropped: the areas beside each, which it no longer
    /// parts, and its pixels (open again) as a run of <see cref="DroppedPixel"/>.</summary>
    public readonly List<(uint[] areas, int start, int count)> dropped = new();
    public int DroppedPixel(int k) => drawn[k];

    int[] rowsFar = [];

    /// <summary>The area of word <paramref name="v"/> has fewer than r² pixels whose square of side
    /// 2·0.8r + 1 round them lies in the area (the picture's edge is no border): too thin for the radius method
    /// to give it a seed of its own. The square is eroded a row and a column at a time over the area's box.</summary>
    bool IsThin(Span<uint> words, int w, int h, uint v, (int size, int x0, int y0, int x1, int y1) box, int r)
    {
        int need = r * r;
        if (box.size < need) return true;
        int s = Math.Max(1, (int)Math.Round(0.8 * r)), span = 2 * s + 1;
        int bw = box.x1 - box.x0 + 1;
        if (rowsFar.Length < bw) rowsFar = new int[bw];
        var run = rowsFar.AsSpan(0, bw);
        // Rows below the picture count as the area's own.
        run.Fill(box.y0 - s < 0 ? s - box.y0 : 0);
        int far = 0;
        for (int y = box.y0; y <= box.y1 + s; y++)
        {
            int lx = 0;
            if (y < h)
            {
                var row = words.Slice(y * w, w);
                // Runs of the area along the row; a pixel whose s neighbours on both sides are in it stays.
                int x = box.x0;
                while (x <= box.x1)
                {
                    int k = row[x..(box.x1 + 1)].IndexOf(v);
                    if (k < 0) break;
                    int a = x + k;
                    int e = row[a..].IndexOfAnyExcept(v);
                    int b = e < 0 ? w - 1 : a + e - 1;
                    int from = a == 0 ? 0 : a + s, to = b == w - 1 ? w - 1 : b - s;
                    from = Math.Max(from, box.x0);
                    to = Math.Min(to, box.x1);
                    if (from <= to)
                    {
                        run[lx..(from - box.x0)].Clear();
                        for (int i = from - box.x0; i <= to - box.x0; i++)
                            if (++run[i] >= span && ++far >= need) return false;
                        lx = to - box.x0 + 1;
                    }
                    x = b + 1;
                }
            }
            else
            {
                // Rows above the picture count as the area's own too.
                for (int i = 0; i < bw; i++)
                    if (run[i] > 0 && ++run[i] >= span && ++far >= need) return false;
                continue;
            }
            run[lx..].Clear();
        }
        return true;
    }
}
