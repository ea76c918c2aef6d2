using System.Text;
using Engine;
using nietras.SeparatedValues;

namespace Game.app;

/// <summary>
/// The reader of one language table: the file's bytes, the current language, and the texts of that
/// language's column. The CSV is parsed again on every language change, as the tables are small.
/// </summary>
public sealed class LTLocalization
{
    byte[] data = [];
    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    public int language { get; private set; } = Language.LANGUAGE_CHINESE;
    public int Count => texts.Count;

    public void SetData(byte[]? bytes) => data = bytes ?? [];

    public bool Contains(string key) => texts.ContainsKey(key);
    public bool TryGet(string key, out string text) => texts.TryGetValue(key, out text!);

    /// <summary>Whether the table has data and a column for <paramref name="lan"/> in its header row.</summary>
    public bool HasColumn(int lan)
    {
        var code = Language.ColumnCode(lan);
        var text = Encoding.UTF8.GetString(data.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? data.AsSpan(3) : data);
        if (text.Length == 0) return false;
        try
        {
            using var reader = Sep.New(',').Reader(o => o with { HasHeader = false, Unescape = true, DisableColCountCheck = true }).FromText(WithoutComments(text));
            foreach (var row in reader)
            {
                for (int c = 1; c < row.ColCount; c++)
                    if (row[c].Span.SequenceEqual(code)) return true;
                return false;
            }
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or FormatException)
        {
            Log.Error("Language: cannot read the table (" + e.Message + ")");
        }
        return false;
    }

    public bool HasData => data.Length > 0;

    /// <summary>Reads the column of <paramref name="lan"/>; an absent column leaves the table empty and logs why.</summary>
    public void SetLanguage(int lan)
    {
        language = lan;
        texts.Clear();
        var code = Language.ColumnCode(lan);
        var text = Encoding.UTF8.GetString(data.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? data.AsSpan(3) : data);
        if (text.Length == 0)
        {
            LogMissingColumn(lan);
            return;
        }
        int column = -1;
        try
        {
            using var reader = Sep.New(',').Reader(o => o with { HasHeader = false, Unescape = true, DisableColCountCheck = true }).FromText(WithoutComments(text));
            foreach (var row in reader)
            {
                if (column < 0)
                {
                    for (int c = 1; c < row.ColCount; c++)
                    {
                        if (row[c].Span.SequenceEqual(code)) { column = c; break; }
                    }
                    if (column < 0)
                    {
                        LogMissingColumn(lan);
                        return;
                    }
                }
                var key = row[0].ToString();
                if (key.Length == 0) continue;
                var value = column < row.ColCount ? NormaliseLineBreaks(row[column].ToString()) : "";
                if (!texts.TryAdd(key, value))
                {
                    Log.Warn("Language: key " + key + " is defined twice; the later text is used");
                    texts[key] = value;
                }
            }
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or FormatException)
        {
            // Content files are checked by tests; a broken one still must not take the app down.
            Log.Error("Language: cannot read the table (" + e.Message + ")");
        }
        if (column < 0) LogMissingColumn(lan);
    }

    /// <summary>
    /// The text without its comment lines: whole lines that begin with "#" outside a quoted field. They go
    /// before the CSV reader sees them, so a quote inside a comment cannot open a field that swallows the
    /// rows after it; a "#" at the start of a line inside a quoted text is part of that text.
    /// </summary>
    internal static string WithoutComments(string text)
    {
        if (!text.Contains('#')) return text;
        var sb = new StringBuilder(text.Length);
        bool quoted = false;
        int pos = 0;
        while (pos < text.Length)
        {
            int end = text.IndexOf('\n', pos);
            end = end < 0 ? text.Length : end + 1;
            var line = text.AsSpan(pos, end - pos);
            pos = end;
            if (!quoted && line.Length > 0 && line[0] == '#') continue;
            // Two quotes in a row are a literal quote and leave the state as it was, so counting each one works.
            foreach (var c in line)
                if (c == '"') quoted = !quoted;
            sb.Append(line);
        }
        return sb.ToString();
    }

    void LogMissingColumn(int lan) => Log.Error("未读取到" + Language.LanguageName(lan) + "任何数据，请检查配置表");

    /// <summary>A line break inside a quoted text reads as carriage return plus line feed, whatever the file used.</summary>
    static string NormaliseLineBreaks(string s)
    {
        if (s.IndexOfAny(['\r', '\n']) < 0) return s;
        return s.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Replace("\n", "\r\n", StringComparison.Ordinal);
    }
}

