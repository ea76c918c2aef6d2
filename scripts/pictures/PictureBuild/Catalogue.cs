/*
 * Builds the game's picture assets from two hand-edited lists and a local copy of OpenMoji. Build
 * drives the run in a fixed order: read the lists, let Check stop a bad run before anything is
 * written, render line drawings, prune stale files, then write place pictures, JSON, name tables
 * and credits. The drawings must come before the place pictures, because a place without a picture
 * of its own gets one shrunk from its first drawing on disk. Existing line drawings are kept
 * unless force is set, while the other outputs are rewritten on each run.
 */
using System.Text;
using System.Text.Json;
using Engine.Gfx;
using Game.app;
using Game.tools;
using nietras.SeparatedValues;

namespace PictureBuild;

/// <summary>
/// Turns the curated lists (places.csv, pictures.csv) into the shipped catalogue: line drawings rendered
/// from the OpenMoji SVGs, place pictures in colour, the place list and level files, the place and picture
/// name tables, and the credits with the licence text. Masks and thumbnails are the game's mask tool's job.
/// </summary>
static class Catalogue
{
    /// <summary>
    /// The credits text quotes this size and the next one as plain numbers, so a change here needs
    /// the same change there.
    /// </summary>
    public const int DrawingSize = 1024;
    public const int PlacePictureSize = 256;
    const float Margin = 0.03f;

    /// <summary>
    /// picture is an OpenMoji code, or empty to use the place's first drawing instead.
    /// </summary>
    sealed record Place(string id, string picture, string en, string cn);
    /// <summary>
    /// place must match a Place id. An empty hexcode marks a picture that is not rendered here and
    /// must already exist as a file.
    /// </summary>
    sealed record Picture(string place, string id, string hexcode, string en, string cn);
    sealed record Emoji(string annotation, string author);

