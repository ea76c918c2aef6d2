/*
 * Checks the language tables: which CSV column a language reads, how the CSV is parsed, how a
 * missing key falls back to other tables, and what a language switch reloads and notifies. Parsing
 * tests build a lone table from text; the fallback and switching tests first supply CSV files
 * through UseAssets and then go through the static Language and LanguageManager objects. A key is
 * looked up in its own table, then the app-family table, then the base table, and ends as the
 * NoDefine marker. The tests at the end supply no assets and check the texts of the app's own
 * tables.
 */
using System.Reflection;
using System.Text;
using Engine;
using Game.app;
using Game.catalogue;
using Game.Tests.Support;

namespace Game.Tests.app;

/// <summary>
/// Language.main, its sister tables, the callback list and the settings store are static, so these
/// tests share a collection and do not run in parallel with the others in it.
/// </summary>
[Collection(GlobalsCollection.Name)]
public class LanguageTests : GlobalStateTest
{
    /// <summary>
    /// STR_SHARED is in both tables with different texts, which shows which table wins;
    /// STR_ONLY_BASE can only be answered by falling back, and APP_NAME only by the main table.
    /// </summary>
    const string Base = "KEY,CN,EN\nSTR_YES,是,Yes\nSTR_ONLY_BASE,基础,Base\nSTR_SHARED,基础共享,Base shared\n";
    const string Main = "KEY,CN,EN\nAPP_NAME,涂色,Colouring\nSTR_SHARED,主表,Main\n";

    /// <summary>
    /// Builds a table with no asset files. Init has to come first, as it supplies the bytes that
    /// the chosen language's column is read from.
    /// </summary>
    static Language Table(string csv, int lan)
    {
        var t = new Language();
        t.Init(Encoding.UTF8.GetBytes(csv));
        t.ltLocalization.SetLanguage(lan);
        return t;
    }

    /// <summary>
    /// Several codes share a column, among them 40 and 41, which the next test gets from zh_CN and
    /// zh_TW. Codes without a column of their own, such as 0 and 42, read English.
    /// </summary>
    [Theory]
    [InlineData(6, "CN")]
    [InlineData(18, "CN")]    // Hungarian reads the Chinese column
    [InlineData(40, "CN")]
    [InlineData(41, "CN")]
    [InlineData(43, "CN")]
    [InlineData(500, "CN")]
    [InlineData(14, "FR")]
    [InlineData(15, "GE")]
    [InlineData(21, "IT")]
    [InlineData(22, "JP")]
    [InlineData(23, "KR")]
    [InlineData(30, "RU")]
    [InlineData(34, "SP")]
    [InlineData(10, "EN")]
    [InlineData(28, "EN")]    // Portuguese reads English
    [InlineData(0, "EN")]
    [InlineData(42, "EN")]
    public void Column_of_a_language(int lan, string column) => Assert.Equal(column, Language.ColumnCode(lan));

    /// <summary>
    /// The name may use "_" or "-", and an encoding or "@" suffix does not matter. The region
    /// counts for Chinese, where TW and Hant give 41 instead of 40. An empty or unknown name gives
    /// 42, which reads the English column.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", 40)]
    [InlineData("zh_TW.UTF-8", 41)]
    [InlineData("zh-Hant-HK", 41)]
    [InlineData("en_GB.UTF-8", 10)]
    [InlineData("pt_BR", 28)]
    [InlineData("de_DE@euro", 15)]
    [InlineData("", 42)]
    [InlineData("xx", 42)]
    public void Code_of_a_locale_name(string name, int code) => Assert.Equal(code, Language.CodeOfLanguageName(name));

