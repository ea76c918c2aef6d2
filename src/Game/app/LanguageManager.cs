using Engine;
using Game.catalogue;

namespace Game.app;

/// <summary>The text tables of place (category) names and of the pictures of one place.</summary>
public sealed class LanguageManager
{
    public const string FILE_PLACE = "GameRes/place/language/language.csv";
    public const string DIR_GAME = "GameRes/language/";
    public const string KEY_GAME_STATUS_ITEM = "KEY_GAME_STATUS_ITEM_";

    static LanguageManager? main_;
    public static LanguageManager main => main_ ??= new LanguageManager();
    internal static void Reset() => main_ = null;

    public Language? languageGame;
    public Language? languagePlace;

    /// <summary>(Re)loads the picture names of place <paramref name="indexPlace"/> in the app's language.</summary>
    public void UpdateLanguage(int indexPlace) => UpdateLanguage(LevelManager.main.GetPlaceItemInfo(indexPlace));

    public void UpdateLanguage(ItemInfo? place)
    {
        var name = Common.isBlankString(place?.language) ? "language" : place!.language;
        var filepath = DIR_GAME + name + ".csv";
        Log.Debug("UpdateLanguage filepath=" + filepath);
        var lan = Language.main.GetLanguage();
        var table = new Language();
        table.Init(filepath);
        languageGame = table;
        table.SetLanguage(lan, false);
    }

    /// <summary>The place-name table: its own file when the package has one, else the app's table; in the app's language.</summary>
    public void UpdateLanguagePlace()
    {
        var lan = Language.main.GetLanguage();
        if (languagePlace == null)
        {
            if (FileUtil.FileIsExistAsset(FILE_PLACE))
            {
                languagePlace = new Language();
                languagePlace.Init(FILE_PLACE);
            }
            else languagePlace = Language.main;
        }
        languagePlace.SetLanguage(lan, false);
    }

    public static string LanguageKeyOfPlaceItem(ItemInfo info) => "STR_PLACE_" + info.id;

    public string LanguageOfPlaceItem(ItemInfo info)
    {
        if (languagePlace == null) UpdateLanguagePlace();
        return languagePlace!.GetString(LanguageKeyOfPlaceItem(info));
    }

    public string LanguageOfGameItem(ItemInfo info)
    {
        var key = Common.isBlankString(info.id) ? "KEY_ID" : info.id!;
        return (languageGame ?? Language.game).GetString(key);
    }

    /// <summary>The play status of an item as text; empty for a status the app does not know.</summary>
    public string StringOfGameStatusItem(ItemInfo info)
    {
        var key = SettingsStore.main.GetInt(KEY_GAME_STATUS_ITEM + info.id, 0) switch
        {
            0 => "STR_GAME_STATUS_UN_START",
            1 => "STR_GAME_STATUS_PLAY",
            2 => "STR_GAME_STATUS_FINISH",
            _ => null,
        };
        return key == null ? "" : Language.main.GetString(key);
    }
}
