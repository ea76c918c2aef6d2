using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Engine.Gfx;
using Game.app;
using Game.catalogue;
using Game.colouring;

namespace Game.tools;

/// <summary>What the mask step did with one picture.</summary>
public sealed record MaskReport(string place, string id, bool made, int regions, int merged, int absorbed, int unpainted, double ms, string? error,
    int closedGap = 0, int closures = 0)
{
    public bool failed => error != null;
}

/// <summary>
/// The mask tool. Walks every picture of every place and, for each picture without a region mask, paints
/// every closed area of its line drawing in its own colour and writes the mask and its region colour file.
/// It also prepares a folder of new drawings and makes thumbnails. It writes into the packaged-asset folder
/// of the build it runs in (the tool entries point that at the repository's assets).
/// Steps are chained through <see cref="schedule"/>: frame-driven 0.5 s waits in the tool screen, a plain
/// loop on the command line.
/// </summary>
public sealed class CreateMaskScene
{
    public const int ColorListSize = 4000;
    /// <summary>Fixed, so every run makes the same colour list and a rebuilt mask has the same colours.</summary>
    public const int ColorListSeed = 20240601;
    /// <summary>Settings key (float): smallest region kept, as a fraction of the picture's area.</summary>
    public const string KEY_MASK_MIN_REGION = "KEY_MASK_MIN_REGION";
    /// <summary>Settings key (int): gap radius in pixels; line gaps up to twice as wide become region borders.</summary>
    public const string KEY_MASK_CLOSE_GAP = "KEY_MASK_CLOSE_GAP";
    /// <summary>Settings key (string): where line gaps are closed, "ends" (at stroke ends, the default) or "radius".</summary>
    public const string KEY_MASK_GAP_METHOD = "KEY_MASK_GAP_METHOD";
    public const float StepSeconds = 0.5f;
    public const int ThumbSize = 256;

    /// <summary>The place folder the preparation and thumbnail buttons work on.</summary>
    public string STR_PLACE = "vehicle2";
    /// <summary>The picture being processed (the mask once painted).</summary>
    public Texture? texPic;
    public bool btnMaskVisible = true, btnThumbVisible = true, btnGuanJsonVisible = true;
    public ColorImage colorImage = new();
    /// <summary>The next level index of the current place.</summary>
    public int indexFillColor;
    /// <summary>Start of the current place, milliseconds.</summary>
    public long tickTotal;
    public List<ColorItemInfo> listGuanka = new();
    /// <summary>One record per region of the last picture (colour and box).</summary>
    public List<ColorItemInfo> listColorFill = new();
    public List<ColorJsonItemInfo> listColorJson = new();
    public List<GuankaColorJsonItemInfo> listGuankaJson = new();
    public List<(byte r, byte g, byte b)> listColor32Random = new();
    public MaskMaker maker = new([]);
    /// <summary>Rebuild masks and thumbnails that exist already.</summary>
    public bool force;
    /// <summary>Runs an action after a delay: frame time in the tool screen, at once on the command line.</summary>
    public Action<float, Action> schedule = (s, a) => Routines.main.Delay(s, a);
    /// <summary>After each picture of the mask run.</summary>
    public Action<MaskReport>? callbackPicture;
    /// <summary>When the mask run has been through every place.</summary>
    public Action? callbackFinish;
    public readonly List<MaskReport> reports = new();
    public bool isRunning { get; private set; }

    /// <summary>The packaged-asset folder the tool reads and writes.</summary>
    public static string dirStreamingAssets => FileUtil.AssetsDir;

    // ---------------------------------------------------------------- start

    public void Start()
    {
        LevelParseBase.ShippedPlacesOnly();
        LevelManager.main.placeLevel = 0;
        maker = NewMaker();
        listColor32Random = maker.colors.ToList();
        ReadPlace();
        colorImage = new ColorImage();
        tickTotal = Common.GetCurrentTimeMs();
    }

    void ReadPlace()
    {
        listGuanka.Clear();
        indexFillColor = 0;
        LevelManager.main.ParseGuanka();
        listGuanka.AddRange(GameLevelParse.main.listGuanka);
    }

    /// <summary>Number of pictures in every place (the total of a mask run).</summary>
    public static int CountAllPictures()
    {
        var lm = LevelManager.main;
        int keep = lm.placeLevel, total = 0;
        for (int p = 0; p < lm.placeTotal; p++)
        {
            lm.placeLevel = p;
            lm.ParseGuanka();
            total += GameLevelParse.main.listGuanka.Count;
        }
        lm.placeLevel = keep;
        lm.ParseGuanka();
        return total;
    }

