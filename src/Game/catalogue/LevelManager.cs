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