/// <summary>
/// One language table (CSV "KEY,CN,EN,..."), and the app's static tables: the shared base table, the
/// optional app-family table, the app's own table and the default picture-name table.
/// </summary>
public sealed class Language
{
    public const string NO_DEFINE = "[NoDefine]";
    public const string FILE_COMMON = "ConfigDataCommon/language/language.csv";
    public const string FILE_APP_COMMON = "AppCommon/language/language";
    public const string FILE_MAIN = "ConfigData/language/language.csv";
    public const string FILE_GAME = "GameRes/language/language.csv";

    // Language codes of the platform's system-language list (0..42) that the app acts on.
    public const int LANGUAGE_CHINESE = 6;
    public const int LANGUAGE_ENGLISH = 10;
    public const int LANGUAGE_FRENCH = 14;
    public const int LANGUAGE_GERMAN = 15;
    public const int LANGUAGE_HUNGARIAN = 18;
    public const int LANGUAGE_ITALIAN = 21;
    public const int LANGUAGE_JAPANESE = 22;
    public const int LANGUAGE_KOREAN = 23;
    public const int LANGUAGE_PORTUGUESE = 28;
    public const int LANGUAGE_RUSSIAN = 30;
    public const int LANGUAGE_SPANISH = 34;
    public const int LANGUAGE_CHINESE_SIMPLIFIED = 40;
    public const int LANGUAGE_CHINESE_TRADITIONAL = 41;
    public const int LANGUAGE_UNKNOWN = 42;

    static readonly string[] languageNames =
    [
        "Afrikaans", "Arabic", "Basque", "Belarusian", "Bulgarian", "Catalan", "Chinese", "Czech", "Danish", "Dutch",
        "English", "Estonian", "Faroese", "Finnish", "French", "German", "Greek", "Hebrew", "Hungarian", "Icelandic",
        "Indonesian", "Italian", "Japanese", "Korean", "Latvian", "Lithuanian", "Norwegian", "Polish", "Portuguese", "Romanian",
        "Russian", "SerboCroatian", "Slovak", "Slovenian", "Spanish", "Swedish", "Thai", "Turkish", "Ukrainian", "Vietnamese",
        "ChineseSimplified", "ChineseTraditional", "Unknown",
    ];

    public static string LanguageName(int lan) => lan >= 0 && lan < languageNames.Length ? languageNames[lan] : lan.ToString();

    /// <summary>The header text of the column a language reads.</summary>
    public static string ColumnCode(int lan) => lan switch
    {
        LANGUAGE_CHINESE or LANGUAGE_HUNGARIAN or LANGUAGE_CHINESE_SIMPLIFIED or LANGUAGE_CHINESE_TRADITIONAL => "CN",
        > LANGUAGE_UNKNOWN => "CN",
        LANGUAGE_FRENCH => "FR",
        LANGUAGE_GERMAN => "GE",
        LANGUAGE_ITALIAN => "IT",
        LANGUAGE_JAPANESE => "JP",
        LANGUAGE_KOREAN => "KR",
        LANGUAGE_RUSSIAN => "RU",
        LANGUAGE_SPANISH => "SP",
        _ => "EN",
    };

