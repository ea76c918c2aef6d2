/*
 * Holds the shared string constants that other code passes to two separate lookups: language keys,
 * which select a text in the current language, and settings keys, under which values are kept
 * between runs. AppSceneBase.InitValue uses the settings keys at start-up to tell a first run from
 * a later one, to write the first defaults and to restore the language. Changing a settings key's
 * value cuts existing installs off from what they stored under the old one.
 */
namespace Game.app;

/// <summary>App-wide language keys and settings keys. A key's value is its own name unless said otherwise.</summary>
public static class AppString
{
    /// <summary>
    /// A font name rather than a lookup key, so its value differs from the constant's name.
    /// </summary>
    public const string STR_FONT_NAME = "Arial";
    /// <summary>The shipped UI font (packaged asset); it covers every character of the shipped language tables.</summary>
    public const string FONT_FILE_UI = "fonts/WenQuanYiMicroHei-UI.ttf";

    // Language keys.
    public const string APP_NAME = "APP_NAME";
    /// <summary>
    /// Common.GetAppNameDisplay looks this key up in landscape, by literal, and cuts the text
    /// before "HD": "Paint HD" gives "Paint ", with the space kept.
    /// </summary>
    public const string APP_NAME_HD = "APP_NAME_HD";
    public const string STR_SETTING = "STR_SETTING";
    public const string STR_MORE = "STR_MORE";
    public const string STR_APPCENTER = "STR_APPCENTER";
    public const string STR_LANGUAGE = "STR_LANGUAGE";
    public const string STR_PLACE = "STR_PLACE";
    public const string STR_SETTING_COMMENT = "STR_SETTING_COMMENT";
    public const string STR_SETTING_VERSION = "STR_SETTING_VERSION";
    public const string STR_SETTING_LANGUAGE = "STR_SETTING_LANGUAGE";
    public const string STR_SETTING_BACKGROUND_MUSIC = "STR_SETTING_BACKGROUND_MUSIC";
    public const string STR_UIVIEWALERT_YES = "STR_UIVIEWALERT_YES";
    public const string STR_UIVIEWALERT_NO = "STR_UIVIEWALERT_NO";

    public const string STR_UIVIEWALERT_TITLE_UPDATE_VERSION = "STR_UIVIEWALERT_TITLE_UPDATE_VERSION";
    public const string STR_UIVIEWALERT_MSG_UPDATE_VERSION = "STR_UIVIEWALERT_MSG_UPDATE_VERSION";
    public const string STR_UIVIEWALERT_YES_UPDATE_VERSION = "STR_UIVIEWALERT_YES_UPDATE_VERSION";
    public const string STR_UIVIEWALERT_NO_UPDATE_VERSION = "STR_UIVIEWALERT_NO_UPDATE_VERSION";

    public const string STR_UIVIEWALERT_TITLE_APP_EXIT = "STR_UIVIEWALERT_TITLE_APP_EXIT";
    public const string STR_UIVIEWALERT_MSG_APP_EXIT = "STR_UIVIEWALERT_MSG_APP_EXIT";
    public const string STR_UIVIEWALERT_YES_APP_EXIT = "STR_UIVIEWALERT_YES_APP_EXIT";
    public const string STR_UIVIEWALERT_NO_APP_EXIT = "STR_UIVIEWALERT_NO_APP_EXIT";

    /// <summary>
    /// This group has no NO key, unlike the other alert groups.
    /// </summary>
    public const string STR_UIVIEWALERT_TITLE_NEWEST_VERSION = "STR_UIVIEWALERT_TITLE_NEWEST_VERSION";
    public const string STR_UIVIEWALERT_MSG_NEWEST_VERSION = "STR_UIVIEWALERT_MSG_NEWEST_VERSION";
    public const string STR_UIVIEWALERT_YES_NEWEST_VERSION = "STR_UIVIEWALERT_YES_NEWEST_VERSION";

    public const string STR_UIVIEWALERT_TITLE_USERCOMMENT = "STR_UIVIEWALERT_TITLE_USERCOMMENT";
    public const string STR_UIVIEWALERT_MSG_USERCOMMENT = "STR_UIVIEWALERT_MSG_USERCOMMENT";
    public const string STR_UIVIEWALERT_YES_USERCOMMENT = "STR_UIVIEWALERT_YES_USERCOMMENT";
    public const string STR_UIVIEWALERT_NO_USERCOMMENT = "STR_UIVIEWALERT_NO_USERCOMMENT";

    public const string STR_UIVIEWALERT_TITLE_USER_GUIDE = "STR_UIVIEWALERT_TITLE_USER_GUIDE";
    public const string STR_UIVIEWALERT_MSG_USER_GUIDE = "STR_UIVIEWALERT_MSG_USER_GUIDE";
    public const string STR_UIVIEWALERT_YES_USER_GUIDE = "STR_UIVIEWALERT_YES_USER_GUIDE";
    public const string STR_UIVIEWALERT_NO_USER_GUIDE = "STR_UIVIEWALERT_NO_USER_GUIDE";

    public const string STR_UIVIEWALERT_TITLE_GAME_FINISH = "STR_UIVIEWALERT_TITLE_GAME_FINISH";
    public const string STR_UIVIEWALERT_MSG_GAME_FINISH = "STR_UIVIEWALERT_MSG_GAME_FINISH";
    public const string STR_UIVIEWALERT_YES_GAME_FINISH = "STR_UIVIEWALERT_YES_GAME_FINISH";
    public const string STR_UIVIEWALERT_NO_GAME_FINISH = "STR_UIVIEWALERT_NO_GAME_FINISH";

    // Settings keys.
    public const string STR_KEY_NOT_FIRST_RUN = "STR_KEY_NOT_FIRST_RUN";
    /// <summary>
    /// The stored key lacks the "STR_" prefix. InitValue sets it to true on the first run only, so
    /// under a changed value existing installs would read GetBool's default, false.
    /// </summary>
    public const string STR_KEY_BACKGROUND_MUSIC = "KEY_BACKGROUND_MUSIC";
    public const string KEY_ENABLE_PLAYSOUND = "KEY_ENABLE_PLAYSOUND";
    /// <summary>
    /// Holds the language as an int. InitValue falls back to Chinese when it is absent on a later
    /// run, and overwrites a language that has no texts.
    /// </summary>
    public const string STR_KEY_LANGUAGE = "STR_KEY_LANGUAGE";
    /// <summary>
    /// The next two values start with this same text, so a suffix "last_time" added here would give
    /// the next key.
    /// </summary>
    public const string STR_KEY_COMMENT_VERSION = "key_comment_";
    public const string STR_KEY_COMMENT_LAST_TIME = "key_comment_last_time";
    public const string STR_KEY_USER_GUIDE = "key_comment_user_guide_";
}
