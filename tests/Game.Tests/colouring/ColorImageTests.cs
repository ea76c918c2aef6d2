/*
 * Tests the flood fill, pixel access and buffer handling of ColorImage on small pictures drawn as
 * text. Art turns text rows into a texture, Image initialises a new ColorImage from it, and
 * Reference computes the expected bytes and bounding box with a plain breadth-first search.
 * AssertFillMatchesReference joins the three, and both the hand-drawn shapes and the seeded random
 * pictures go through it. Other tests call the line-level steps directly, check how colours map to
 * bytes in the three-byte and four-byte layouts, or listen to Log.Line for messages. Expected
 * bytes have to be taken from the texture before UpdateTexture runs, because that call writes the
 * filled buffer back into it.
 */
using System.Numerics;
using Engine;
using Engine.Gfx;
using Game.colouring;
using Game.tools;

namespace Game.Tests.colouring;

/// <summary>
/// Coordinates in these tests have y growing upwards from the last text row. In a picture of h
/// rows, text row k is y = h - 1 - k, so the first row of a seven-row picture is y = 6. Work out
/// start points and boxes that way when adding a picture.
/// </summary>
public class ColorImageTests
{
    /// <summary>
    /// The same colour is held three times: here, in FillBytes as raw bytes, and in the 'F' pixel
    /// of Art. They have to change together, or the reference would expect other bytes than the
    /// fill writes and 'F' would stop being a fill-colour pixel.
    /// </summary>
    static readonly Color Fill = Color.FromBytes(10, 200, 30);
    static readonly (byte a, byte r, byte g, byte b) FillBytes = (255, 10, 200, 30);

    // ------------------------------------------------------------ fixtures

    /// <summary>A texture from text rows, top row first (the image's highest y).
    /// '#' opaque black, '.' transparent black (white in RGB24), 'F' the fill colour, 'o' opaque orange,
    /// 'h' black with alpha 128, 'l' black with alpha 127.</summary>
    static Texture Art(bool rgb24, params string[] rows)
    {
        // The width comes from the first row alone, so the rows must be equally long: a shorter
        // one fails with an index error and a longer one is cut off. At least one row is needed.
        int h = rows.Length, w = rows[0].Length;
        var tex = new Texture(w, h, rgb24 ? TextureFormat.RGB24 : TextureFormat.ARGB32);
        var raw = tex.GetRawTextureData();
        for (int y = 0; y < h; y++)
        {
            // Flips the picture, since the buffer starts with the bottom row. With h = 4, y = 0
            // takes rows[3] and y = 3 takes rows[0].
            var row = rows[h - 1 - y];
            for (int x = 0; x < w; x++)
            {
                var (a, r, g, b) = row[x] switch
                {
                    '#' => (255, 0, 0, 0),
                    '.' => rgb24 ? (255, 255, 255, 255) : (0, 0, 0, 0),
                    'F' => (255, 10, 200, 30),
                    'o' => (255, 250, 120, 10),
                    'h' => (128, 0, 0, 0),
                    'l' => (127, 0, 0, 0),
                    var c => throw new ArgumentException("unknown pixel " + c),
                };
                SetRaw(raw, rgb24, x + w * y, ((byte)a, (byte)r, (byte)g, (byte)b));
            }
        }
        tex.LoadRawTextureData(raw);
        return tex;
    }

    static Texture Art(params string[] rows) => Art(false, rows);

    /// <summary>
    /// Writes one pixel at its index, not at its byte offset; the offset is the index times 3 or 4.
    /// Alpha goes first in the four-byte layout and is dropped in the three-byte one, so 'h' and
    /// 'l' both become plain black there.
    /// </summary>
    static void SetRaw(byte[] raw, bool rgb24, int pixel, (byte a, byte r, byte g, byte b) c)
    {
        if (rgb24)
        {
            raw[pixel * 3] = c.r; raw[pixel * 3 + 1] = c.g; raw[pixel * 3 + 2] = c.b;
        }
        else
        {
            raw[pixel * 4] = c.a; raw[pixel * 4 + 1] = c.r; raw[pixel * 4 + 2] = c.g; raw[pixel * 4 + 3] = c.b;
        }
    }

    static ColorImage Image(Texture tex)
    {
        var img = new ColorImage();
        img.Init(tex);
        return img;
    }