    /// <summary>The code of an ISO language name such as "zh", "zh-TW" or "en_GB.UTF-8"; 42 when unknown.</summary>
    public static int CodeOfLanguageName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return LANGUAGE_UNKNOWN;
        var n = name.Split('.', '@')[0].Replace('_', '-').ToLowerInvariant();
        var lang = n.Split('-')[0];
        if (lang == "zh")
            return n.Contains("tw", StringComparison.Ordinal) || n.Contains("hk", StringComparison.Ordinal) || n.Contains("hant", StringComparison.Ordinal)
                ? LANGUAGE_CHINESE_TRADITIONAL : LANGUAGE_CHINESE_SIMPLIFIED;
        return lang switch
        {
            "en" => LANGUAGE_ENGLISH,
            "fr" => LANGUAGE_FRENCH,
            "de" => LANGUAGE_GERMAN,
            "hu" => LANGUAGE_HUNGARIAN,
            "it" => LANGUAGE_ITALIAN,
            "ja" => LANGUAGE_JAPANESE,
            "ko" => LANGUAGE_KOREAN,
            "pt" => LANGUAGE_PORTUGUESE,
            "ru" => LANGUAGE_RUSSIAN,
            "es" => LANGUAGE_SPANISH,
            _ => LANGUAGE_UNKNOWN,
        };
    }

    /// <summary>The language of the desktop session (LC_ALL, LC_MESSAGES, LANG), for the first run.</summary>
    public static int DeviceLanguage()
    {
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var s = Environment.GetEnvironmentVariable(v);
            if (!string.IsNullOrEmpty(s) && s != "C" && s != "POSIX") return CodeOfLanguageName(s);
        }
        return LANGUAGE_UNKNOWN;
    }

    public LTLocalization ltLocalization { get; private set; } = new();

    static Language? common_;
    static Language? appCommon_;
    static Language? main_;
    static Language? game_;
    static readonly List<Action> callbacksUpdateLanguage = new();

    public static Language? common => common_;
    public static Language? appCommon => appCommon_;

    /// <summary>The app's table; the first use reads the base, app-family and app tables, in Chinese.</summary>
    public static Language main
    {
        get
        {
            if (main_ == null)
            {
                common_ = new Language();
                common_.Init(FILE_COMMON);
                if (FileUtil.FileIsExist(FILE_APP_COMMON))
                {
                    appCommon_ = new Language();
                    appCommon_.Init(FILE_APP_COMMON);
                }
                main_ = new Language();
                main_.Init(FILE_MAIN);
                main_.SetLanguage(LANGUAGE_CHINESE, false);
                Common.languageText = key => main.GetString(key);
            }
            return main_;
        }
    }

    /// <summary>The default picture-name table, in the language of <see cref="main"/>.</summary>
    public static Language game
    {
        get
        {
            if (game_ == null)
            {
                var lan = main.GetLanguage();
                var g = new Language();
                g.Init(FILE_GAME);
                game_ = g;
                g.SetLanguage(lan, false);
            }
            return game_;
        }
    }

    /// <summary>Drops every table, so the next use reads the files again.</summary>
    internal static void Reset()
    {
        common_ = appCommon_ = main_ = game_ = null;
        callbacksUpdateLanguage.Clear();
        Common.languageText = null;
    }

    /// <summary>Open screens register here to re-apply their texts after a language switch.</summary>
    public static void AddCallbackUpdateLanguage(Action callback)
    {
        if (!callbacksUpdateLanguage.Contains(callback)) callbacksUpdateLanguage.Add(callback);
    }

    public static void RemoveCallbackUpdateLanguage(Action callback) => callbacksUpdateLanguage.Remove(callback);

    public void Init(string file)
    {
        var data = FileUtil.ReadDataAuto(file);
        if (data == null) Log.Error("Language: table " + file + " is missing");
        Init(data);
    }

    public void Init(byte[]? data)
    {
        ltLocalization = new LTLocalization();
        ltLocalization.SetData(data);
    }

    /// <summary>Sets the language of this table and of the static tables; with <paramref name="isUpdateUI"/> the screens re-apply their texts.</summary>
    public void SetLanguage(int lan, bool isUpdateUI = false)
    {
        ltLocalization.SetLanguage(lan);
        common_?.ltLocalization.SetLanguage(lan);
        game_?.ltLocalization.SetLanguage(lan);
        appCommon_?.ltLocalization.SetLanguage(lan);
        if (isUpdateUI)
        {
            foreach (var callback in callbacksUpdateLanguage.ToArray())
            {
                try { callback(); }
                catch (Exception e) { Log.Error("Language: a screen failed to update its texts: " + e); }
            }
        }
    }

    public int GetLanguage() => ltLocalization.language;

    /// <summary>
    /// <paramref name="lan"/> when the app's tables have its column, else English, else Chinese: a language
    /// without a column would show every text as "[NoDefine]" and no screen could put it right. A Chinese device
    /// keeps its code, as Chinese has a column.
    /// </summary>
    public static int SupportedLanguage(int lan)
    {
        if (HasColumnFor(lan)) return lan;
        return HasColumnFor(LANGUAGE_ENGLISH) || !HasColumnFor(LANGUAGE_CHINESE) ? LANGUAGE_ENGLISH : LANGUAGE_CHINESE;
    }

    /// <summary>Whether every app table that was read has a column for the language (true when none was read:
    /// there is nothing to choose by).</summary>
    static bool HasColumnFor(int lan) =>
        new[] { main, common_, appCommon_ }.Where(t => t != null && t.ltLocalization.HasData).All(t => t!.ltLocalization.HasColumn(lan));

    public bool IsChinese() => GetLanguage() is LANGUAGE_CHINESE or LANGUAGE_CHINESE_SIMPLIFIED or LANGUAGE_CHINESE_TRADITIONAL;

    public bool IsContainsKey(string key) => ltLocalization.Contains(key);

    /// <summary>The text of a key: this table, then the app-family table, then the base table; "[NoDefine]" + key when none has it.</summary>
    public string GetString(string key)
    {
        key ??= "";
        if (ltLocalization.TryGet(key, out var text)) return text;
        if (appCommon_ != null && appCommon_.ltLocalization.TryGet(key, out text)) return text;
        if (common_ != null && common_.ltLocalization.TryGet(key, out text)) return text;
        return NO_DEFINE + key;
    }

    public string GetReplaceString(string key, string replace, string strnew)
    {
        var s = GetString(key);
        return string.IsNullOrEmpty(replace) ? s : s.Replace(replace, strnew ?? "", StringComparison.Ordinal);
    }
}
