/*
 * Runs the picture tool's commands: the first argument picks a branch, which parses the rest, does
 * the work and returns the process exit code. The build branch hands its three folders to
 * Catalogue.Build and returns that result. The others are inspection aids: they turn drawings or
 * finished masks into pixel counts and regions, then write a contact sheet through Preview,
 * enlarged crops through Crop, or a CSV. A finished inspection returns 0. An unknown command, or
 * one with too few arguments, falls past the branches to the usage text and returns 2.
 */
using nietras.SeparatedValues;
using Game.tools;

namespace PictureBuild;

static class Cli
{
    public static int Run(string[] args)
    {
        Engine.Log.MinimumLevel = Engine.LogLevel.Warn;
        if (args.Length >= 1 && args[0] == "build")
        {
            // build --openmoji DIR --src DIR --assets DIR [--force]
            string? om = null, src = null, assets = null;
            // Options may come in any order; the index steps on past an option's value, and a
            // repeated option keeps its last value.
            bool force = false;
            for (int i = 1; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--openmoji": om = args[++i]; break;
                    case "--src": src = args[++i]; break;
                    case "--assets": assets = args[++i]; break;
                    case "--force": force = true; break;
                    default: Console.Error.WriteLine("unknown argument " + args[i]); return 2;
                }
            }
            if (om == null || src == null || assets == null)
            {
                Console.Error.WriteLine("build needs --openmoji, --src and --assets");
                return 2;
            }
            return Catalogue.Build(om, src, assets, force);
        }
        if (args.Length >= 3 && args[0] == "sheet")
        {
            // sheet ASSETS_DIR OUT.png [PLACE...] : the shipped masks side by side with their region counts
            var res = Path.Combine(args[1], "GameRes");
            var cells = new List<Preview.Cell>();
            // Names after the output path limit the sheet to those place folders; with none given
            // the set is empty and no folder is filtered out.
            var filter = args.Skip(3).ToHashSet();
            foreach (var placeDir in Directory.GetDirectories(Path.Combine(res, "image")).Order(StringComparer.Ordinal))
            {
                if (filter.Count > 0 && !filter.Contains(Path.GetFileName(placeDir))) continue;
                foreach (var m in Directory.GetFiles(Path.Combine(placeDir, "mask")).Order(StringComparer.Ordinal))
                {
                    var tex = Engine.Gfx.Texture.LoadFromData(File.ReadAllBytes(m))!;
                    var px = tex.ToRgba();
                    var counts = new Dictionary<int, int>();
                    for (int i = 0; i < px.Length; i += 4)
                        if (px[i] + px[i + 1] + px[i + 2] > 0) { int k = px[i] | px[i + 1] << 8 | px[i + 2] << 16; counts[k] = counts.GetValueOrDefault(k) + 1; }
                    // Just the pixel count is filled in, because the sheet reads nothing else from
                    // a region.
                    var regs = counts.Values.Select(v => new MaskRegion { pixels = v }).ToList();
                    cells.Add(new Preview.Cell(Path.GetFileName(placeDir) + "/" + Path.GetFileNameWithoutExtension(m), tex, regs, default));
                }
            }
            Preview.Sheet(cells, args[2], 200, 10);
            return 0;
        }
        if (args.Length >= 4 && args[0] == "crop")
        {
            // crop OUT.png X,Y,W,H PNG... : enlarged crops (y from the top) side by side
            var rc = args[2].Split(',').Select(int.Parse).ToArray();
            var pics = args.Skip(3).Select(f => Engine.Gfx.Texture.LoadFromData(File.ReadAllBytes(f))!).ToArray();
            Crop.Save(pics, rc[0], rc[1], rc[2], rc[3], 8, args[1]);
            return 0;
        }
        if (args.Length >= 4 && args[0] == "diag")
        {
            // diag DRAWING.png OUT.png X,Y,W,H : regions before merging, and a crop of the mask before and after
            var maker0 = new MaskMaker(MaskMaker.CreateRandomColorList(4000, 20240601)) { minRegionFraction = 0 };
            var maker1 = new MaskMaker(maker0.colors);
            var d = Engine.Gfx.Texture.LoadFromData(File.ReadAllBytes(args[1]))!;
            var i0 = new Game.colouring.ColorImage(); i0.Init(d);
            var r0 = maker0.MakeMask(i0, out var s0); i0.UpdateTexture();
            // Lists the unmerged regions under 2000 pixels with their boxes, to show where small
            // regions lie in the drawing.
            foreach (var r in r0.Where(r => r.pixels < 2000)) Console.WriteLine($"small {r.pixels} px at {r.xMin},{r.yMin}..{r.xMax},{r.yMax}");
            // The drawing is decoded a second time so that the second run starts from fresh
            // pixels, not from a texture the first run has already worked on.
            var d1 = Engine.Gfx.Texture.LoadFromData(File.ReadAllBytes(args[1]))!;
            var i1 = new Game.colouring.ColorImage(); i1.Init(d1);
            var r1 = maker1.MakeMask(i1, out var s1); i1.UpdateTexture();
            Console.WriteLine($"before {r0.Count} regions, after {r1.Count} ({s1.merged} merged, {s1.absorbed} soft edge px)");
            var rc = args[3].Split(',').Select(int.Parse).ToArray();
            Crop.Save(new[] { d, i0.texImage!, i1.texImage! }, rc[0], rc[1], rc[2], rc[3], 6, args[2]);
            return 0;
        }
        if (args.Length >= 3 && args[0] == "preview")
        {
            // preview OPENMOJI_DIR OUT.png HEX...
            var om = args[1];
            var maker = new MaskMaker(MaskMaker.CreateRandomColorList(4000, 20240601));
            var cells = new List<Preview.Cell>();
            foreach (var hex in args.Skip(3))
            {
                var c = Preview.Make(Path.Combine(om, "black", "svg", hex + ".svg"), hex, maker, 1024);
                // A drawing that cannot be read or draws nothing gives null; SvgRender has already
                // reported it, and the sheet goes on without it.
                if (c != null) cells.Add(c);
            }
            Preview.Sheet(cells, args[2]);
            return 0;
        }
        if (args.Length >= 3 && args[0] == "scan")
        {
            // scan OPENMOJI_DIR OUT.csv GROUP-PREFIX...  : region statistics of every drawing of those groups
            var om = args[1];
            var maker = new MaskMaker(MaskMaker.CreateRandomColorList(4000, 20240601));
            using var reader = Sep.Reader().FromFile(Path.Combine(om, "data", "openmoji.csv"));
            // The names here must stay in step with the order of the values joined for each row
            // below.
            var lines = new List<string> { "hexcode,group,subgroup,annotation,w,h,regions,big,outside,skintone" };
            foreach (var row in reader)
            {
                string hex = row["hexcode"].ToString(), grp = row["group"].ToString(), sub = row["subgroups"].ToString();
                // A prefix is matched, case included, against group and subgroup joined by a
                // slash, so "food/fr" takes in "food/fruit". With no prefix given nothing matches,
                // and the CSV holds its header alone.
                if (!args.Skip(3).Any(a => (grp + "/" + sub).StartsWith(a, StringComparison.Ordinal))) continue;
                // Skin tone variants are left out, which is why the last column of the written
                // rows is empty.
                if (row["skintone"].ToString() != "") continue;
                var svg = Path.Combine(om, "black", "svg", hex + ".svg");
                if (!File.Exists(svg)) continue;
                var c = Preview.Make(svg, hex, maker, 512);
                if (c == null) continue;
                int area = c.mask.width * c.mask.height;
                var sorted = c.regions.OrderByDescending(r => r.pixels).ToList();
                // The outside is the region holding pixel (0, 0): the first painted.
                var outside = c.regions.Count > 0 ? c.regions[0].pixels : 0;
                // Counts the regions after the first that cover at least 0.4% of the mask. On a
                // 512 by 512 mask that is 1048.576 pixels, so a region of 1049 counts and one of
                // 1048 does not.
                int big = c.regions.Skip(1).Count(r => r.pixels >= area * 0.004);
                // The annotation is quoted because it may hold commas. The outside's share of the
                // area is written with the invariant culture, since a decimal comma would split it
                // into two columns.
                lines.Add(string.Join(",", hex, grp, sub, "\"" + row["annotation"].ToString() + "\"", c.mask.width, c.mask.height, c.regions.Count, big,
                    (outside / (double)area).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture), ""));
            }
            File.WriteAllLines(args[2], lines);
            return 0;
        }
        Console.Error.WriteLine("usage: build --openmoji DIR --src DIR --assets DIR [--force] | preview OPENMOJI_DIR OUT.png HEX... | scan OPENMOJI_DIR OUT.csv GROUP...");
        return 2;
    }
}