    /// <summary>
    /// Returns 0 when all is written and 1 on the first failure after printing or a null texture.
    /// Files written before a failure stay on disk; missing input files throw.
    /// </summary>
    public static int Build(string openmoji, string srcDir, string assets, bool force)
    {
        var places = ReadCsv(Path.Combine(srcDir, "places.csv"), r => new Place(r["id"].ToString(), r["picture"].ToString(), r["en"].ToString(), r["cn"].ToString()));
        var pictures = ReadCsv(Path.Combine(srcDir, "pictures.csv"), r => new Picture(r["place"].ToString(), r["id"].ToString(), r["hexcode"].ToString(), r["en"].ToString(), r["cn"].ToString()));
        var emoji = ReadEmoji(Path.Combine(openmoji, "data", "openmoji.csv"));
        // Later steps lean on this check: First below and the emoji lookup in Credits would throw
        // on a place without pictures or an unknown code.
        if (!Check(places, pictures, emoji, openmoji)) return 1;

        var res = Path.Combine(assets, "GameRes");
        int rendered = 0;
        foreach (var pic in pictures)
        {
            var target = Path.Combine(res, "image", pic.place, "draw", pic.id + ".png");
            if (pic.hexcode == "")
            {
                if (!File.Exists(target)) { Console.Error.WriteLine(target + " is missing: run the game with --make-sample first"); return 1; }
                continue;
            }
            // Only the file's existence is tested, so a new hexcode under an old id takes effect
            // only with force.
            if (!force && File.Exists(target)) continue;
            var tex = SvgRender.LineDrawing(Svg(openmoji, "black", pic.hexcode), DrawingSize, Margin);
            if (tex == null) return 1;
            SvgRender.SavePng(tex, target);
            rendered++;
            Console.WriteLine("drawing " + pic.place + "/" + pic.id + " " + tex.width + "x" + tex.height);
        }
        // Reached only once each listed drawing is in place, so a run that fails while rendering
        // deletes nothing.
        int pruned = Prune(res, places, pictures);

        foreach (var place in places)
        {
            var target = Path.Combine(res, "place", "image", place.id + ".png");
            Texture? tex;
            if (place.picture != "") tex = SvgRender.Coloured(Svg(openmoji, "color", place.picture), PlacePictureSize, 0.06f);
            else
            {
                // First in the order of pictures.csv, so reordering that list can change the
                // place's picture.
                var first = pictures.First(p => p.place == place.id);
                var drawing = Texture.LoadFromData(File.ReadAllBytes(Path.Combine(res, "image", place.id, "draw", first.id + ".png")));
                tex = drawing == null ? null : ToolImage.Fit(drawing, PlacePictureSize, PlacePictureSize, out _);
            }
            if (tex == null) return 1;
            SvgRender.SavePng(tex, target);
        }

        Write(Path.Combine(res, "place", "place_list.json"), Json(w =>
        {
            w.WriteStartArray("places");
            foreach (var p in places)
            {
                w.WriteStartObject();
                w.WriteString("id", p.id);
                // This key must match the one written to place/language/language.csv further down,
                // or the title finds no name.
                w.WriteString("title", "STR_PLACE_" + p.id);
                w.WriteString("type", "none");
                w.WriteString("language", p.id);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }));
        foreach (var place in places)
        {
            // Keeps the order of pictures.csv, which becomes the order of the items in the level
            // file.
            var mine = pictures.Where(p => p.place == place.id).ToList();
            Write(Path.Combine(res, "guanka", "item_" + place.id + ".json"), Json(w =>
            {
                w.WriteString("type", place.id);
                w.WriteStartArray("items");
                foreach (var p in mine)
                {
                    w.WriteStartObject();
                    w.WriteString("id", p.id);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }));
            // Pictures are keyed by their bare id, the same id as in the level file; only places
            // carry the STR_PLACE_ prefix.
            Write(Path.Combine(res, "language", place.id + ".csv"), LanguageTable(mine.Select(p => (p.id, p.cn, p.en))));
        }
        Write(Path.Combine(res, "place", "language", "language.csv"), LanguageTable(places.Select(p => ("STR_PLACE_" + p.id, p.cn, p.en))));

        // The credits name this file, so rename it in both places.
        File.Copy(Path.Combine(openmoji, "LICENSE.txt"), Path.Combine(res, "LICENSE-CC-BY-SA-4.0.txt"), overwrite: true);
        Write(Path.Combine(res, "CREDITS"), Credits(places, pictures, emoji));
        Console.WriteLine($"{places.Count} places, {pictures.Count} pictures: {rendered} drawings rendered, {pruned} old files removed");
        return 0;
    }

    static string Svg(string openmoji, string kind, string hex) => Path.Combine(openmoji, kind, "svg", hex + ".svg");

    /// <summary>
    /// Notes and blank lines are dropped before parsing, so the first line left is the header that
    /// the column names refer to. make has to copy what it needs into strings, because a row is
    /// only a view into the reader's buffer.
    /// </summary>
    static List<T> ReadCsv<T>(string path, Func<SepReader.Row, T> make)
    {
        // Lines starting with '#' are notes for whoever edits the list.
        var text = string.Join("\n", File.ReadAllLines(path).Where(l => !l.StartsWith('#') && l.Trim().Length > 0));
        using var reader = Sep.New(',').Reader().FromText(text);
        var list = new List<T>();
        foreach (var row in reader) list.Add(make(row));
        return list;
    }

    static Dictionary<string, Emoji> ReadEmoji(string path)
    {
        // No separator is given, so the reader works it out from the header line. If a hexcode is
        // repeated, the last row wins.
        using var reader = Sep.Reader().FromFile(path);
        var map = new Dictionary<string, Emoji>(StringComparer.Ordinal);
        foreach (var row in reader)
            map[row["hexcode"].ToString()] = new Emoji(row["annotation"].ToString(), row["openmoji_author"].ToString());
        return map;
    }

    /// <summary>
    /// Reports each problem it finds rather than stopping at the first, so one run shows all that
    /// needs mending in the lists.
    /// </summary>
    static bool Check(List<Place> places, List<Picture> pictures, Dictionary<string, Emoji> emoji, string openmoji)
    {
        bool ok = true;
        void Bad(string s) { Console.Error.WriteLine(s); ok = false; }
        var placeIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in places)
        {
            // Ids become file and folder names, hence the name test. Add runs last, so a rejected
            // name never enters placeIds and its pictures are reported as well, for naming an
            // unknown place.
            if (!FileNameGuard.IsSafeName(p.id) || p.id == "" || !placeIds.Add(p.id)) Bad("bad or repeated place id '" + p.id + "'");
            if (p.picture != "" && !File.Exists(Svg(openmoji, "color", p.picture))) Bad("no colour drawing " + p.picture + " for place " + p.id);
            if (!pictures.Any(x => x.place == p.id)) Bad("place " + p.id + " has no pictures");
        }
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in pictures)
        {
            if (!placeIds.Contains(p.place)) Bad("picture " + p.id + " names an unknown place " + p.place);
            // One set serves all places, so a picture id must be unique in the whole list, not
            // just within its place.
            if (!FileNameGuard.IsSafeName(p.id) || p.id == "" || !ids.Add(p.id)) Bad("bad or repeated picture id '" + p.id + "'");
            // Both are needed: the table entry supplies the name and designer for the credits, the
            // SVG is what gets rendered.
            if (p.hexcode != "" && (!emoji.ContainsKey(p.hexcode) || !File.Exists(Svg(openmoji, "black", p.hexcode)))) Bad("no drawing " + p.hexcode + " for " + p.id);
            if (p.en == "" || p.cn == "") Bad("picture " + p.id + " needs an English and a Chinese name");
        }
        return ok;
    }

