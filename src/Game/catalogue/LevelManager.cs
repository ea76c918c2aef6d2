using System.Globalization;
using Engine;
using Game.colouring;

namespace Game.catalogue;

/// <summary>The current place and level. The level of each place is stored per place index and survives restarts;
/// the place itself is not stored.</summary>
public sealed class LevelManager
{
    public const string KEY_GAME_LEVEL_PLACE = "KEY_GAME_LEVEL_PLACE";
    public const string KEY_GAME_LEVEL_PLACE_FINISH = "KEY_GAME_LEVEL_PLACE_FINISH";

    static LevelManager? main_;
    public static LevelManager main => main_ ??= new LevelManager();

    /// <summary>Index of the current place in the place list.</summary>
    public int placeLevel;

    internal static void ResetMain()
    {
        main_ = null;
        LevelParseBase.includeDeveloperPlaces = false;
        LevelParseBase.listOwnPictures = true;
        GameLevelParse.ResetMain();
    }

    public List<ItemInfo> ParsePlaceList() => GameLevelParse.main.ParsePlaceList();

    public int placeTotal => ParsePlaceList().Count;

    public ItemInfo? GetPlaceItemInfo(int idx)
    {
        var list = ParsePlaceList();
        return idx >= 0 && idx < list.Count ? list[idx] : null;
    }

    /// <summary>Clears the level list and builds it again for placeLevel.</summary>
    public void ParseGuanka()
    {
        CleanGuankaList();
        GameLevelParse.main.ParseGuanka();
    }

    public void CleanGuankaList() => GameLevelParse.main.listGuanka.Clear();

    /// <summary>Finds the level <paramref name="levelId"/> in the places in order and makes it the current place and
    /// level, with that place's level list built. False (the place and its list as before) when no place has it.</summary>
    public bool SelectLevelById(string? levelId)
    {
        if (string.IsNullOrEmpty(levelId)) return false;
        int keep = placeLevel;
        for (int p = 0; p < placeTotal; p++)
        {
            placeLevel = p;
            ParseGuanka();
            int idx = GameLevelParse.main.listGuanka.FindIndex(l => l.id == levelId);
            if (idx < 0) continue;
            gameLevel = idx;
            return true;
        }
        placeLevel = keep;
        ParseGuanka();
        return false;
    }

    /// <summary>The number of levels of the current place (the list is built when empty).</summary>
    public int maxGuankaNum => GameLevelParse.main.ParseGuanka();

    string PlaceKey(string prefix) => prefix + placeLevel.ToString(CultureInfo.InvariantCulture);

    /// <summary>Level index within the current place; 0 for a place never played.</summary>
    public int gameLevel
    {
        get => SettingsStore.main.GetInt(PlaceKey(KEY_GAME_LEVEL_PLACE), 0);
        set => SettingsStore.main.SetInt(PlaceKey(KEY_GAME_LEVEL_PLACE), value);
    }

    /// <summary>Makes the level with this picture id the current place and level (searching the places in order),
    /// and returns it. A blank id, or one no place has (logged), selects the first level of the first place. Null
    /// (logged) when the catalogue has no level at all.</summary>
    public ColorItemInfo? SelectPicture(string? id)
    {
        int places = placeTotal;
        for (int p = 0; p < places && !string.IsNullOrEmpty(id); p++)
        {
            placeLevel = p;
            ParseGuanka();
            var list = GameLevelParse.main.listGuanka;
            int idx = list.FindIndex(l => l.id == id);
            if (idx >= 0)
            {
                gameLevel = idx;
                return list[idx];
            }
        }
        // The developer fixture (the sample) is no place of the child's; asked for by its id (a developer start), the
        // place list takes the developer places in for the rest of the run.
        if (!string.IsNullOrEmpty(id) && !LevelParseBase.includeDeveloperPlaces && GameLevelParse.FindDeveloperLevel(id) != null)
        {
            LevelParseBase.includeDeveloperPlaces = true;
            GameLevelParse.main.ResetPlaces();
            CleanGuankaList();
            return SelectPicture(id);
        }
        if (!string.IsNullOrEmpty(id)) Log.Error("SelectPicture: no picture '" + id + "' in the catalogue, opening the first one");
        placeLevel = 0;
        ParseGuanka();
        if (GameLevelParse.main.listGuanka.Count > 0)
        {
            gameLevel = 0;
            return GameLevelParse.main.listGuanka[0];
        }
        Log.Error("SelectPicture: the catalogue has no pictures");
        return null;
    }

    /// <summary>Last finished level of the current place; -1 when none.</summary>
    public int gameLevelFinish
    {
        get => SettingsStore.main.GetInt(PlaceKey(KEY_GAME_LEVEL_PLACE_FINISH), -1);
        set => SettingsStore.main.SetInt(PlaceKey(KEY_GAME_LEVEL_PLACE_FINISH), value);
    }
}
