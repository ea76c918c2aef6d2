using System.Text.Json;
using Engine;
using Game.app;
using Game.colouring;
using Game.db;

namespace Game.catalogue;

/// <summary>The place list and the level list of the current place, with every file path of each level.</summary>
public sealed class GameLevelParse : LevelParseBase
{
    static GameLevelParse? main_;
    public static GameLevelParse main => main_ ??= new GameLevelParse();

    /// <summary>The levels of the place for which the list was last built.</summary>
    public List<ColorItemInfo> listGuanka = new();

    internal static void ResetMain() => main_ = null;

    /// <summary>Builds the level list of <c>LevelManager.main.placeLevel</c> when it is empty; keeps it otherwise.
    /// Returns the number of levels.</summary>
    public int ParseGuanka()
    {
        if (listGuanka.Count > 0) return listGuanka.Count;
        int placeLevel = LevelManager.main.placeLevel;
        var place = LevelManager.main.GetPlaceItemInfo(placeLevel);
        if (place == null)
        {
            Log.Error("ParseGuanka: no place at index " + placeLevel);
            return 0;
        }
        // The child's own pictures are laid out in the data folder as the shipped places are in the assets.
        ReadLevels(place.id ?? "", place.source == OwnPictures.PlaceSource ? FileUtil.UserDataPrefix : "", listGuanka);
        return listGuanka.Count;
    }

    /// <summary>The level <paramref name="id"/> of a developer fixture place (never in the child's catalogue), or null.</summary>
    public static ColorItemInfo? FindDeveloperLevel(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        var levels = new List<ColorItemInfo>();
        foreach (var place in DeveloperPlaces())
        {
            levels.Clear();
            ReadLevels(place.id ?? "", "", levels);
            if (levels.Find(l => l.id == id) is { } found) return found;
        }
        return null;
    }

    /// <summary>Adds the levels of the level file of <paramref name="placeId"/> (under <paramref name="root"/>) to
    /// <paramref name="into"/>.</summary>
    static void ReadLevels(string placeId, string root, List<ColorItemInfo> into)
    {
        var file = root + "GameRes/guanka/item_" + placeId + ".json";
        var doc = ReadJsonObject(file);
        if (doc == null) return;
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array)
            {
                Log.Error("ParseGuanka: " + file + " has no \"items\" array");
                return;
            }
            int pos = 0;
            foreach (var e in items.EnumerateArray())
            {
                pos++;
                var id = e.ValueKind == JsonValueKind.Object ? Str(e, "id", file) : null;
                if (string.IsNullOrEmpty(id))
                {
                    Log.Error("ParseGuanka: level " + (pos - 1) + " of " + file + " has no id, skipped");
                    continue;
                }
                if (!FileNameGuard.IsSafeName(id, out var reason))
                {
                    Log.Error("ParseGuanka: refused level id \"" + id + "\" in " + file + ": " + reason);
                    continue;
                }
                into.Add(MakeLevel(placeId, id, root));
            }
        }
    }

    static ColorItemInfo MakeLevel(string placeId, string id, string root)
    {
        var dir = root + "GameRes/image/" + placeId + "/";
        var pic = dir + "draw/" + id + ".png";
        if (!FileUtil.FileIsExist(pic))
        {
            pic = dir + "draw/" + id + ".jpg";
            if (!FileUtil.FileIsExist(pic)) pic = dir + "draw/" + id + ".jpeg";
        }
        var info = new ColorItemInfo
        {
            id = id,
            pic = pic,
            picmask = dir + "mask/" + id + ".png",
            colorJson = dir + "json/" + id + ".json",
            icon = dir + "thumb/" + id + ".png",
            infoDB = new DBItemInfo { id = id },
        };
        info.infoDB.filesave = GetFileSave(info);
        return info;
    }

    /// <summary>After one of the child's own pictures was added or deleted: the place list follows, and the level
    /// list is built again on its next use when it is that place's.</summary>
    public void RefreshOwnPictures()
    {
        var current = LevelManager.main.GetPlaceItemInfo(LevelManager.main.placeLevel);
        RefreshOwnPlace();
        if (current?.source == OwnPictures.PlaceSource || LevelManager.main.GetPlaceItemInfo(LevelManager.main.placeLevel)?.source == OwnPictures.PlaceSource)
            listGuanka.Clear();
    }

    /// <summary>ParseGuanka, then the number of levels.</summary>
    public int GetGuankaTotal() => ParseGuanka();

    /// <summary>The level at the stored gameLevel of the current place, or null when out of range.</summary>
    public ColorItemInfo? GetItemInfo()
    {
        int idx = LevelManager.main.gameLevel;
        if (idx >= 0 && idx < listGuanka.Count) return listGuanka[idx];
        // Only an edited or damaged settings file stores a level the place does not have (an empty list logged its own cause).
        if (listGuanka.Count > 0) Log.Error("GetItemInfo: the stored level " + idx + " of place " + LevelManager.main.placeLevel + " is outside its " + listGuanka.Count + " levels");
        return null;
    }

    /// <summary>The saved-work path of a level (creating the folder), or null for an id that cannot name a file.
    /// The id alone names the file, so two places with one level id share it.</summary>
    public static string? GetFileSave(ItemInfo info)
    {
        var path = SaveFilePath(info.id);
        if (path == null) return null;
        var dir = DBColor.strSaveColorDir;
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("GetFileSave: cannot create " + dir + ": " + e.Message);
        }
        return path;
    }

    /// <summary>The saved-work path of a level id under the data folder, without making the folder; null (logged) for
    /// an id that cannot name a file. Readers use this rather than a stored path, which may point anywhere.</summary>
    public static string? SaveFilePath(string? id)
    {
        if (string.IsNullOrEmpty(id) || !FileNameGuard.IsSafeName(id))
        {
            Log.Error("GetFileSave: refused level id \"" + id + "\"");
            return null;
        }
        return Path.Combine(DBColor.strSaveColorDir, id + ".png");
    }
}