    [Fact]
    public void Quoted_texts_comments_BOM_and_CRLF()
    {
        var csv = "KEY,CN,EN\r\n"
                  + "# a comment line, with \"quotes\"\r\n"
                  + "STR_Q,\"一，二\",\"Say \"\"hi\"\", friend\r\nnext line\"\r\n"
                  + "STR_LF,\"a\nb\",x\r\n"
                  + "STR_EMPTY,,\r\n"
                  + "STR_SHORT,只有中文\r\n"
                  + "#STR_HIDDEN,藏,hidden\r\n";
        // The preamble is the UTF-8 byte order mark. Were it kept as text it would stick to the
        // first header cell, and the lookup of "KEY" below would fail.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(csv)).ToArray();
        var t = new Language();
        t.Init(bytes);

        t.ltLocalization.SetLanguage(Language.LANGUAGE_ENGLISH);
        // Inside quotes a doubled quote stands for one quote, and commas and line breaks belong to
        // the text.
        Assert.Equal("Say \"hi\", friend\r\nnext line", t.GetString("STR_Q"));
        Assert.Equal("EN", t.GetString("KEY"));    // the header row maps too
        // An empty cell, or a row too short to reach the column, still counts as a found key: the
        // answer is an empty text and not the NoDefine marker.
        Assert.Equal("", t.GetString("STR_EMPTY"));
        Assert.Equal("", t.GetString("STR_SHORT"));
        Assert.False(t.IsContainsKey("#STR_HIDDEN"));
        // This is the key the comment would get if it were read as a row, since its first comma
        // comes right after these words.
        Assert.False(t.IsContainsKey("# a comment line"));

        t.ltLocalization.SetLanguage(Language.LANGUAGE_CHINESE);
        Assert.Equal("一，二", t.GetString("STR_Q"));
        // The file holds a bare LF inside this quoted text; the parser hands every such break back
        // as CRLF.
        Assert.Equal("a\r\nb", t.GetString("STR_LF"));
        Assert.Equal("只有中文", t.GetString("STR_SHORT"));
        Assert.Equal("CN", t.GetString("KEY"));
        Assert.Equal(5, t.ltLocalization.Count);  // the header and four rows; comments skipped
    }

    [Theory]
    // One quote in a comment: it must not open a field that runs on into the next rows.
    [InlineData("KEY,CN,EN\n# the \"Settings screen\nSTR_A,甲,A\nSTR_B,乙,B\n", "STR_A=A|STR_B=B")]
    [InlineData("KEY,CN,EN\r\n#\"\r\nSTR_A,甲,A\r\n#,\"x\r\nSTR_B,乙,B", "STR_A=A|STR_B=B")]
    // A comment before the header, and one as the last line without a line break.
    [InlineData("# \"draft\nKEY,CN,EN\nSTR_A,甲,A\n# end \"", "STR_A=A")]
    // A line that starts with "#" inside a quoted text is text.
    [InlineData("KEY,CN,EN\nSTR_A,甲,\"one\n# two\"\nSTR_B,乙,B\n", "STR_A=one\r\n# two|STR_B=B")]
    public void Comment_lines_are_whole_lines_whatever_they_hold(string csv, string expected)
    {
        var t = Table(csv, Language.LANGUAGE_ENGLISH);
        // The expected texts are written as key=text pairs parted by "|". Splitting at the first
        // "=" only lets a text hold that sign itself.
        var texts = expected.Split('|').Select(kv => kv.Split('=', 2)).ToList();
        foreach (var kv in texts) Assert.Equal(kv[1], t.GetString(kv[0]));
        // The count catches a comment that was stored as a row, which the lookups alone would
        // miss.
        Assert.Equal(texts.Count + 1, t.ltLocalization.Count);  // with the header row
    }

    [Fact]
    public void Fallbacks_reach_the_base_table_and_end_in_NoDefine()
    {
        // The assets go in before Language.main is first used, so that the tables are read from
        // these texts.
        UseAssets((Language.FILE_COMMON, Base), (Language.FILE_MAIN, Main),
            (LanguageManager.FILE_PLACE, "KEY,CN,EN\nSTR_PLACE_animal,动物,Animals\n"));
        var main = Language.main;
        Assert.Equal(Language.LANGUAGE_CHINESE, main.GetLanguage());
        Assert.True(main.IsChinese());
        Assert.Equal("主表", main.GetString("STR_SHARED"));
        Assert.Equal("基础", main.GetString("STR_ONLY_BASE"));
        // A key found in no table comes back behind the marker, so a missing text shows on screen
        // with its name.
        Assert.Equal("[NoDefine]STR_NOWHERE", main.GetString("STR_NOWHERE"));

        var place = new ItemInfo { id = "animal" };
        LanguageManager.main.UpdateLanguagePlace();
        // The key is built from the item's id: "animal" is looked up as STR_PLACE_animal.
        Assert.Equal("动物", LanguageManager.main.LanguageOfPlaceItem(place));
        Assert.Equal("基础", LanguageManager.main.languagePlace!.GetString("STR_ONLY_BASE"));
        // A category table falls back to the base table, not to the app's table.
        Assert.Equal("[NoDefine]APP_NAME", LanguageManager.main.languagePlace!.GetString("APP_NAME"));
        // The arguments are key, text to find and replacement. The replacement holds the searched
        // text itself and is not searched again, so the result contains it once.
        Assert.Equal("是 or not", main.GetReplaceString("STR_YES", "是", "是 or not"));
    }

