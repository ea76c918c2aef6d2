/*
 * Checks the asset folder beside the test binaries by loading it through the game's own parsers
 * and tables. ReadCatalogue walks the places through the shared LevelManager.main and
 * GameLevelParse.main, and the tests compare the resulting levels with the files, name tables,
 * credits and masks on disk. The two large tests gather their findings in a collection and assert
 * once at the end, so one run names many faults. Parsing moves the current place of those shared
 * objects, so it runs on one thread, and each test's global state is handed to a GlobalState that
 * is disposed afterwards.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Engine;
using Engine.Gfx;
using Game.app;
using Game.catalogue;
using Game.colouring;
using Game.Tests.Support;
using Game.tools;

namespace Game.Tests.tools;

/// <summary>The catalogue as it ships: every place and picture, their files, names and masks.</summary>
[Collection(GlobalsCollection.Name)]
public sealed partial class ShippedCatalogueTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this object exists before AssetsDir
    /// is pointed at the shipped files.
    /// </summary>
    readonly GlobalState g = new();
    static string Shipped => Path.Combine(AppContext.BaseDirectory, "assets");

    public ShippedCatalogueTests() { DataPaths.AssetsDir = Shipped; }
    public void Dispose() => g.Dispose();

    /// <summary>Every shipped place with its levels, the developer fixture (the sample) last.</summary>
    static List<(ItemInfo place, List<ColorItemInfo> levels)> ReadCatalogue()
    {
        // Set before the place list is parsed, so that the sample place is in it; checks that do
        // not apply to the sample skip it by its id.
        LevelParseBase.includeDeveloperPlaces = true;
        var lm = LevelManager.main;
        var all = new List<(ItemInfo, List<ColorItemInfo>)>();
        foreach (var place in lm.ParsePlaceList())
        {
            // ParseGuanka takes no argument: it works on the place chosen here, so the index has
            // to be set first.
            lm.placeLevel = place.index;
            lm.ParseGuanka();
            // The list belongs to the shared parser, which goes on to the next place, so each
            // place keeps a copy of its own.
            all.Add((place, GameLevelParse.main.listGuanka.ToList()));
        }
        return all;
    }

    /// <summary>
    /// One ideograph anywhere is enough, so a name that mixes in Latin letters or digits passes.
    /// </summary>
    [GeneratedRegex(@"\p{IsCJKUnifiedIdeographs}")] private static partial Regex Chinese();
    /// <summary>
    /// The whole name has to match: "Tom's Cat" passes, while "Cat 2" and an empty name do not.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z][A-Za-z \-']*$")] private static partial Regex English();

    static bool Exists(string? rel) => rel != null && File.Exists(Path.Combine(Shipped, rel));

    [Fact]
    public void Places_pictures_and_names_are_all_there()
    {
        var catalogue = ReadCatalogue();
        Assert.True(catalogue.Count(c => c.place.id != "sample" && c.levels.Count >= 12) >= 5, "at least 5 places of at least 12 pictures");
        // Ids have to be unique across all places, not just within one, because SelectPicture is
        // given an id without a place.
        var ids = catalogue.SelectMany(c => c.levels.Select(l => l.id)).ToList();
        Assert.Equal(ids.Count, ids.Distinct(StringComparer.Ordinal).Count());

        var placeNames = new Language();
        placeNames.Init(LanguageManager.FILE_PLACE);
        var credits = File.ReadAllText(Path.Combine(Shipped, "GameRes", "CREDITS"));
        Assert.Contains("CC BY-SA 4.0", credits);
        Assert.Contains("Attribution-ShareAlike 4.0 International", File.ReadAllText(Path.Combine(Shipped, "GameRes", "LICENSE-CC-BY-SA-4.0.txt")));

        var missing = new List<string>();
        foreach (var (place, levels) in catalogue)
        {
            if (!Exists(place.pic)) missing.Add("place picture " + place.pic);
            if (!Exists("GameRes/guanka/item_" + place.id + ".json") || levels.Count == 0) missing.Add("level file of " + place.id);
            CheckNames(placeNames, LanguageManager.LanguageKeyOfPlaceItem(place), "place " + place.id, missing);
            var names = new Language();
            names.Init(LanguageManager.DIR_GAME + place.language + ".csv");
            foreach (var l in levels)
            {
                foreach (var f in new[] { l.pic, l.picmask, l.colorJson, l.icon })
                    if (!Exists(f)) missing.Add(place.id + "/" + l.id + ": " + f);
                CheckNames(names, l.id!, place.id + "/" + l.id, missing);
                // The two spaces on either side keep one id from matching inside a longer one: a
                // line for "cat2" does not count as the credit for "cat".
                if (place.id != "sample" && !credits.Contains("  " + place.id + "/" + l.id + "  ", StringComparison.Ordinal))
                    missing.Add("credit for " + place.id + "/" + l.id);
            }
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing.Take(30)));
    }

    /// <summary>
    /// Switches the table to Chinese and then English, and leaves it in English; both are set on
    /// every call, so the order of calls does not matter.
    /// </summary>
    static void CheckNames(Language table, string key, string what, List<string> missing)
    {
        table.SetLanguage(Language.LANGUAGE_CHINESE);
        var cn = table.GetString(key);
        table.SetLanguage(Language.LANGUAGE_ENGLISH);
        var en = table.GetString(key);
        if (!Chinese().IsMatch(cn)) missing.Add(what + ": Chinese name '" + cn + "'");
        if (!English().IsMatch(en)) missing.Add(what + ": English name '" + en + "'");
    }

    [Fact]
    public void Plain_start_opens_a_real_picture()
    {
        var info = LevelManager.main.SelectPicture(null)!;
        Assert.NotEqual("sample", info.id);
        Assert.StartsWith("GameRes/image/", info.pic);
        Assert.True(Exists(info.pic) && Exists(info.picmask), info.pic);
    }

    /// <summary>A picture id picks its place and level; an unknown one is logged and the first picture opens.</summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("no-such-picture", true)]
    public void A_picture_id_selects_its_place_and_level(string? unknownOrBlank, bool logged)
    {
        var lm = LevelManager.main;
        var places = lm.ParsePlaceList();
        // A picture in the last place, not its first: the search goes past the other places.
        lm.placeLevel = places.Count - 1;
        lm.ParseGuanka();
        var wanted = GameLevelParse.main.listGuanka[^1];
        var found = lm.SelectPicture(wanted.id);
        Assert.Equal(wanted.id, found!.id);
        Assert.Equal(places.Count - 1, lm.placeLevel);
        Assert.Equal(GameLevelParse.main.listGuanka.Count - 1, lm.gameLevel);
        Assert.Same(found, GameLevelParse.main.GetItemInfo());

        var errors = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error && m.Contains("SelectPicture", StringComparison.Ordinal)) lock (errors) errors.Add(m); }
        // Subscribed only after the lookup of the known id, so only the second lookup is judged.
        // The event outlives the test, hence the removal in the finally block.
        Log.Line += OnLog;
        try
        {
            // The manager still stands on the last picture of the last place here, so the zeros
            // below show that the selection was really moved back.
            var first = lm.SelectPicture(unknownOrBlank);
            Assert.Equal(0, lm.placeLevel);
            Assert.Equal(0, lm.gameLevel);
            Assert.Same(GameLevelParse.main.listGuanka[0], first);
        }
        finally { Log.Line -= OnLog; }
        Assert.Equal(logged, errors.Count > 0);
    }

    [Fact]
    public void Every_mask_fits_its_drawing_and_every_region_fills()
    {
        // The catalogue is read in full before the parallel loop, as its parsers share state; the
        // jobs then only read files and report through the concurrent bag and the interlocked
        // counter.
        var jobs = ReadCatalogue().SelectMany(c => c.levels.Select(l => (place: c.place.id!, level: l))).ToList();
        var problems = new ConcurrentBag<string>();
        int regions = 0;
        // Decoding and checking a hundred 1024-pixel pictures one by one would take the longest of the suite.
        Parallel.ForEach(jobs, job =>
        {
            var name = job.place + "/" + job.level.id;
            var draw = Load(job.level.pic!);
            var mask = Load(job.level.picmask!);
            var thumb = Load(job.level.icon!);
            if (draw == null || mask == null || thumb == null) { problems.Add(name + ": a file does not decode"); return; }
            // MaskCheck gets a single width and height for both pixel buffers, so a pair of
            // different sizes is reported and left out.
            if ((mask.width, mask.height) != (draw.width, draw.height))
            {
                problems.Add($"{name}: mask {mask.width}x{mask.height}, drawing {draw.width}x{draw.height}");
                return;
            }
            // Only the longer side is fixed; the shorter one follows the picture's shape and is
            // not checked.
            if (Math.Max(thumb.width, thumb.height) != CreateMaskScene.ThumbSize) problems.Add($"{name}: thumbnail {thumb.width}x{thumb.height}");
            int min = MaskMaker.MinPixels(draw.width, draw.height, MaskMaker.DefaultMinRegionFraction);
            var json = File.ReadAllBytes(Path.Combine(Shipped, job.level.colorJson!));
            var r = MaskCheck.Check(name, draw.ToRgba(), mask.ToRgba(), draw.width, draw.height, min, json);
            foreach (var p in r.problems) problems.Add(p);
            if (r.regions < 2) problems.Add(name + ": nothing to colour");
            Interlocked.Add(ref regions, r.regions);
        });
        Assert.True(problems.IsEmpty, string.Join("\n", problems.Take(40)));
        Assert.True(regions >= 2 * jobs.Count);
    }

    static Texture? Load(string rel)
    {
        var path = Path.Combine(Shipped, rel);
        // A missing file gives null just as an undecodable one does, so the caller reports both
        // with the same message.
        return File.Exists(path) ? Texture.LoadFromData(File.ReadAllBytes(path), rel) : null;
    }
}