    // ---------------------------------------------------------------- masks

    public void OnClickMask()
    {
        btnMaskVisible = false;
        isRunning = true;
        reports.Clear();
        // A finished run starts again from the first place.
        if (LevelManager.main.placeLevel >= LevelManager.main.placeTotal)
        {
            LevelManager.main.placeLevel = 0;
            ReadPlace();
            tickTotal = Common.GetCurrentTimeMs();
        }
        schedule(StepSeconds, DoFillColor);
    }

    /// <summary>One picture step; schedules the next.</summary>
    public void DoFillColor()
    {
        var lm = LevelManager.main;
        if (indexFillColor < listGuanka.Count)
        {
            var info = listGuanka[indexFillColor];
            Log.Info("DoFillColor:idx=" + indexFillColor + " path:" + info.pic);
            long t0 = Common.GetCurrentTimeMs();
            listColorFill.Clear();
            MaskReport report;
            if (force || !FileUtil.FileIsExistAsset(info.picmask ?? ""))
                report = FillColorImage(info);
            else
                report = new MaskReport(PlaceId(), info.id ?? "", false, 0, 0, 0, 0, 0, null);
            Log.Info("DoFillColor:idx=" + indexFillColor + " count=" + listGuanka.Count + " tick=" + (Common.GetCurrentTimeMs() - t0) + "ms color_count=" + listColorFill.Count);
            reports.Add(report);
            callbackPicture?.Invoke(report);
            indexFillColor++;
            schedule(StepSeconds, DoFillColor);
            return;
        }
        Log.Info("guanka finish: " + (Common.GetCurrentTimeMs() - tickTotal) / 1000.0 + "seconds");
        lm.placeLevel++;
        if (lm.placeLevel < lm.placeTotal)
        {
            ReadPlace();
            tickTotal = Common.GetCurrentTimeMs();
            DoFillColor();
            return;
        }
        btnMaskVisible = true;
        isRunning = false;
        Log.Info("All Place Image has finished!");
        callbackFinish?.Invoke();
    }

    static string PlaceId() => LevelManager.main.GetPlaceItemInfo(LevelManager.main.placeLevel)?.id ?? "";

    /// <summary>Paints the regions of one picture and writes its mask and region colour file.</summary>
    public MaskReport FillColorImage(ColorItemInfo info)
    {
        string place = PlaceId(), id = info.id ?? "";
        MaskReport Fail(string why)
        {
            Log.Error("FillColorImage: " + why);
            return new MaskReport(place, id, false, 0, 0, 0, 0, 0, why);
        }
        var path = GetPathMask(info);
        if (path == null) return Fail("no mask path for " + id);
        if (!force && File.Exists(path))
        {
            Log.Info("FillColorImage::FileIsExist");
            return new MaskReport(place, id, false, 0, 0, 0, 0, 0, null);
        }
        listColorFill.Clear();
        listColorJson.Clear();
        var tex = LoadTexture.LoadFromAsset(info.pic ?? "");
        if (tex == null) return Fail("cannot read the drawing " + info.pic);
        // Without transparency every pixel would be a line and no region could be painted.
        if (tex.isRGB24) return Fail(info.pic + " has no transparency (a JPEG); drawings for masks are PNGs");
        texPic = tex;
        var regions = PaintMask(maker, colorImage, texPic, listColorFill, listColorJson, out var stats);
        if (stats.unpainted > 0)
            Log.Error("FillColorImage: " + id + " has more closed areas than the " + listColor32Random.Count + " colours; " + stats.unpainted + " pixels left transparent");
        if (!ToolImage.Save(texPic, path)) return Fail("cannot write " + path);
        var jsonPath = GetPathColorJson(info);
        if (jsonPath != null && !ToolImage.SaveText(jsonPath, ColorJson(listColorJson))) return Fail("cannot write " + jsonPath);
        return new MaskReport(place, id, true, regions.Count, stats.merged, stats.absorbed, stats.unpainted, stats.ms, null, stats.closedGap, stats.closures);
    }