    [Fact]
    public void App_family_table_sits_between_a_table_and_the_base()
    {
        // The app-family table lives in the resource store, named without an extension.
        UseAssets((Language.FILE_COMMON, Base), (Language.FILE_MAIN, Main),
            ("Resources/" + Language.FILE_APP_COMMON + ".csv", "KEY,CN,EN\nSTR_ONLY_BASE,家族,Family\n"));
        Assert.NotNull(Language.main);
        Assert.NotNull(Language.appCommon);
        // The main table lacks this key while both the family and the base table have it, so the
        // answer shows that the family table is asked first.
        Assert.Equal("家族", Language.main.GetString("STR_ONLY_BASE"));
        Language.main.SetLanguage(Language.LANGUAGE_ENGLISH);
        // Setting the language on the main table alone also switches the tables it falls back to.
        Assert.Equal("Family", Language.main.GetString("STR_ONLY_BASE"));
        Assert.Equal("Main", Language.main.GetString("STR_SHARED"));
    }

    [Fact]
    public void A_missing_column_empties_the_table_and_logs()
    {
        // Only the base table has an FR column, so the two tables fare differently in the same
        // switch.
        UseAssets((Language.FILE_COMMON, "KEY,CN,EN,FR\nSTR_YES,是,Yes,Oui\n"), (Language.FILE_MAIN, Main));
        var errors = new List<string>();
        void OnLine(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Log.Line += OnLine;
        try { Language.main.SetLanguage(Language.LANGUAGE_FRENCH); }
        finally { Log.Line -= OnLine; }
        // There is no fallback to another column: the main table ends up with no rows at all, not
        // even its header row.
        Assert.Equal(0, Language.main.ltLocalization.Count);
        Assert.Equal("Oui", Language.main.GetString("STR_YES"));     // from the base table, which has French
        // APP_NAME has Chinese and English texts, but neither is used for French, and the base
        // table does not have the key.
        Assert.Equal("[NoDefine]APP_NAME", Language.main.GetString("APP_NAME"));
        Assert.Equal(new[] { "未读取到French任何数据，请检查配置表" }, errors);
    }

    [Fact]
    public void Switching_rereads_every_table_and_tells_the_screens()
    {
        UseAssets((Language.FILE_COMMON, Base), (Language.FILE_MAIN, Main),
            (Language.FILE_GAME, "KEY,CN,EN\nKEY_ID,无名,Nameless\ncat,猫,Cat\n"),
            ("GameRes/language/animals.csv", "KEY,CN,EN\ndog,狗,Dog\n"),
            (LanguageManager.FILE_PLACE, "KEY,CN,EN\nSTR_PLACE_animal,动物,Animals\n"));
        // The same object is asked again after the switch, so code that holds on to a table need
        // not fetch it anew.
        var game = Language.game;
        Assert.Equal("猫", game.GetString("cat"));
        LanguageManager.main.UpdateLanguagePlace();
        Assert.Equal("动物", LanguageManager.main.LanguageOfPlaceItem(new ItemInfo { id = "animal" }));

        int calls = 0, other = 0;
        Action screen = () => calls++;
        Language.AddCallbackUpdateLanguage(screen);
        Language.AddCallbackUpdateLanguage(screen);     // once is enough
        // This callback throws and is added before the last one, so the last one's count shows
        // whether the round goes on after a failure.
        Language.AddCallbackUpdateLanguage(() => throw new InvalidOperationException("broken screen"));
        Language.AddCallbackUpdateLanguage(() => other++);

        // The second argument decides whether the callbacks run; with false the screens hear
        // nothing.
        Language.main.SetLanguage(Language.LANGUAGE_ENGLISH, false);
        Assert.Equal(0, calls);
        // The language is already English here, yet the callbacks run: the flag alone calls for
        // them, not a change of language.
        Language.main.SetLanguage(Language.LANGUAGE_ENGLISH, true);
        Assert.Equal((1, 1), (calls, other));           // a failing screen does not stop the others

        Assert.Equal("Colouring", Language.main.GetString("APP_NAME"));
        Assert.Equal("Base", Language.common!.GetString("STR_ONLY_BASE"));
        Assert.Equal("Cat", game.GetString("cat"));
        // The place table is re-read in English when it is next loaded.
        LanguageManager.main.UpdateLanguagePlace();
        Assert.Equal("Animals", LanguageManager.main.LanguageOfPlaceItem(new ItemInfo { id = "animal" }));

        // The item's language field names the table file, here GameRes/language/animals.csv, and
        // it is read in the current language.
        LanguageManager.main.UpdateLanguage(new ItemInfo { id = "animal", language = "animals" });
        Assert.Equal("Dog", LanguageManager.main.LanguageOfGameItem(new ItemInfo { id = "dog" }));
        // Without an item the names come from the general game table again, and a blank id is
        // answered with the text of its KEY_ID row.
        LanguageManager.main.UpdateLanguage(null);
        Assert.Equal("Nameless", LanguageManager.main.LanguageOfGameItem(new ItemInfo { id = " " }));

        Language.RemoveCallbackUpdateLanguage(screen);
        Language.main.SetLanguage(Language.LANGUAGE_CHINESE, true);
        // The count stays at 1, so one removal is enough even though the callback was added twice.
        Assert.Equal(1, calls);
        Assert.Equal("涂色", Language.main.GetString("APP_NAME"));
    }

    [Fact]
    public void Without_a_place_table_the_app_table_names_places()
    {
        // No place table is supplied. The added row works because Main ends with a line break.
        UseAssets((Language.FILE_COMMON, Base), (Language.FILE_MAIN, Main + "STR_PLACE_sea,大海,Sea\n"));
        LanguageManager.main.UpdateLanguagePlace();
        Assert.Same(Language.main, LanguageManager.main.languagePlace);
        Assert.Equal("大海", LanguageManager.main.LanguageOfPlaceItem(new ItemInfo { id = "sea" }));
    }

    /// <summary>
    /// With nothing stored the item counts as not started, 1 is in progress and 2 is finished;
    /// another number such as 3 gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(null, "还没开始")]
    [InlineData(1, "正在涂色")]
    [InlineData(2, "完成啦")]
    [InlineData(3, "")]
    public void Status_text_of_an_item(int? status, string expected)
    {
        var item = new ItemInfo { id = "cat_1" };
        // The settings key ends in the item's id, so it must match the id given above. For null
        // nothing is written, which is the state of an item never opened.
        if (status != null) SettingsStore.main.SetInt("KEY_GAME_STATUS_ITEM_cat_1", status.Value);
        Assert.Equal(expected, LanguageManager.main.StringOfGameStatusItem(item));
    }

    /// <summary>Every language key the app's screens use, beyond the constants of <see cref="AppString"/>.</summary>
    static readonly string[] ScreenKeys =
    [
        "STR_SETTING_SOUND", "STR_PARENTGATE", "STR_HISTORY_TITLE", "HISTORY_DB_EMPTY",
        "STR_GAME_STATUS_UN_START", "STR_GAME_STATUS_PLAY", "STR_GAME_STATUS_FINISH",
        "STR_NETIMAGE", "STR_NETIMAGE_LIST", "STR_PLAY_ADVIDEO_TIPS",
        "STR_GAME_SELECTOR_NEW", "STR_GAME_SELECTOR_CONTINUE", "STR_TITLE_COLOR_INPUT", "STR_COLOR_INPUT_NEW", "STR_COLOR_INPUT_NOW",
        "STR_UIVIEWALERT_TITLE_SAVE", "STR_UIVIEWALERT_MSG_SAVE", "STR_UIVIEWALERT_YES_SAVE", "STR_UIVIEWALERT_NO_SAVE",
        "STR_UIVIEWALERT_TITLE_SAVE_FINISH", "STR_UIVIEWALERT_MSG_SAVE_FINISH", "STR_UIVIEWALERT_YES_SAVE_FINISH",
        "STR_UIVIEWALERT_TITLE_DELETE_ALL_PAINT_POINT", "STR_UIVIEWALERT_MSG_DELETE_ALL_PAINT_POINT",
        "STR_UIVIEWALERT_TITLE_FIRST_USE_FUNCTION", "STR_UIVIEWALERT_MSG_FIRST_USE_FUNCTION", "STR_UIVIEWALERT_YES_FIRST_USE_FUNCTION",
        "STR_UIVIEWALERT_TITLE_ADVIDEO_FAIL", "STR_UIVIEWALERT_MSG_ADVIDEO_FAIL", "STR_UIVIEWALERT_YES_ADVIDEO_FAIL",
        "STR_UIVIEWALERT_TITLE_CLEAR_DB", "STR_UIVIEWALERT_MSG_CLEAR_DB", "STR_UIVIEWALERT_YES_CLEAR_DB", "STR_UIVIEWALERT_NO_CLEAR_DB",
        "UIMAIN_SHARE_TITLE", "UIMAIN_SHARE_DETAIL", "UIGAME_SHARE_TITLE", "UIGAME_SHARE_DETAIL",
        "SHARE_TITLE", "SHARE_TITLE_WEIXIN", "SHARE_TITLE_WEIXINFRIEND", "SHARE_TITLE_QQ", "SHARE_TITLE_QQZONE",
        "SHARE_TITLE_EMAIL", "SHARE_TITLE_SMS",
    ];

    /// <summary>
    /// Collects the keys to check: the values, not the names, of the public string constants in
    /// AppString whose names mark them as table keys, joined with ScreenKeys. A new constant with
    /// such a name is checked without further work, so one that is no table key has to be excluded
    /// here, as STR_KEY_ and STR_FONT_NAME are. Distinct keeps a key present in both sources from
    /// being tested twice.
    /// </summary>
    public static IEnumerable<object[]> ShippedKeys()
    {
        var constants = typeof(AppString).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && (f.Name.StartsWith("STR_UIVIEWALERT_", StringComparison.Ordinal) || f.Name.StartsWith("APP_NAME", StringComparison.Ordinal)
                || (f.Name.StartsWith("STR_", StringComparison.Ordinal) && !f.Name.StartsWith("STR_KEY_", StringComparison.Ordinal) && f.Name != "STR_FONT_NAME")))
            .Select(f => (string)f.GetRawConstantValue()!);
        return constants.Concat(ScreenKeys).Distinct().Select(k => new object[] { k });
    }

