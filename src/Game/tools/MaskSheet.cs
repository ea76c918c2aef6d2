/*
 * Runs two mask makers over every readable drawing and puts their results side by side, so a
 * change of gap method can be judged by eye and by region count. Write walks the places; for each
 * drawing Make returns one maker's mask as top-down RGBA, and Mark draws on the stroke-end one.
 * DrawSheet then lays out a place's pictures in pages and writes PNG files, and a table over all
 * places follows at the end. The stroke-end maker carries state between these steps: its
 * closurePixels and strokeEnds are read after its own run and before the next picture.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Engine.Gfx;
using Game.app;
using Game.catalogue;
using Game.colouring;
using SkiaSharp;

namespace Game.tools;

/// <summary>
/// Developer command: before/after sheets of the two gap methods. For every picture of every place it makes the
/// mask with the radius method and at stroke ends, in memory, and draws them side by side, four pictures a sheet;
/// on the stroke-end mask the closures are red and the stroke ends blue. Writes nothing under the assets.
/// </summary>
public static class MaskSheet
{
    // Four pictures a sheet, two a row: small enough to look at whole on a screen.
    const int Panel = 380, Label = 40, PerRow = 2, PerSheet = 4;

    /// <summary>
    /// Holds only names and counts, so the rows of all places can be kept for the closing table
    /// after the pixel arrays are dropped.
    /// </summary>
    public sealed record Row(string place, string id, int radiusRegions, int endsRegions, int closures, int ends);

    /// <summary>Writes "mask-sheet-PLACE-N.png" for every place into <paramref name="outDir"/> and lists the pictures
    /// whose region count differs. Returns 0, or 1 when a sheet could not be written.</summary>
    public static int Write(string outDir, TextWriter output)
    {
        var radius = CreateMaskScene.NewMaker(gapMethod: GapMethod.Radius);
        var ends = CreateMaskScene.NewMaker(gapMethod: GapMethod.Ends);
        using var typeface = SKTypeface.FromFile(Path.Combine(FileUtil.AssetsDir, "fonts", "WenQuanYiMicroHei-UI.ttf")) ?? SKTypeface.Default;
        var rows = new List<Row>();
        int status = 0;
        LevelParseBase.ShippedPlacesOnly();
        var lm = LevelManager.main;
        foreach (var place in lm.ParsePlaceList())
        {
            // The place must be selected before ParseGuanka, and listGuanka is read only after
            // that.
            lm.placeLevel = place.index;
            lm.ParseGuanka();
            // Holds two full-size RGBA arrays per picture until this place's sheets are drawn; the
            // list starts anew for each place.
            var cells = new List<(Row row, byte[] left, byte[] right, int w, int h)>();
            foreach (var info in GameLevelParse.main.listGuanka)
            {
                var drawing = LoadTexture.LoadFromAsset(info.pic ?? "");
                // A skipped picture gets no cell and no table row, and it leaves the return value
                // alone.
                if (drawing == null || drawing.isRGB24)
                {
                    output.WriteLine("mask sheet: cannot read " + info.pic);
                    continue;
                }
                var a = Make(radius, drawing, out int ra, out _);
                var b = Make(ends, drawing, out int rb, out var stats);
                var marked = Mark(b, drawing.width, drawing.height, ends);
                var row = new Row(place.id ?? "", info.id ?? "", ra, rb, stats.closures, ends.strokeEnds.Count);
                rows.Add(row);
                cells.Add((row, a, marked, drawing.width, drawing.height));
            }
            // Nine cells give pages of 4, 4 and 1, named from 1; a place without cells gets no
            // sheet.
            for (int page = 0; page * PerSheet < cells.Count; page++)
            {
                var path = Path.Combine(outDir, "mask-sheet-" + place.id + "-" + (page + 1) + ".png");
                // A failed sheet sets the result to 1, but the remaining sheets and the table are
                // still produced.
                if (!DrawSheet(cells.Skip(page * PerSheet).Take(PerSheet).ToList(), typeface, path)) status = 1;
                else output.WriteLine("mask sheet: " + path);
            }
        }
        output.WriteLine();
        output.WriteLine("place        picture               radius  ends  ends found  closures");
        foreach (var r in rows)
            output.WriteLine(r.place.PadRight(13) + r.id.PadRight(22) + r.radiusRegions.ToString(CultureInfo.InvariantCulture).PadLeft(6)
                + r.endsRegions.ToString(CultureInfo.InvariantCulture).PadLeft(6) + r.ends.ToString(CultureInfo.InvariantCulture).PadLeft(12)
                + r.closures.ToString(CultureInfo.InvariantCulture).PadLeft(10) + (r.radiusRegions != r.endsRegions ? "  changed" : ""));
        // Only the counts are compared, so a picture whose regions moved but kept their number is
        // not listed as changed.
        output.WriteLine(rows.Count(r => r.radiusRegions != r.endsRegions) + " of " + rows.Count + " pictures changed their region count; regions "
            + rows.Sum(r => r.radiusRegions) + " (radius) -> " + rows.Sum(r => r.endsRegions) + " (stroke ends)");
        return status;
    }

    /// <summary>The mask of a drawing as RGBA bytes, top row first.</summary>
    static byte[] Make(MaskMaker maker, Texture drawing, out int regions, out MaskStats stats)
    {
        // MakeMask leaves the mask in the image's own buffer, so each run gets a fresh ColorImage,
        // and the buffer is read after the call.
        var image = new ColorImage();
        image.Init(drawing);
        regions = maker.MakeMask(image, out stats).Count;
        return TopDown(image.pixselImage, drawing.width, drawing.height);
    }

    /// <summary>Mask words (alpha, red, green, blue; bottom row first) as RGBA, top row first.</summary>
    static byte[] TopDown(byte[] argb, int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // With w = 4 and h = 3, the pixel x = 1, y = 0 is read at byte 4 and written at
                // byte (1 + 4 * 2) * 4 = 36, in the last row.
                int s = (x + w * y) * 4, d = (x + w * (h - 1 - y)) * 4;
                rgba[d] = argb[s + 1];
                rgba[d + 1] = argb[s + 2];
                rgba[d + 2] = argb[s + 3];
                rgba[d + 3] = argb[s];
            }
        return rgba;
    }

    /// <summary>The stroke-end mask with its closures in red (thickened so they show at sheet size) and the ends
    /// as blue dots with their normals.</summary>
    static byte[] Mark(byte[] rgba, int w, int h, MaskMaker maker)
    {
        using var bmp = Bitmap(rgba, w, h);
        using (var canvas = new SKCanvas(bmp))
        {
            // Undoes the shrinking in DrawSheet, so marks look equally big for any picture size:
            // at 1520 pixels s is 4, and a dot of radius 4.8 shows as 1.2 on the sheet.
            float s = Math.Max(w, h) / (float)Panel;
            using var red = new SKPaint { Color = new SKColor(230, 0, 0), IsAntialias = true };
            // Pixel indexes count from the bottom row. With w = 100 and h = 50, index 205 is
            // column 5, row 2, so its centre is drawn at (5.5, 47.5).
            foreach (int p in maker.closurePixels)
                canvas.DrawCircle(p % w + 0.5f, h - 1 - p / w + 0.5f, 1.2f * s, red);
            using var blue = new SKPaint { Color = new SKColor(0, 60, 255), IsAntialias = true, StrokeWidth = 1.2f * s, Style = SKPaintStyle.Stroke };
            using var dot = new SKPaint { Color = new SKColor(0, 60, 255), IsAntialias = true };
            foreach (var e in maker.strokeEnds)
            {
                // Stroke ends are flipped as continuous positions, hence h and not h - 1; the y
                // part of the normal changes sign for the same reason.
                float x = e.x, y = h - e.y;
                canvas.DrawCircle(x, y, 2.5f * s, dot);
                canvas.DrawLine(x, y, x + e.nx * 8 * s, y - e.ny * 8 * s, blue);
            }
        }
        // Read after the canvas is disposed; the marks are in this bitmap's copy, not in the array
        // passed in.
        return Pixels(bmp);
    }

    /// <summary>
    /// The array must hold exactly w * h * 4 bytes, since its whole length is copied into the
    /// bitmap's memory. Unpremul keeps colour bytes as they are beside their alpha.
    /// </summary>
    static SKBitmap Bitmap(byte[] rgba, int w, int h)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Marshal.Copy(rgba, 0, bmp.GetPixels(), rgba.Length);
        return bmp;
    }

    /// <summary>
    /// The reverse of Bitmap, for four-byte pixels in rows without padding.
    /// </summary>
    static byte[] Pixels(SKBitmap bmp)
    {
        var bytes = new byte[bmp.Width * bmp.Height * 4];
        Marshal.Copy(bmp.GetPixels(), bytes, 0, bytes.Length);
        return bytes;
    }

    static bool DrawSheet(List<(Row row, byte[] left, byte[] right, int w, int h)> cells, SKTypeface typeface, string path)
    {
        // Rounds up, so three cells take two rows. A cell is 784 by 420: two panels, a 24 pixel
        // gap on the right and the label strip below.
        int rowsN = (cells.Count + PerRow - 1) / PerRow, cellW = 2 * Panel + 24, cellH = Panel + Label;
        using var font = new SKFont(typeface, 15);
        using var sheet = new SKBitmap(new SKImageInfo(PerRow * cellW, rowsN * cellH, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(sheet))
        {
            canvas.Clear(SKColors.White);
            using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
            for (int i = 0; i < cells.Count; i++)
            {
                var (row, left, right, w, h) = cells[i];
                float x0 = i % PerRow * cellW, y0 = i / PerRow * cellH;
                // The tighter side decides the scale: 760 by 380 gives 0.5, drawn 380 by 190 and
                // centred with 95 pixels above. Pictures smaller than a panel are enlarged.
                float s = Math.Min((float)Panel / w, (float)Panel / h);
                for (int side = 0; side < 2; side++)
                {
                    using var bmp = Bitmap(side == 0 ? left : right, w, h);
                    using var img = SKImage.FromBitmap(bmp);
                    float px = x0 + side * Panel + (Panel - w * s) / 2, py = y0 + (Panel - h * s) / 2;
                    canvas.DrawImage(img, SKRect.Create(px, py, w * s, h * s), sampling);
                }
                string text = row.place + "/" + row.id + "   radius " + row.radiusRegions + "  ->  ends " + row.endsRegions
                    + "   (" + row.closures + " closures, " + row.ends + " ends)" + (row.radiusRegions != row.endsRegions ? "  CHANGED" : "");
                canvas.DrawText(text.Replace('_', ' '), x0 + 6, y0 + Panel + 26, SKTextAlign.Left, font, ink);
            }
        }
        // Only I/O and access errors become false; any other exception passes on to the caller of
        // Write.
        try
        {
            using var data = SKImage.FromBitmap(sheet).Encode(SKEncodedImageFormat.Png, 90);
            ToolImage.WriteFile(path, data.ToArray());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("MaskSheet: cannot write " + path + ": " + e.Message);
            return false;
        }
    }
}
