using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Tarvik;

namespace Game.app;

/// <summary>Settings conventions, colour strings, time, host queries and small string helpers shared by every screen.</summary>
public static partial class Common
{
    public const float TOUCH_MOVE_STEP_MIN = 3.0f;

    // Folders of the shipped data.
    public const string GAME_DATA_DIR = "GameData";
    public const string GAME_DATA_DIR_COMMON = "GameData/common";
    public const string GAME_RES_DIR = "GameRes";
    public const string RES_CONFIG_DATA = "ConfigData";
    public const string RES_CONFIG_DATA_COMMON = "ConfigDataCommon";
    public const string THUMB_SUFFIX = "_thumb";
    public static string rootDirAppCenter => RES_CONFIG_DATA + "/app_center";

    // Settings keys that no single screen owns.
    public const string KEY_APP_FIRST_USE = "key_app_first_use_";
    public const string KEY_APP_FIRST_USE_SECOND = "key_app_first_use_second_";

    /// <summary>The scene root, once it exists (camera and canvas for the conversions).</summary>
    public static ISceneRootInfo? sceneRoot { get; set; }
    /// <summary>The packaged configuration, once it is read.</summary>
    public static IAppConfig? appConfig { get; set; }
    /// <summary>The text of a language key in the current language, once the language tables are read.</summary>
    public static Func<string, string>? languageText { get; set; }

    // ---- settings ----

    public static bool Int2Bool(int v) => v != 0;
    public static int Bool2Int(bool v) => v ? 1 : 0;

    public static bool GetBool(string key) => GetBool(key, false);
    public static bool GetBool(string key, bool default_value) =>
        Int2Bool(SettingsStore.main.GetInt(key, Bool2Int(default_value)));
    public static void SetBool(string key, bool value) => SettingsStore.main.SetInt(key, Bool2Int(value));

    /// <summary>A per-version flag: true until someone clears it for this app version.</summary>
    public static bool GetKeyForFirstRun(string key) => GetBool(key + "_" + GetAppVersion(), true);
    public static void SetKeyForFirstRun(string key, bool v) => SetBool(key + "_" + GetAppVersion(), v);

    // ---- colour strings ----