    /// <summary>
    /// What a fill from (x, y) must write, worked out independently of the fill: a breadth-first search over
    /// 4-neighbours through pixels that do not read as opaque black. A start on a line pixel fills the area
    /// left of it (row pass) and the area below it (column pass).
    /// </summary>
    static (byte[] buffer, System.Drawing.RectangleF rect) Reference(Texture tex, int x, int y, (byte a, byte r, byte g, byte b) fill,
        bool rows = true, bool columns = true)
    {
        // The passes differ only for a start on a line pixel. From any other pixel the whole
        // connected area is expected, whatever rows and columns say.
        int w = tex.width, h = tex.height;
        bool rgb24 = tex.isRGB24;
        var raw = tex.GetRawTextureData();
        // A pixel is a line when red, green and blue are all zero and, in the four-byte layout,
        // alpha is at least 128. So black with alpha 128 blocks the search, while black with alpha
        // 127 and orange let it through.
        bool Line(int px, int py)
        {
            int i = px + w * py;
            if (rgb24) return raw[i * 3] == 0 && raw[i * 3 + 1] == 0 && raw[i * 3 + 2] == 0;
            return raw[i * 4] >= 128 && raw[i * 4 + 1] == 0 && raw[i * 4 + 2] == 0 && raw[i * 4 + 3] == 0;
        }
        bool Inside(int px, int py) => px >= 0 && py >= 0 && px < w && py < h;
        var area = new bool[w * h];
        var queue = new Queue<(int, int)>();
        // Collects the area around one pixel and may be called with any point. From a line pixel
        // at x = 0 the row start is x = -1, which returns at once, and a second start inside an
        // area already collected adds nothing.
        void Start(int px, int py)
        {
            if (!Inside(px, py) || Line(px, py) || area[px + w * py]) return;
            area[px + w * py] = true;
            queue.Enqueue((px, py));
            while (queue.Count > 0)
            {
                var (cx, cy) = queue.Dequeue();
                foreach (var (nx, ny) in new[] { (cx + 1, cy), (cx - 1, cy), (cx, cy + 1), (cx, cy - 1) })
                {
                    if (!Inside(nx, ny) || Line(nx, ny) || area[nx + w * ny]) continue;
                    // Marked when queued rather than when taken out, so a pixel reached from
                    // several neighbours enters the queue once.
                    area[nx + w * ny] = true;
                    queue.Enqueue((nx, ny));
                }
            }
        }
        if (Inside(x, y))
        {
            if (!Line(x, y)) Start(x, y);
            else
            {
                if (rows) Start(x - 1, y);
                if (columns) Start(x, y - 1);
            }
        }
        // The bounds start inside out so that the first pixel found sets all four. If nothing is
        // found they stay, and a 5 by 4 picture gives the box (5, 4, -4, -3), the same value the
        // fill is expected to report for an empty result.
        int xl = w, xr = 0, yb = h, yt = 0;
        for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
            {
                // Membership in the area decides, not whether the bytes change, so pixels that
                // already hold the fill colour widen the box too.
                if (!area[px + w * py]) continue;
                SetRaw(raw, rgb24, px + w * py, fill);
                xl = Math.Min(xl, px); xr = Math.Max(xr, px); yb = Math.Min(yb, py); yt = Math.Max(yt, py);
            }
        return (raw, new System.Drawing.RectangleF(xl, yb, xr - xl + 1, yt - yb + 1));
    }

    /// <summary>
    /// Compares the whole buffer, so a stray write outside the area fails as surely as a missed
    /// pixel. The box is compared as well. fill and fillBytes must describe the same colour, the
    /// second as the bytes the first is stored as.
    /// </summary>
    static void AssertFillMatchesReference(Texture tex, int x, int y, Color fill, (byte a, byte r, byte g, byte b) fillBytes)
    {
        var (expected, rect) = Reference(tex, x, y, fillBytes);
        var img = Image(tex);
        img.RunFillColor(new Vector2(x, y), fill, Color.black);
        Assert.Equal(expected, img.pixselImage);
        Assert.Equal(rect, img.fillRect);
    }

