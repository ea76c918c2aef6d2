using System.Text;
using System.Text.Json;
using Engine;
using Game.app;
using Game.catalogue;

namespace Game.tools;

/// <summary>
/// Builds level files from the drawings found in each place's draw folder: every drawing fitted into
/// 1024 × 1024, a thumbnail fitted into 256 × 256 under "GameRes/image_thumb", a level file listing the
/// drawings, and a language table skeleton with one row per drawing, both under "GameRes/guanka_new"
/// (a developer copies what they want into the shipped catalogue).
/// </summary>
public sealed class AutoGuankaJson
{
    public const int PicSize = 1024;
    public const int ThumbSize = 256;

    public List<GuankaJsonItemInfo> listGuankaJson = new();
    /// <summary>One record per place, only its id set.</summary>
    public List<ItemInfo> listImage = new();
    public string dirRootImage = "";
    public string dirRootImageThumb = "";
    public string dirRootGuanka = "";

    public void Start()
    {
        LevelParseBase.ShippedPlacesOnly();
        listImage.Clear();
        foreach (var place in LevelManager.main.ParsePlaceList())
            listImage.Add(new ItemInfo { id = place.id });
        var root = CreateMaskScene.dirStreamingAssets;
        dirRootImage = Path.Combine(root, "GameRes", "image") + "/";
        dirRootImageThumb = Path.Combine(root, "GameRes", "image_thumb") + "/";
        dirRootGuanka = Path.Combine(root, "GameRes", "guanka_new") + "/";
    }

    public void OnClickBtnGuanka()
    {
        foreach (var info in listImage) CreateGuankaJsonFile(info);
    }

    public void CreateGuankaJsonFile(ItemInfo infoImage)
    {
        var placeId = infoImage.id ?? "";
        if (!FileNameGuard.IsSafeName(placeId) || placeId.Length == 0)
        {
            Log.Error("CreateGuankaJsonFile: refused place id \"" + placeId + "\"");
            return;
        }
        listGuankaJson.Clear();
        var csv = new StringBuilder("KEY,CN,EN\n");
        // The catalogue keeps drawings in the place's draw folder.
        var drawDir = dirRootImage + placeId + "/draw";
        foreach (var file in CreateMaskScene.ListPictures(drawDir, caseSensitive: true))
        {
            var ext = FileUtil.GetFileExt(Path.GetFileName(file));
            var info = new GuankaJsonItemInfo { id = FileUtil.GetFileName(Path.GetFileName(file)) };
            ConvertImage(file, drawDir, info, ext, PicSize, PicSize);
            ConvertImage(file, dirRootImageThumb + placeId, info, ext, ThumbSize, ThumbSize);
            listGuankaJson.Add(info);
            csv.Append(info.id).Append(",,\n");
        }
        FileUtil.CreateDir(dirRootGuanka);
        var json = JsonSerializer.Serialize(new GuankaFile { type = placeId, items = new(listGuankaJson) }, MaskToolJson.Default.GuankaFile);
        SaveString(dirRootGuanka + "item_" + placeId + ".json", json);
        SaveString(dirRootGuanka + placeId + ".csv", csv.ToString());
        Log.Info("CreateGuankaJsonFile Finished");
    }

    /// <summary>Fits the picture into w × h (enlarging a smaller one) and saves it as savedir/id.ext: JPEG
    /// for "jpg", PNG otherwise. A picture already at that size is not written again, so re-running the
    /// tool never re-encodes a JPEG over itself.</summary>
    public void ConvertImage(string pathImgae, string savedir, GuankaJsonItemInfo info, string ext, int w, int h)
    {
        var tex = LoadTexture.LoadFromFile(pathImgae);
        if (tex == null) return;
        var sized = ToolImage.Fit(tex, w, h, out float scale);
        Log.Info("autoguankajson scale=" + scale + " tex.width=" + tex.width);
        if (sized == null) return;
        FileUtil.CreateDir(savedir);
        var target = Path.Combine(savedir, info.id + "." + ext);
        if (ReferenceEquals(sized, tex) && Path.GetFullPath(target) == Path.GetFullPath(pathImgae)) return;
        ToolImage.Save(sized, target);
    }

    public static void SaveString(string Path, string content) => ToolImage.SaveText(Path, content);
}