    /// <summary>Removes the files of pictures no longer listed, so the shipped folders match the list.</summary>
    static int Prune(string res, List<Place> places, List<Picture> pictures)
    {
        int removed = 0;
        foreach (var place in places)
        {
            // Only folders of listed places are visited; those of a place taken off the list are
            // left alone.
            var keep = pictures.Where(p => p.place == place.id).Select(p => p.id).ToHashSet(StringComparer.Ordinal);
            foreach (var sub in new[] { "draw", "mask", "json", "thumb" })
            {
                var dir = Path.Combine(res, "image", place.id, sub);
                if (!Directory.Exists(dir)) continue;
                // Files in all four folders are named after the picture id, so the extension is
                // ignored: with "cat" listed, cat.png and cat.json both stay.
                foreach (var f in Directory.EnumerateFiles(dir))
                    if (!keep.Contains(Path.GetFileNameWithoutExtension(f))) { File.Delete(f); removed++; }
            }
        }
        return removed;
    }

    /// <summary>
    /// The columns are key, Chinese, English. All are strings, so a caller that swaps the two names
    /// still compiles.
    /// </summary>
    static string LanguageTable(IEnumerable<(string key, string cn, string en)> rows)
    {
        var sb = new StringBuilder("KEY,CN,EN\n");
        foreach (var (key, cn, en) in rows) sb.Append(Field(key)).Append(',').Append(Field(cn)).Append(',').Append(Field(en)).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Quotes a field holding a comma, quote or line break, or starting with '#', which ReadCsv
    /// would take for a note. Inner quotes are doubled: a "b" becomes "a ""b""".
    /// </summary>
    static string Field(string s) => s.IndexOfAny([',', '"', '\n', '\r']) >= 0 || s.StartsWith('#') ? "\"" + s.Replace("\"", "\"\"") + "\"" : s;

    /// <summary>
    /// Opens and closes the root object itself, so body writes only the properties inside it.
    /// </summary>
    static string Json(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        // The writer has to be disposed before the stream is read, since that flushes its last
        // buffered bytes. The relaxed encoder leaves non-ASCII letters readable instead of
        // escaping them.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>
    /// The false leaves out the byte order mark, which would otherwise come before the first
    /// character.
    /// </summary>
    static void Write(string path, string text) => ToolImage.WriteFile(path, new UTF8Encoding(false).GetBytes(text));

    static string Credits(List<Place> places, List<Picture> pictures, Dictionary<string, Emoji> emoji)
    {
        var sb = new StringBuilder();
        sb.Append("""
            Pictures

            The line drawings of the colouring pictures and the place pictures are OpenMoji emoji,
            "OpenMoji – the open-source emoji and icon project", https://openmoji.org, version 17.0.0,
            licensed under the Creative Commons Attribution-ShareAlike 4.0 International licence
            (CC BY-SA 4.0, https://creativecommons.org/licenses/by-sa/4.0/; full text in
            LICENSE-CC-BY-SA-4.0.txt beside this file).

            Changes made: each drawing was cropped to what it draws, rendered to a PNG picture
            (1024 pixels on its long side for the line drawings, lines recoloured opaque black on a
            transparent background; 256 pixels in the original colours for the place pictures), and
            the region masks, region colour files and thumbnails under image/ were made from the
            rendered drawings. These adapted pictures are shared under the same licence, CC BY-SA 4.0.

            The picture "sample" (place "sample") is drawn by this game's own tool and is not OpenMoji.


            """);
        sb.AppendLine("Place pictures (place/image/), OpenMoji code, emoji name, designer:");
        // Check tests only the SVG file of a place picture, not its table entry, so a missing
        // entry is tolerated here and leaves name and designer blank.
        foreach (var p in places.Where(p => p.picture != ""))
            sb.AppendLine($"  {p.id}.png  {p.picture}  {emoji.GetValueOrDefault(p.picture)?.annotation}  {emoji.GetValueOrDefault(p.picture)?.author}");
        sb.AppendLine();
        sb.AppendLine("Colouring pictures (image/PLACE/draw, mask, json, thumb), OpenMoji code, emoji name, designer:");
        // Indexes emoji directly, since Check has already refused codes without an entry. Pictures
        // without a code are left out, as they do not come from OpenMoji.
        foreach (var p in pictures.Where(p => p.hexcode != ""))
            sb.AppendLine($"  {p.place}/{p.id}  {p.hexcode}  {emoji[p.hexcode].annotation}  {emoji[p.hexcode].author}");
        return sb.ToString();
    }
}