    /// <summary>A maker with the tool's colour list and the smallest-region and gap settings.</summary>
    public static MaskMaker NewMaker(float? minRegionFraction = null, int? closeGap = null, GapMethod? gapMethod = null) =>
        new(MaskMaker.CreateRandomColorList(ColorListSize, ColorListSeed))
        {
            minRegionFraction = minRegionFraction ?? SettingsStore.main.GetFloat(KEY_MASK_MIN_REGION, MaskMaker.DefaultMinRegionFraction),
            closeGap = closeGap ?? SettingsStore.main.GetInt(KEY_MASK_CLOSE_GAP, MaskMaker.DefaultCloseGap),
            gapMethod = gapMethod ?? StoredGapMethod(),
        };

    /// <summary>The gap method setting; a value that is neither "ends" nor "radius" is logged and the default used.</summary>
    static GapMethod StoredGapMethod()
    {
        var s = SettingsStore.main.GetString(KEY_MASK_GAP_METHOD, "");
        if (s == "") return GapMethod.Ends;
        if (GapMethods.Parse(s) is { } m) return m;
        Log.Error("CreateMaskScene: " + KEY_MASK_GAP_METHOD + " is '" + s + "', not ends or radius; closing gaps at stroke ends");
        return GapMethod.Ends;
    }

    /// <summary>Turns a drawing into its region mask in place (through <paramref name="image"/>) and fills the
    /// region records: one fill record and one colour file entry per region, in colour order.</summary>
    public static List<MaskRegion> PaintMask(MaskMaker maker, ColorImage image, Texture drawing,
        List<ColorItemInfo> fills, List<ColorJsonItemInfo> entries, out MaskStats stats)
    {
        fills.Clear();
        entries.Clear();
        image.Init(drawing);
        var regions = maker.MakeMask(image, out stats);
        image.UpdateTexture();
        foreach (var reg in regions)
        {
            fills.Add(new ColorItemInfo { rectFill = reg.rect, colorFill = reg.color, color32Fill = (reg.r, reg.g, reg.b, 255) });
            entries.Add(ColorJsonEntry(reg));
        }
        return regions;
    }

    /// <summary>The region colour file's entry of a region: "r,g,b" and its box "x,y,w,h".</summary>
    public static ColorJsonItemInfo ColorJsonEntry(MaskRegion reg)
    {
        var rc = reg.rect;
        return new ColorJsonItemInfo
        {
            color = reg.r + "," + reg.g + "," + reg.b,
            rect = string.Create(CultureInfo.InvariantCulture, $"{(int)rc.x},{(int)rc.y},{(int)rc.width},{(int)rc.height}"),
        };
    }

    /// <summary>The region colour file's text.</summary>
    public static string ColorJson(List<ColorJsonItemInfo> items) =>
        JsonSerializer.Serialize(new ColorJsonFile { items = items }, MaskToolJson.Default.ColorJsonFile);

    /// <summary>Where the mask of a level is written: under the packaged-asset folder, or in the editor
    /// under the developer resource tree. Null for a path that would leave its folder.</summary>
    public static string? GetPathMask(ColorItemInfo info) => UnderRoot(info.picmask, "GetPathMask");

    public static string? GetPathColorJson(ColorItemInfo info) => UnderRoot(info.colorJson, "GetPathColorJson");

    static string? UnderRoot(string? rel, string who)
    {
        if (string.IsNullOrEmpty(rel)) return null;
        var root = Common.isEditor && !Common.isBlankString(Resource.dirResourceDataApp) ? Resource.dirResourceDataApp : dirStreamingAssets;
        return FileUtil.ResolveUnder(root, rel, true, who);
    }

    /// <summary>The level at idx of the current place, or null outside the list.</summary>
    public ColorItemInfo? GetItemInfo(int idx) => idx >= 0 && idx < listGuanka.Count ? listGuanka[idx] : null;

    // ---------------------------------------------------------------- new drawings and thumbnails