    // ------------------------------------------------------------ start point

    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(2f, -1f)]
    [InlineData(5f, 0f)]
    [InlineData(0f, 4f)]
    [InlineData(-1.5f, 0f)]
    [InlineData(1e9f, 1f)]
    public void Start_outside_writes_nothing_and_leaves_the_start_box(float x, float y)
    {
        // The picture is 5 wide and 4 high, so x = 5 and y = 4 are the first positions past the
        // right and top edges. -1.5 truncates to -1 and is still outside.
        var tex = Art(".....", ".#...", ".....", ".....");
        var img = Image(tex);
        img.RunFillColor(new Vector2(x, y), Fill, Color.black);
        Assert.Equal(tex.GetRawTextureData(), img.pixselImage);
        Assert.Equal(new System.Drawing.RectangleF(5, 4, 1 - 5, 1 - 4), img.fillRect);
    }

    [Theory]
    [InlineData(-0.5f, -0.9f, 0, 0)] // truncation toward zero lands on (0, 0)
    [InlineData(3.99f, 2.5f, 3, 2)]
    public void Fractional_start_points_truncate_toward_zero(float x, float y, int tx, int ty)
    {
        // The line at x = 2 splits the picture in two, so the area filled shows where the start
        // landed. Rounding -0.5 down would give x = -1, and nothing would be filled.
        var tex = Art("..#..", "..#..", "..#..", "..#..");
        var (expected, rect) = Reference(tex, tx, ty, FillBytes);
        var img = Image(tex);
        img.RunFillColor(new Vector2(x, y), Fill, Color.black);
        Assert.Equal(expected, img.pixselImage);
        Assert.Equal(rect, img.fillRect);
    }

    [Fact]
    public void Start_on_a_line_pixel_fills_the_area_left_of_it_and_the_area_below_it()
    {
        // Start (3, 3) is a line pixel. (2, 3) opens the top-left area, (3, 2) the bottom area;
        // the top-right area touches the start only diagonally and stays as it is.
        var tex = Art(
            "...#...",
            "...#...",
            "...#...",
            "...####",
            "###....",
            ".......",
            ".......");
        var img = Image(tex);
        img.RunFillColor(new Vector2(3, 3), Fill, Color.black);
        // Each opened area is probed at a far corner and right beside the start, and the start
        // itself has to stay black. The reference comparison that follows covers the remaining
        // pixels.
        Assert.Equal(Fill, img.GetImageColor(new Vector2(0, 6)));
        Assert.Equal(Fill, img.GetImageColor(new Vector2(2, 3)));
        Assert.Equal(Fill, img.GetImageColor(new Vector2(6, 0)));
        Assert.Equal(Fill, img.GetImageColor(new Vector2(3, 2)));
        Assert.Equal(Color.clear, img.GetImageColor(new Vector2(5, 5)));
        Assert.Equal(Color.black, img.GetImageColor(new Vector2(3, 3)));
        AssertFillMatchesReference(tex, 3, 3, Fill, FillBytes);
    }

    // ------------------------------------------------------------ completeness

    public static TheoryData<string, int, int, string[]> Shapes => new()
    {
        {
            "area touching every edge around a ring", 0, 0, new[]
            {
                ".......",
                ".#####.",
                ".#...#.",
                ".#####.",
                ".......",
            }
        },
        {
            // Each neighbour row offers one pixel, at the right end of the span.
            "zigzag one-pixel corridor", 1, 5, new[]
            {
                "#######",
                "#.....#",
                "#####.#",
                "#.....#",
                "#.#####",
                "#.....#",
                "#######",
            }
        },
        {
            "comb with gaps up to the right edge", 0, 4, new[]
            {
                ".........",
                ".#.#.#.#.",
                ".#.#.#.#.",
                ".#.#.#.#.",
                "##.#.#.#.",
            }
        },
        {
            "spiral", 5, 5, new[]
            {
                "###########",
                "#.........#",
                "#.#######.#",
                "#.#.....#.#",
                "#.#.###.#.#",
                "#.#.#..##.#",
                "#.#.#####.#",
                "#.#.......#",
                "#.#########",
                "#..........",
                "###########",
            }
        },
        {
            "checkerboard maze of one-pixel passages", 0, 0, new[]
            {
                ".#.......",
                "...#.#.#.",
                ".#.#.#.#.",
                ".#...#...",
                ".#####.#.",
                ".......#.",
            }
        },
        {
            // The only way on from the first row leads through pixels that already hold the fill colour.
            "pocket behind pixels of the fill colour", 1, 5, new[]
            {
                "#########",
                "#...F####",
                "####F####",
                "####FFF.#",
                "#######.#",
                "#.......#",
                "#########",
            }
        },
        {
            "snapped and unsnapped alpha in one maze", 0, 0, new[]
            {
                "..h....",
                ".lh.##.",
                "..h..l.",
                "l.hhhh.",
                ".......",
            }
        },
    };

    /// <summary>
    /// Each shape is filled in both layouts. Three bytes hold no alpha, so 'h' is replaced by a
    /// line and 'l' by an open pixel; left alone, 'l' would be written as plain black and block the
    /// fill, changing the shape.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Fill_reaches_every_pixel_of_the_area(string name, int x, int y, string[] rows)
    {
        // The name serves to identify the case in the test output; this check also puts the
        // parameter to use.
        Assert.NotEmpty(name);
        AssertFillMatchesReference(Art(rows), x, y, Fill, FillBytes);
        AssertFillMatchesReference(Art(true, rows.Select(r => r.Replace('h', '#').Replace('l', '.')).ToArray()), x, y, Fill, FillBytes);
    }

    [Fact]
    public void Pixels_already_of_the_fill_colour_are_part_of_the_area_and_its_box()
    {
        // Behind a line the fill-colour row is another area and stays out of the box.
        var img = Image(Art("FFFFF", "#####", "....."));
        img.RunFillColor(new Vector2(0, 0), Fill, Color.black);
        Assert.Equal(new System.Drawing.RectangleF(0, 0, 5, 1), img.fillRect);
        // Joined to the area it belongs to the box, although no byte changes there.
        img = Image(Art("FFFFF", "F####", "....."));
        img.RunFillColor(new Vector2(4, 0), Fill, Color.black);
        Assert.Equal(new System.Drawing.RectangleF(0, 0, 5, 3), img.fillRect);
    }

    /// <summary>Random pictures: noise of lines, alpha edges, colours and fill-colour pixels, and perfect mazes
    /// with one-pixel passages. Seed, kind and layout per row.</summary>
    public static TheoryData<int, bool, bool> RandomPictures()
    {
        // Gives 48 rows: 12 seeds, each with noise and maze in both layouts. Since the seed is
        // part of the row, a failing picture can be produced again.
        var data = new TheoryData<int, bool, bool>();
        for (int seed = 1; seed <= 12; seed++)
        {
            data.Add(seed, false, false);
            data.Add(seed, true, false);
            data.Add(seed, false, true);
            data.Add(seed, true, true);
        }
        return data;
    }

    /// <summary>
    /// The picture depends only on the state of rnd and the two flags, so the order and number of
    /// random draws matter: adding or moving one changes every later picture of the same seed.
    /// </summary>
    static Texture RandomPicture(Random rnd, bool maze, bool rgb24)
    {
        int w = rnd.Next(1, 48), h = rnd.Next(1, 48);
        // Mazes need odd sizes, so that cells on odd coordinates leave a wall one pixel thick on
        // every side. A width of 10 becomes 11, with cells at x = 1, 3, 5, 7 and 9.
        if (maze) { w |= 1; h |= 1; }
        var rows = new char[h][];
        if (maze)
        {
            // Depth-first carved maze on odd cells, then a few extra holes to make loops.
            for (int y = 0; y < h; y++) rows[y] = Enumerable.Repeat('#', w).ToArray();
            var stack = new Stack<(int, int)>();
            // The remainder keeps the first cell inside when a side is only one pixel long: 1 % 1
            // is 0, while for longer sides it is 1. Such a thin maze has no cell to move on to and
            // keeps one open pixel.
            stack.Push((1 % w, 1 % h));
            rows[1 % h][1 % w] = '.';
            while (stack.Count > 0)
            {
                var (cx, cy) = stack.Peek();
                // Candidates are cells two steps away that are still wall and do not lie on the
                // border. When none is left the walk goes back one cell, and it ends once the
                // first cell has been taken off the stack.
                var next = new[] { (2, 0), (-2, 0), (0, 2), (0, -2) }
                    .Select(d => (x: cx + d.Item1, y: cy + d.Item2))
                    .Where(p => p.x > 0 && p.y > 0 && p.x < w - 1 && p.y < h - 1 && rows[p.y][p.x] == '#')
                    .ToArray();
                if (next.Length == 0) { stack.Pop(); continue; }
                var n = next[rnd.Next(next.Length)];
                // Opens the wall midway between the two cells before the new cell itself. Going
                // from (1, 1) to (3, 1) opens (2, 1).
                rows[(cy + n.y) / 2][(cx + n.x) / 2] = '.';
                rows[n.y][n.x] = '.';
                stack.Push(n);
            }
            // Adds up to three holes anywhere, the border included. A hole that joins two passages
            // makes a loop, which the carving alone cannot produce.
            for (int k = rnd.Next(0, 4); k > 0; k--) rows[rnd.Next(h)][rnd.Next(w)] = rnd.Next(3) == 0 ? 'F' : '.';
        }
        else
        {
            // The share of lines lies between 0.15 and 0.55. The other marked kinds take a further
            // 0.30 in total, so at least 0.15 is left for '.'.
            double lines = 0.15 + rnd.NextDouble() * 0.4;
            for (int y = 0; y < h; y++)
            {
                rows[y] = new char[w];
                for (int x = 0; x < w; x++)
                {
                    // One draw is compared with rising limits, so each kind's share is the gap to
                    // the limit before it. With lines = 0.20, 'F' covers 0.30 to 0.42, which is 12
                    // percent.
                    double p = rnd.NextDouble();
                    rows[y][x] = p < lines ? '#'
                        : p < lines + 0.05 ? 'h'
                        : p < lines + 0.10 ? 'l'
                        : p < lines + 0.22 ? 'F'
                        : p < lines + 0.30 ? 'o'
                        : '.';
                }
            }
        }
        var text = rows.Select(r => new string(r)).ToArray();
        // Without alpha both kinds would turn into lines. 'l' becomes orange instead, so the
        // picture keeps a passable pixel at that place.
        if (rgb24) text = text.Select(r => r.Replace('h', '#').Replace('l', 'o')).ToArray();
        return Art(rgb24, text);
    }

    [Theory]
    [MemberData(nameof(RandomPictures))]
    public void Fill_matches_a_breadth_first_reference_on_random_pictures(int seed, bool maze, bool rgb24)
    {
        // The two flags add 0 to 3 to a multiple of the seed, so the four rows that share a seed
        // still get different random sequences.
        var rnd = new Random(seed * 7919 + (maze ? 1 : 0) + (rgb24 ? 2 : 0));
        for (int round = 0; round < 20; round++)
        {
            var tex = RandomPicture(rnd, maze, rgb24);
            int x = rnd.Next(tex.width), y = rnd.Next(tex.height);
            AssertFillMatchesReference(tex, x, y, Fill, FillBytes);
        }
    }

    /// <summary>
    /// Runs the row pass and the column pass separately, each on a newly initialised image. From an
    /// open pixel either one must fill the whole area by itself, so a gap left by one pass cannot
    /// be hidden by the other. From a line pixel the row pass takes only the left side and the
    /// column pass only the area below. The box is not compared here.
    /// </summary>
    [Theory]
    [MemberData(nameof(RandomPictures))]
    public void Each_pass_alone_matches_the_reference(int seed, bool maze, bool rgb24)
    {
        var rnd = new Random(seed * 104729 + (maze ? 1 : 0) + (rgb24 ? 2 : 0));
        for (int round = 0; round < 10; round++)
        {
            var tex = RandomPicture(rnd, maze, rgb24);
            int x = rnd.Next(tex.width), y = rnd.Next(tex.height);
            foreach (bool byRow in new[] { true, false })
            {
                var (expected, _) = Reference(tex, x, y, FillBytes, rows: byRow, columns: !byRow);
                var img = Image(tex);
                img.ScanLineSeedFill(x, y, Fill, Color.black, byRow);
                Assert.Equal(expected, img.pixselImage);
            }
        }
    }

    [Fact]
    public void Fill_lines_write_up_to_a_boundary_pixel_or_the_edge()
    {
        var img = Image(Art(
            ".#",
            "o.",
            ".F",
            ".o",
            "#.",
            "F.",
            "..",
            ".o",
            "o.",
            ".#"));
        // The last text row is y = 0.
        img.RunFillColor(new Vector2(-1, -1), Fill, Color.black); // resets the box only
        // The return values count the pixels covered, the starting one included, and are 0 when
        // the start is a line or lies outside. Pixels already in the fill colour count too: the
        // last call below returns 5 for y 4 down to 0, although the earlier calls have painted all
        // of them.
        Assert.Equal(1, img.FillLineRight(0, 0, Fill, Color.black));
        Assert.Equal(0, img.FillLineRight(1, 0, Fill, Color.black));
        Assert.Equal(2, img.FillLineLeft(1, 1, Fill, Color.black));
        Assert.Equal(0, img.FillLineLeft(-1, 1, Fill, Color.black));
        Assert.Equal(4, img.FillLineTopBottom(0, 1, Fill, Color.black, true));  // stops under the line at y 5
        Assert.Equal(1, img.FillLineTopBottom(0, 9, Fill, Color.black, true));  // stops at the top edge
        Assert.Equal(5, img.FillLineTopBottom(0, 4, Fill, Color.black, false)); // down to the bottom edge
        // The calls share one box, which grows across them: the leftward call reaches x = 1 and
        // the one at the top edge reaches y = 9, giving 2 by 10.
        Assert.Equal(new System.Drawing.RectangleF(0, 0, 2, 10), img.fillRect);
        Assert.Equal(Fill, img.GetImageColor(new Vector2(0, 1)));  // orange written over
        Assert.Equal(Color.black, img.GetImageColor(new Vector2(0, 5)));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Painting_every_area_in_scan_order_gives_one_colour_per_connected_area(int seed)
    {
        var rnd = new Random(seed);
        var tex = RandomPicture(rnd, maze: false, rgb24: false);
        int w = tex.width, h = tex.height;
        var img = Image(tex);
        SampleArt.ExtractLines(img);
        var regions = SampleArt.PaintRegions(img, SampleArt.RegionColors);

        // Reference labels: breadth-first components of the non-line pixels.
        var raw = tex.GetRawTextureData();
        bool Line(int i) => raw[i * 4] >= 128 && raw[i * 4 + 1] == 0 && raw[i * 4 + 2] == 0 && raw[i * 4 + 3] == 0;
        var label = new int[w * h];
        int count = 0;
        for (int s = 0; s < w * h; s++)
        {
            if (Line(s) || label[s] != 0) continue;
            // Label 0 means not visited, so numbering starts at 1 and regions is later read at
            // label - 1.
            label[s] = ++count;
            var q = new Queue<int>();
            q.Enqueue(s);
            while (q.Count > 0)
            {
                int i = q.Dequeue(), x = i % w, y = i / w;
                // -1 stands for a neighbour past the edge. The checks on x are needed because i -
                // 1 at x = 0 would be the last pixel of the row below, joining areas that do not
                // touch.
                foreach (var n in new[] { x > 0 ? i - 1 : -1, x < w - 1 ? i + 1 : -1, y > 0 ? i - w : -1, y < h - 1 ? i + w : -1 })
                    if (n >= 0 && !Line(n) && label[n] == 0) { label[n] = count; q.Enqueue(n); }
            }
        }
        Assert.Equal(count, regions.Count);
        var buf = img.pixselImage;
        for (int i = 0; i < w * h; i++)
        {
            if (Line(i))
            {
                // Line pixels must end up as fully opaque black, including those drawn as 'h',
                // which begin with alpha 128.
                Assert.Equal(new byte[] { 255, 0, 0, 0 }, buf[(i * 4)..(i * 4 + 4)]);
                continue;
            }
            // Components are numbered in the same scan order the painter takes areas in.
            var c = regions[label[i] - 1];
            Assert.Equal(new byte[] { 255, c.r, c.g, c.b }, buf[(i * 4)..(i * 4 + 4)]);
        }
    }

    /// <summary>
    /// 0.5 times 255 is 127.5 and is stored as 127, which reads back as about 0.498. Painted pixels
    /// therefore never compare equal to the fill colour, so the fill must not depend on that
    /// comparison to finish.
    /// </summary>
    [Fact]
    public void A_fill_colour_that_does_not_read_back_equal_still_ends_and_fills_the_area()
    {
        var tex = Art(".....", ".###.", ".#.#.", ".....");
        var img = Image(tex);
        img.RunFillColor(new Vector2(0, 0), new Color(0.5f, 0.5f, 0.5f, 1f), Color.black);
        var (expected, rect) = Reference(tex, 0, 0, (255, 127, 127, 127));
        Assert.Equal(expected, img.pixselImage);
        Assert.Equal(rect, img.fillRect);
    }

    /// <summary>
    /// Here every painted pixel turns into a boundary pixel, so the fill blocks its own way as it
    /// goes. It still has to reach the end of the spiral.
    /// </summary>
    [Fact]
    public void Filling_with_the_boundary_colour_ends_and_fills_the_area()
    {
        // Picks the shape by position, so a new entry placed before the spiral in Shapes would
        // change the picture while the start point below stays at (5, 5).
        var tex = Art(Shapes.Select(row => (string[])row[3]).ElementAt(3)); // the spiral
        int x = 5, y = 5;
        var (expected, _) = Reference(tex, x, y, (255, 0, 0, 0));
        var img = Image(tex);
        img.RunFillColor(new Vector2(x, y), Color.black, Color.black);
        Assert.Equal(expected, img.pixselImage);
    }

    [Fact]
    public void Consecutive_fills_each_report_their_own_box()
    {
        var img = Image(Art("...#.....", "...#.....", "...#....."));
        img.RunFillColor(new Vector2(0, 0), Fill, Color.black);
        Assert.Equal(new System.Drawing.RectangleF(0, 0, 3, 3), img.fillRect);
        img.RunFillColor(new Vector2(8, 2), Color.FromBytes(1, 2, 3), Color.black);
        // A box carried over from the first fill would start at x = 0 and be 9 wide.
        Assert.Equal(new System.Drawing.RectangleF(4, 0, 5, 3), img.fillRect);
        Assert.Equal(Fill, img.GetImageColor(new Vector2(1, 1)));
    }

    // ------------------------------------------------------------ seed search

    [Theory]
    [InlineData("..#..#.", 0, 6, new[] { 1, 4, 6 })]     // one-pixel run at the end counts
    [InlineData(".......", 0, 6, new[] { 6 })]           // a run ending at the span's end counts
    [InlineData("#####.#", 0, 5, new[] { 5 })]           // one-pixel span end
    [InlineData("..F..##", 0, 6, new[] { 1, 4 })]        // fill colour splits runs and is never a seed
    [InlineData("...#...", 2, 2, new[] { 2 })]           // span of width one
    [InlineData("...#...", 3, 3, new int[0])]
    [InlineData("...#...", 4, 2, new int[0])]            // empty span
    public void SearchLineNewSeed_yields_the_last_pixel_of_every_valid_run(string line, int lo, int hi, int[] seeds)
    {
        // lo and hi are both included in the span. For "..#..#." from 0 to 6 the open runs are 0
        // to 1, 3 to 4 and 6 alone, so the seeds are their last pixels: 1, 4 and 6.
        var rowImage = Image(Art(line));
        var stk = new List<Vector2>();
        rowImage.SearchLineNewSeed(stk, lo, hi, 0, Fill, Color.black, true);
        Assert.Equal(seeds.Select(s => new Vector2(s, 0)), stk);

        // The same line as a column, scanned upwards.
        var colImage = Image(Art(line.Reverse().Select(c => c.ToString()).ToArray()));
        stk.Clear();
        colImage.SearchLineNewSeed(stk, lo, hi, 0, Fill, Color.black, false);
        Assert.Equal(seeds.Select(s => new Vector2(0, s)), stk);
    }

    /// <summary>
    /// The runs end at x = 1 and x = 4. (4, 0) is already waiting, so only (1, 0) is appended, and
    /// the existing entry keeps its place at the front.
    /// </summary>
    [Fact]
    public void SearchLineNewSeed_does_not_repeat_a_waiting_seed()
    {
        var img = Image(Art("..#.."));
        var stk = new List<Vector2> { new(4, 0) };
        img.SearchLineNewSeed(stk, 0, 4, 0, Fill, Color.black, true);
        Assert.Equal(new[] { new Vector2(4, 0), new Vector2(1, 0) }, stk);
        Assert.True(img.IsPointInSeedList(stk, new Vector2(1, 0)));
        Assert.False(img.IsPointInSeedList(stk, new Vector2(1, 1)));
    }

    // ------------------------------------------------------------ colours and layouts

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(127, false)]
    [InlineData(128, true)]
    [InlineData(200, true)]
    [InlineData(254, true)]
    [InlineData(255, true)]
    public void Black_stops_the_fill_from_alpha_128_up(byte alpha, bool stops)
    {
        var tex = Art("..#..", "..#..", "..#..");
        var raw = tex.GetRawTextureData();
        // Alpha is the first byte of a pixel, so this changes only the opacity of the line at x =
        // 2; its colour stays black.
        for (int y = 0; y < 3; y++) raw[(2 + 5 * y) * 4] = alpha;
        tex.LoadRawTextureData(raw);
        var img = Image(tex);
        img.RunFillColor(new Vector2(0, 1), Fill, Color.black);
        // The far side at x = 4 can only be reached through the line, so its colour shows whether
        // the line held. A line that held also reads as full black, even when its stored alpha is
        // 128.
        Assert.Equal(!stops, img.GetImageColor(new Vector2(4, 1)) == Fill);
        Assert.Equal(stops ? Color.black : Fill, img.GetImageColor(new Vector2(2, 1)));
    }

    /// <summary>
    /// Alpha 200 reads as 255 through GetImageColor and as 200 through GetImageColorOrigin. Alpha
    /// 127 lies below the limit and is returned unchanged.
    /// </summary>
    [Fact]
    public void Alpha_snap_applies_to_GetImageColor_only()
    {
        var tex = new Texture(2, 1, TextureFormat.ARGB32);
        tex.LoadRawTextureData([200, 10, 20, 30, 127, 10, 20, 30]);
        var img = Image(tex);
        Assert.Equal(Color.FromBytes(10, 20, 30, 255), img.GetImageColor(new Vector2(0, 0)));
        Assert.Equal(Color.FromBytes(10, 20, 30, 200), img.GetImageColorOrigin(new Vector2(0, 0)));
        Assert.Equal(Color.FromBytes(10, 20, 30, 127), img.GetImageColor(new Vector2(1, 0)));
    }

    [Fact]
    public void Three_byte_layout_reads_alpha_one_and_writes_exactly_three_bytes_a_pixel()
    {
        var tex = Art(true, "..#o", ".##.", "o#..");
        var before = tex.GetRawTextureData();
        Assert.Equal(4 * 3 * 3, before.Length);
        var img = Image(tex);
        Assert.True(img.isBit24);
        Assert.Equal(new Color(1, 1, 1, 1), img.GetImageColor(new Vector2(0, 2)));

        // Alpha of the fill colour has nowhere to go in this layout.
        img.RunFillColor(new Vector2(0, 2), Color.FromBytes(10, 200, 30, 128), Color.black);
        var after = img.pixselImage;
        Assert.Equal(before.Length, after.Length);
        // The expected area is listed by hand: the fill goes from (0, 2) down the left column to
        // the orange pixel at (0, 0), while the white pixels on the right lie behind lines.
        var area = new[] { (0, 2), (1, 2), (0, 1), (0, 0) }; // orange is not a line
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++)
            {
                int i = (x + 4 * y) * 3;
                var want = area.Contains((x, y)) ? new byte[] { 10, 200, 30 } : before[i..(i + 3)];
                Assert.Equal(want, after[i..(i + 3)]);
            }

        img.SetImageColor(new Vector2(3, 0), Color.FromBytes(1, 2, 3, 4));
        // Pixel (3, 0) starts at byte 9. Its alpha of 4 is not stored, and the bytes of the pixel
        // before it must stay as they were.
        Assert.Equal(new byte[] { 1, 2, 3 }, img.pixselImage[9..12]);
        Assert.Equal(before[6..9], img.pixselImage[6..9]);
        Assert.Equal(Color.FromBytes(1, 2, 3), img.GetImageColorOrigin(new Vector2(3, 0)));
    }

    [Fact]
    public void Four_byte_layout_stores_alpha_red_green_blue()
    {
        var img = Image(new Texture(3, 2, TextureFormat.ARGB32));
        img.SetImageColor(new Vector2(2, 1), new Color(0.5f, 1f, 0.2f, 0.999f));
        // Pixel (2, 1) in a picture 3 wide has index 2 + 3 * 1 = 5, which gives byte 20 at four
        // bytes a pixel and byte 15 at three. The second call also shows that fractions are cut
        // off, as rounding 2.7 up would give 18.
        Assert.Equal(20, img.GetIndexOfImage(new Vector2(2, 1)));
        Assert.Equal(15, img.GetIndexOfImageRGB24(new Vector2(2.7f, 1.2f)));
        // Channels are multiplied by 255 and cut off, not rounded: 0.999 gives 254 and 0.5 gives
        // 127, where rounding would give 255 and 128.
        Assert.Equal(new byte[] { 254, 127, 255, 51 }, img.pixselImage[20..24]);
    }

    // ------------------------------------------------------------ buffers and texture

    [Fact]
    public void GetImageColorOrigin_reads_the_working_buffer_after_a_fill()
    {
        var img = Image(Art("...", ".#.", "..."));
        img.RunFillColor(new Vector2(0, 0), Fill, Color.black);
        Assert.Equal(Fill, img.GetImageColorOrigin(new Vector2(2, 2)));
    }

    [Fact]
    public void RestoreOrigin_undoes_fills_and_the_texture_changes_only_on_UpdateTexture()
    {
        var lines = new List<string>();
        // The handler can be called from other threads while tests run side by side, so access to
        // the list is locked. For the same reason the checks at the end look for single lines and
        // not for an exact log.
        void Listen(LogLevel _, string line) { lock (lines) lines.Add(line); }
        Log.Line += Listen;
        try
        {
            var tex = Art("..#", "..#");
            var original = tex.GetRawTextureData();
            var img = Image(tex);
            img.RunFillColor(new Vector2(0, 0), Fill, Color.black);
            Assert.NotEqual(original, img.pixselImage);
            // The fill works on the image's own buffer, so the texture must still hold its first
            // bytes here.
            Assert.Equal(original, tex.GetRawTextureData());

            img.UpdateTexture();
            Assert.Equal(img.pixselImage, tex.GetRawTextureData());

            img.RestoreOrigin();
            Assert.Equal(original, img.pixselImage);
            // RestoreOrigin resets the buffer only. The texture keeps showing the fill until
            // UpdateTexture is called again.
            Assert.NotEqual(original, tex.GetRawTextureData());
        }
        finally { Log.Line -= Listen; }
        lock (lines)
        {
            Assert.Contains("Init: w=3 h=2 size=24 len=24", lines);
            Assert.Contains("Init: isBit24 =False", lines);
            Assert.Contains("RestoreOrigin:size=24", lines);
        }
    }

    [Fact]
    public void InitOrigin_changes_what_RestoreOrigin_brings_back()
    {
        var img = Image(Art("..", ".."));
        var other = Art("#.", ".#");
        // Replaces the stored starting picture after Init has already set one. Both textures are 2
        // by 2, so the buffers have the same length.
        img.InitOrigin(other);
        img.RestoreOrigin();
        Assert.Equal(other.GetRawTextureData(), img.pixselImage);
    }

    [Fact]
    public void Calls_before_Init_and_points_outside_log_an_error_and_do_nothing()
    {
        var errors = new List<string>();
        // Keeps only errors whose text starts with "ColorImage.", so messages from other code do
        // not count towards the total.
        void Listen(LogLevel level, string line) { if (level == LogLevel.Error && line.StartsWith("ColorImage.")) lock (errors) errors.Add(line); }
        Log.Line += Listen;
        try
        {
            var fresh = new ColorImage();
            fresh.RunFillColor(new Vector2(0, 0), Fill, Color.black);
            fresh.UpdateTexture();
            Assert.Equal(Color.clear, fresh.GetImageColor(new Vector2(0, 0)));
            fresh.Init(null);

            var img = Image(Art("..", ".."));
            // x = 2 is outside a picture 2 wide, yet 2 + 2 * 0 is a valid index, that of pixel (0,
            // 1). The bounds therefore have to be checked for each coordinate and not on the
            // index.
            Assert.Equal(Color.clear, img.GetImageColor(new Vector2(2, 0)));
            img.SetImageColor(new Vector2(0, -1), Fill);
            Assert.Equal(Art("..", "..").GetRawTextureData(), img.pixselImage);
        }
        finally { Log.Line -= Listen; }
        // Six calls above are misused, four on the fresh image and two with points outside, so at
        // least six errors are expected. The message lists those collected.
        lock (errors) Assert.True(errors.Count >= 6, string.Join("\n", errors));
    }
}