    /// <summary>Red, green, blue as bytes joined by ","; alpha is not written.</summary>
    public static string Color2RGBString(Color color)
    {
        int r = (int)(color.r * 255), g = (int)(color.g * 255), b = (int)(color.b * 255);
        return r.ToString(CultureInfo.InvariantCulture) + "," + g.ToString(CultureInfo.InvariantCulture) + "," + b.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Three bytes "r,g,b"; alpha 1. A fourth value spoils blue, which then reads 0.</summary>
    public static Color RGBString2Color(string? strrgb)
    {
        strrgb ??= "";
        int i1 = strrgb.IndexOf(',');
        string rs = i1 < 0 ? strrgb : strrgb[..i1];
        string rest = i1 < 0 ? "" : strrgb[(i1 + 1)..];
        int i2 = rest.IndexOf(',');
        string gs = i2 < 0 ? rest : rest[..i2];
        string bs = i2 < 0 ? "" : rest[(i2 + 1)..];
        return new Color(String2Int(rs) / 255f, String2Int(gs) / 255f, String2Int(bs) / 255f, 1f);
    }

    /// <summary>Three or four bytes joined by ","; the fourth is alpha when present.</summary>
    public static Color RGBString2ColorA(string? strrgb)
    {
        var parts = (strrgb ?? "").Split(',');
        float P(int i) => i < parts.Length ? String2Int(parts[i]) / 255f : 0f;
        return new Color(P(0), P(1), P(2), parts.Length > 3 ? P(3) : 1f);
    }

    public static int String2Int(string? str) =>
        int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static float String2Float(string? str) =>
        float.TryParse(str, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;

    // ---- time ----

    /// <summary>Local wall-clock time; tests replace it.</summary>
    public static Func<DateTime> clock { get; set; } = () => DateTime.Now;

    /// <summary>Milliseconds since 0001-01-01 in local wall-clock time.</summary>
    public static long GetCurrentTimeMs() => clock().Ticks / 10000;
    /// <summary>Seconds since 0001-01-01 in local wall-clock time.</summary>
    public static long GetCurrentTimeSecond() => clock().Ticks / 10000000;

    /// <summary>The 1-based day of use of this app version; a clock set back before the first use gives 1.</summary>
    public static int GetDayIndexOfUse()
    {
        var version = GetAppVersion();
        string k1 = KEY_APP_FIRST_USE + version, k2 = KEY_APP_FIRST_USE_SECOND + version;
        var store = SettingsStore.main;
        if (store.GetInt(k1, 0) == 0)
        {
            store.SetInt(k1, 1);
            store.SetString(k2, GetCurrentTimeSecond().ToString(CultureInfo.InvariantCulture));
        }
        long first = long.TryParse(store.GetString(k2, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : 0;
        int days = unchecked((int)((GetCurrentTimeSecond() - first) / 86400));
        return Math.Max(days, 0) + 1;
    }

    // ---- host and configuration ----

    public static string GetAppVersion() => CommonUtils.GetAppVersion();
    public static string GetAppName() => CommonUtils.GetAppName();
    public static string GetAppPackage() => CommonUtils.GetAppPackage();
    public static string GetChannelName() => appConfig?.channel ?? "";

    /// <summary>The app's cache folder (host cache folder + "/AppCache"), created if missing; "" when the host has none.</summary>
    public static string GetCachePath()
    {
        var root = CommonUtils.GetCachePath();
        if (isBlankString(root)) return "";
        var dir = root.TrimEnd('/', '\\') + "/AppCache";
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("GetCachePath: cannot create " + dir + ": " + e.Message);
        }
        return dir;
    }

    public static void CorvelStartUpFinish() => CommonUtils.CorvelStartUpFinish();

    public static void EnableAdSplash()
    {
        if (isAndroid) return;
        CommonUtils.SetEnableAdSplash(true);
    }

    public static void SetIpInChina(bool isin) => CommonUtils.SetIpInChina(isin);
    public static void SetOrientation(ScreenOrientation orientaion) => CommonUtils.SetOrientation(orientaion);

    public static string appKeyName => ConfigString("APP_NAME_KEYWORD");
    public static string appType => ConfigString("APP_TYPE");

    static string ConfigString(string key)
    {
        var v = appConfig?.GetCommonString(key, "0");
        return string.IsNullOrEmpty(v) ? "0" : v;
    }

    /// <summary>The localised app name ("APP_NAME_HD" in landscape), cut before an "HD" that is not at the start.</summary>
    public static string GetAppNameDisplay()
    {
        var key = Device.isLandscape ? "APP_NAME_HD" : "APP_NAME";
        var name = languageText?.Invoke(key) ?? "";
        int idx = name.IndexOf("HD", StringComparison.Ordinal);
        return idx > 0 ? name[..idx] : name;
    }

    /// <summary>Deletes the files directly inside the cache folder (sub-folders stay).</summary>
    public static void CleanCache()
    {
        var dir = GetCachePath();
        if (isBlankString(dir)) return;
        try
        {
            foreach (var f in Directory.GetFiles(dir))
            {
                try { File.Delete(f); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("CleanCache: cannot delete " + f + ": " + e.Message);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("CleanCache: cannot list " + dir + ": " + e.Message);
        }
    }

    // ---- strings ----

    public static bool isBlankString(string? str) => string.IsNullOrEmpty(str) || str == " ";
    public static bool BlankString(string? str) => isBlankString(str);

    public static bool JsonDataContainsKey(JsonNode? data, string key) => JsonUtil.ContainsKey(data, key);

    // ---- random ----

    /// <summary>The random source of the random helpers; tests seed it.</summary>
    public static Random random { get; set; } = new();

    /// <summary><paramref name="newsize"/> distinct indices of 0..size-1, in the order drawn.</summary>
    public static int[] RandomIndex(int size, int newsize)
    {
        if (size < 0) size = 0;
        if (newsize > size)
        {
            Log.Error("RandomIndex: newsize=" + newsize + " is more than size=" + size);
            newsize = size;
        }
        if (newsize <= 0) return [];
        var pool = new int[size];
        for (int i = 0; i < size; i++) pool[i] = i;
        var result = new int[newsize];
        // Partial Fisher-Yates: each draw takes one of the indices not drawn yet.
        for (int i = 0; i < newsize; i++)
        {
            int j = random.Next(i, size);
            (pool[i], pool[j]) = (pool[j], pool[i]);
            result[i] = pool[i];
        }
        return result;
    }

    /// <summary>The characters of <paramref name="str"/> in a random order.</summary>
    public static string RandomString(string? str)
    {
        if (string.IsNullOrEmpty(str)) return "";
        var idx = RandomIndex(str.Length, str.Length);
        var chars = new char[str.Length];
        for (int i = 0; i < idx.Length; i++) chars[i] = str[idx[i]];
        return new string(chars);
    }
}
