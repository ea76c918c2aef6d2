using System.Globalization;
using Engine;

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

    /// <summary>Last finished level of the current place; -1 when none.</summary>
    public int gameLevelFinish
    {
        get => SettingsStore.main.GetInt(PlaceKey(KEY_GAME_LEVEL_PLACE_FINISH), -1);
        set => SettingsStore.main.SetInt(PlaceKey(KEY_GAME_LEVEL_PLACE_FINISH), value);
    }
}