    [Theory]
    [MemberData(nameof(ShippedKeys))]
    public void Shipped_tables_have_every_key_in_Chinese_and_English(string key)
    {
        // The language is set before each lookup because GetString answers from the column that is
        // loaded at that moment.
        Language.main.SetLanguage(Language.LANGUAGE_CHINESE);
        var cn = Language.main.GetString(key);
        Language.main.SetLanguage(Language.LANGUAGE_ENGLISH);
        var en = Language.main.GetString(key);
        Assert.False(cn.StartsWith(Language.NO_DEFINE, StringComparison.Ordinal), key + " has no Chinese text");
        Assert.False(en.StartsWith(Language.NO_DEFINE, StringComparison.Ordinal), key + " has no English text");
        // An empty cell passes the marker checks above, since it is returned as an empty text, so
        // blanks need a check of their own.
        Assert.NotEqual("", cn.Trim());
        Assert.NotEqual("", en.Trim());
        // The range covers the common Chinese characters, so this catches a Chinese text left in
        // the English column. The next check is the reverse, with one key excepted whose Chinese
        // text need not hold such a character.
        Assert.DoesNotMatch("[\u4e00-\u9fff]", en);
        if (key is not ("SHARE_TITLE_QQ")) Assert.Matches("[\u4e00-\u9fff]", cn);
    }

    [Fact]
    public void Shipped_app_name_drops_HD_for_display()
    {
        // No language is set here, so the Chinese name is expected from the default language.
        Assert.Equal("涂色画册", Language.main.GetString("APP_NAME"));
        // The two names are tied together: the HD name has to begin with the display name, so
        // changing one in the table means changing the other.
        Assert.StartsWith(Language.main.GetString("APP_NAME"), Language.main.GetString("APP_NAME_HD"));
        Assert.Contains("HD", Language.main.GetString("APP_NAME_HD"));
    }
}
