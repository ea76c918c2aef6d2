using System.Text;
using System.Text.Json;
using Engine;
using Game.app;
using Game.colouring;
using Game.services;

namespace Game.catalogue;

/// <summary>Reads the place list. Subclasses build the level list of the current place.</summary>
public class LevelParseBase
{
    public const string PLACE_ITEM_TYPE_NONE = "none";
    public const string PLACE_ITEM_TYPE_VIDEO = "video";
    public const string PLACE_ITEM_TYPE_LOCK = "lock";
    public const string FILE_PLACE_LIST = "GameRes/place/place_list.json";
    /// <summary>Developer fixture places (the one-picture "sample" of the tests and the mask tool): never in the child's
    /// catalogue, listed after the shipped places only for the developer tools.</summary>
    public const string FILE_PLACE_LIST_DEV = "GameRes/place/place_list_dev.json";

    /// <summary>Whether the place list ends with the developer fixture places (the mask tool sets it).</summary>
    public static bool includeDeveloperPlaces;
    public const string KEY_APP_CHECK_FINISHED = AppVersion.STRING_KEY_APP_CHECK_FINISHED;

    /// <summary>Whether the store check has finished; places parsed before then never show ads.
    /// The store check's own answer, with its channel and edition rules (tests replace it).</summary>
    public static Func<bool> appCheckHasFinished = () => AppVersion.appCheckHasFinished;

    readonly List<ItemInfo> places = new();

    /// <summary>Whether the child's own pictures are listed as a place. The developer tools work on the shipped
    /// catalogue alone (<see cref="ShippedPlacesOnly"/>).</summary>
    public static bool listOwnPictures = true;

    /// <summary>From now on the place list holds the shipped places alone.</summary>
    public static void ShippedPlacesOnly()
    {
        listOwnPictures = false;
        GameLevelParse.main.RefreshOwnPlace();
    }

    /// <summary>The game-screen template from "prefab" of the last place in the file ("" when it has none).</summary>
    public string gamePrefab = "";

    /// <summary>All places, parsed on first use.</summary>
    public List<ItemInfo> listPlace => ParsePlaceList();

    public List<ItemInfo> ParsePlaceList()
    {
        if (places.Count > 0) return places;
        if (!ReadPlaces(FILE_PLACE_LIST, places, true)) return places;
        // The child's own pictures come last, once there is one, so the places shipped keep their indices.
        if (places.Any(p => p.id == OwnPictures.PlaceId)) Log.Error("ParsePlaceList: a shipped place has the id of the child's own pictures; they are not listed");
        else if (listOwnPictures && OwnPictures.PlaceItem(places.Count) is { } own) places.Add(own);
        if (includeDeveloperPlaces && FileUtil.FileIsExistAsset(FILE_PLACE_LIST_DEV))
            ReadPlaces(FILE_PLACE_LIST_DEV, places, false);
        Log.Debug("ParsePlaceList count =" + places.Count);
        return places;
    }

    /// <summary>The developer fixture places, read afresh (an empty list when the package has none).</summary>
    public static List<ItemInfo> DeveloperPlaces()
    {
        var list = new List<ItemInfo>();
        if (FileUtil.FileIsExistAsset(FILE_PLACE_LIST_DEV)) new LevelParseBase().ReadPlaces(FILE_PLACE_LIST_DEV, list, false);
        return list;
    }

    /// <summary>Adds the places of <paramref name="file"/> to <paramref name="into"/>, indexed after those there. False
    /// (logged) when the file is not a place list.</summary>
    bool ReadPlaces(string file, List<ItemInfo> into, bool keepPrefab)
    {
        var root = ReadJsonObject(file);
        if (root == null) return false;
        using (root)
        {
            var r = root.RootElement;
            if (!r.TryGetProperty("places", out var arr) && !r.TryGetProperty("items", out arr))
            {
                Log.Error("ParsePlaceList: " + file + " has neither \"places\" nor \"items\"");
                return false;
            }
            if (arr.ValueKind != JsonValueKind.Array)
            {
                Log.Error("ParsePlaceList: the place list in " + file + " is not an array");
                return false;
            }
            bool checkFinished = appCheckHasFinished();
            foreach (var e in arr.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object)
                {
                    Log.Error("ParsePlaceList: place entry is not an object, skipped");
                    continue;
                }
                if (keepPrefab) gamePrefab = Str(e, "prefab", file) ?? "";
                var id = Str(e, "id", file) ?? "";
                if (!FileNameGuard.IsSafeName(id, out var reason))
                {
                    Log.Error("ParsePlaceList: refused place id \"" + id + "\": " + reason);
                    continue;
                }
                var pic = "GameRes/place/image/" + id + ".png";
                if (!FileUtil.FileIsExistAsset(pic)) pic = "GameRes/place/image/" + id + ".jpg";
                var type = Str(e, "type", file) ?? PLACE_ITEM_TYPE_NONE;
                var info = new ItemInfo
                {
                    id = id,
                    pic = pic,
                    icon = pic,
                    gameType = Str(e, "game", file) ?? Str(e, "game_type", file) ?? "",
                    gameId = Str(e, "gameId", file) ?? "",
                    type = type,
                    title = Str(e, "title", file) ?? "STR_PLACE_" + id,
                    language = Str(e, "language", file) ?? "language",
                    index = into.Count,
                    isAd = checkFinished && (type == PLACE_ITEM_TYPE_VIDEO || type == PLACE_ITEM_TYPE_LOCK),
                };
                into.Add(info);
            }
        }
        return true;
    }

    /// <summary>The packaged JSON file as a document whose root is an object, or null (logged).</summary>
    protected static JsonDocument? ReadJsonObject(string file)
    {
        var data = FileUtil.ReadDataAsset(file);
        if (data == null)
        {
            Log.Error("LevelParse: cannot read " + file);
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonInput.ParseDocument(Encoding.UTF8.GetString(data), lenient: true);
        }
        catch (JsonException e)
        {
            Log.Error("LevelParse: " + file + " is not valid JSON: " + e.Message);
            return null;
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            Log.Error("LevelParse: the root of " + file + " is not an object");
            doc.Dispose();
            return null;
        }
        return doc;
    }

    /// <summary>The string value of <paramref name="key"/>; null when absent. Any other kind of value is a
    /// data fault: logged and treated as absent, so the default applies.</summary>
    protected static string? Str(JsonElement obj, string key, string file)
    {
        if (!obj.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        Log.Error("LevelParse: \"" + key + "\" in " + file + " is not a string (" + v.ValueKind + "), default used");
        return null;
    }

    /// <summary>Adds, replaces or removes the place of the child's own pictures after one was added or deleted; the
    /// other places keep their indices. True when the place list changed.</summary>
    public bool RefreshOwnPlace()
    {
        if (places.Count == 0) return ParsePlaceList().Count > 0;
        int at = places.FindIndex(p => p.source == OwnPictures.PlaceSource);
        if (at < 0 && places.Any(p => p.id == OwnPictures.PlaceId)) return false;
        var own = listOwnPictures ? OwnPictures.PlaceItem(at >= 0 ? at : places.Count) : null;
        if (at >= 0)
        {
            if (own == null) places.RemoveAt(at);
            else places[at] = own;
            return true;
        }
        if (own == null) return false;
        places.Add(own);
        return true;
    }

    internal void ResetPlaces()
    {
        places.Clear();
        gamePrefab = "";
    }
}