    /// <summary>Prepares the drawings of <see cref="STR_PLACE"/>'s draw folder as numbered level pictures in
    /// "draw_new": fitted into 1024 × 768 (768 × 1024 when upright), near-white made transparent, and a
    /// "guanka.json" list of their ids.</summary>
    public void OnClickGuankaJson()
    {
        btnGuanJsonVisible = false;
        try
        {
            var src = Path.Combine(dirStreamingAssets, "GameRes", "image", STR_PLACE, "draw");
            var dst = src + "_new";
            FileUtil.CreateDir(dst);
            listGuankaJson.Clear();
            int n = 0;
            foreach (var file in ListPictures(src, caseSensitive: false))
            {
                var name = Path.GetFileName(file);
                Log.Info("id=" + n + ":" + name);
                var tex = LoadTexture.LoadFromFile(file);
                if (tex == null) continue;
                var id = STR_PLACE + "_" + n.ToString(CultureInfo.InvariantCulture);
                listGuankaJson.Add(new GuankaColorJsonItemInfo { id = id });
                int lw = tex.width > tex.height ? 1024 : 768, lh = tex.width > tex.height ? 768 : 1024;
                var sized = ToolImage.FitCopy(tex, lw, lh);
                if (sized == null) continue;
                WhiteToTransparent(sized);
                ToolImage.Save(sized, Path.Combine(dst, id + ".png"));
                n++;
            }
            var json = JsonSerializer.Serialize(new PrepareFile { place = STR_PLACE, list = listGuankaJson }, MaskToolJson.Default.PrepareFile);
            ToolImage.SaveText(Path.Combine(dst, "guanka.json"), json);
            Log.Info("CreateGuankaJsonFile Finished");
        }
        finally { btnGuanJsonVisible = true; }
    }

    /// <summary>Every pixel whose four channels all lie within 0.05 of 1 becomes transparent black.</summary>
    public static void WhiteToTransparent(Texture tex)
    {
        if (tex.isRGB24) return;
        var raw = tex.GetRawTextureData();
        const int lo = 243; // 1 - 0.05 is 242.25 in bytes: strictly above it
        for (int i = 0; i < raw.Length; i += 4)
            if (raw[i] >= lo && raw[i + 1] >= lo && raw[i + 2] >= lo && raw[i + 3] >= lo)
                raw[i] = raw[i + 1] = raw[i + 2] = raw[i + 3] = 0;
        tex.LoadRawTextureData(raw);
    }

    /// <summary>Thumbnails of <see cref="STR_PLACE"/>'s drawings.</summary>
    public void OnClickThumb()
    {
        btnThumbVisible = false;
        try { MakeThumbnails(STR_PLACE, true); }
        finally { btnThumbVisible = true; }
        Log.Info("OnClickThumb Finished");
    }

    /// <summary>Fits every drawing of a place into 256 × 256 and writes it under the same file name into the
    /// place's "thumb" folder, where missing (or always with <paramref name="overwrite"/>). Returns how many were written.</summary>
    public static int MakeThumbnails(string placeId, bool overwrite)
    {
        var dir = Path.Combine(dirStreamingAssets, "GameRes", "image", placeId);
        int made = 0;
        foreach (var file in ListPictures(Path.Combine(dir, "draw"), caseSensitive: false))
        {
            var target = Path.Combine(dir, "thumb", Path.GetFileName(file));
            if (!overwrite && File.Exists(target)) continue;
            var tex = LoadTexture.LoadFromFile(file);
            if (tex == null) continue;
            var thumb = ToolImage.FitCopy(tex, ThumbSize, ThumbSize);
            if (thumb != null && ToolImage.Save(thumb, target)) made++;
        }
        return made;
    }

    /// <summary>The "png" and "jpg" files of a folder in name order (file-system order differs between machines).</summary>
    public static List<string> ListPictures(string dir, bool caseSensitive)
    {
        if (!Directory.Exists(dir)) return [];
        var list = new List<string>();
        foreach (var f in Directory.EnumerateFiles(dir))
        {
            var ext = FileUtil.GetFileExt(Path.GetFileName(f));
            if (!caseSensitive) ext = ext.ToLowerInvariant();
            if (ext == "png" || ext == "jpg") list.Add(f);
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }
}

/// <summary>The region colour file.</summary>
public sealed class ColorJsonFile
{
    public List<ColorJsonItemInfo> items { get; set; } = [];
}

/// <summary>The list the preparation step writes beside the new drawings.</summary>
public sealed class PrepareFile
{
    public string place { get; set; } = "";
    public List<GuankaColorJsonItemInfo> list { get; set; } = [];
}

/// <summary>A level file as the tools write it.</summary>
public sealed class GuankaFile
{
    public string type { get; set; } = "";
    public List<GuankaJsonItemInfo> items { get; set; } = [];
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(ColorJsonFile))]
[JsonSerializable(typeof(PrepareFile))]
[JsonSerializable(typeof(GuankaFile))]
internal sealed partial class MaskToolJson : JsonSerializerContext;
