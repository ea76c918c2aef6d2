using Game.app;

namespace Game.tools;

/// <summary>One capture target of the store tool: a screen size in one language. Main devices are captured; the
/// others are made from the captures of a main device of the same shape.</summary>
public sealed class ShotDeviceInfo
{
    public string name = "";
    public int width;
    public int height;
    public int lan = Language.LANGUAGE_CHINESE;
    /// <summary>Captured from the real pages; otherwise converted from a main device's captures.</summary>
    public bool isMain;
    /// <summary>The tablet edition's variant of the icon and copyright pages.</summary>
    public bool isIconHd;
    /// <summary>Position in the device list.</summary>
    public int index;

    public bool isLandscape => width > height;
    /// <summary>The folder of the orientation: "heng" lying, "shu" upright.</summary>
    public string orientationKey => isLandscape ? "heng" : "shu";
    /// <summary>"cn" for Chinese, else "en".</summary>
    public string lanKey => LanKey(lan);
    public float ratio => height == 0 ? 0 : (float)width / height;

    public static string LanKey(int lan) => lan == Language.LANGUAGE_CHINESE ? "cn" : "en";

    public override string ToString() => name + " " + width + "x" + height + " " + lanKey + (isIconHd ? " hd" : "") + (isMain ? "" : " (converted)");
}

/// <summary>The devices the store tool captures or converts, in list order (one instance through <see cref="main"/>).</summary>
public sealed class ScreenDeviceInfo
{
    public const string DEVICE_NAME_IPADPRO = "ipadpro";
    public const string DEVICE_NAME_IPHONE_6_5 = "iphone_6_5";
    public const string DEVICE_NAME_IPHONE = "iphone";
    public const string DEVICE_NAME_IPAD = "ipad";
    public const string DEVICE_NAME_1080P = "1080p";
    public const string DEVICE_NAME_480P = "480p";
    public const string DEVICE_NAME_WEIBO = "weibo";
    public const string DEVICE_NAME_COPYRIGHT = "copyright";
    public const string DEVICE_NAME_COPYRIGHT_HD = "copyright_hd";
    public const string DEVICE_NAME_ICON = "icon";
    public const string DEVICE_NAME_AD = "ad";

    static ScreenDeviceInfo? main_;
    public static ScreenDeviceInfo main => main_ ??= new ScreenDeviceInfo();
    internal static void Reset() => main_ = null;

    public readonly List<int> listLanguage = [Language.LANGUAGE_CHINESE, Language.LANGUAGE_ENGLISH];
    public readonly List<ShotDeviceInfo> listDevice = new();
    public ShotDeviceInfo? deviceInfoNow;

    /// <summary>The rows of the device list: name, size, whether it has both orientations, whether it is captured.</summary>
    public static readonly (string name, int w, int h, bool isBoth, bool isMain)[] Table =
    [
        (DEVICE_NAME_IPADPRO, 2732, 2048, true, true),
        (DEVICE_NAME_IPHONE_6_5, 2688, 1242, true, true),
        (DEVICE_NAME_IPHONE, 2208, 1242, true, true),
        (DEVICE_NAME_IPAD, 2048, 1536, true, false),
        (DEVICE_NAME_1080P, 1920, 1080, true, false),
        (DEVICE_NAME_480P, 800, 480, true, true),
        (DEVICE_NAME_WEIBO, 450, 300, false, true),
        (DEVICE_NAME_COPYRIGHT, 750, 1334, false, true),
        (DEVICE_NAME_ICON, 1024, 1024, false, true),
        (DEVICE_NAME_AD, 1024, 500, false, true),
        (DEVICE_NAME_AD, 1080, 480, false, true),
    ];

    public ScreenDeviceInfo()
    {
        foreach (var (name, w, h, isBoth, isMain) in Table) CreateDevice(name, w, h, isBoth, isMain);
        deviceInfoNow = listDevice.Count > 0 ? listDevice[0] : null;
    }

    /// <summary>Adds the items of one row with consecutive indices: the icon and copyright pages twice in Chinese
    /// (phone, then tablet variant); a row with both orientations upright in each language, then lying in each; any
    /// other row once per language.</summary>
    public void CreateDevice(string name, int w, int h, bool isBoth, bool isMain)
    {
        if (name == DEVICE_NAME_COPYRIGHT_HD) return;
        if (name is DEVICE_NAME_ICON or DEVICE_NAME_COPYRIGHT)
        {
            Add(name, w, h, Language.LANGUAGE_CHINESE, isMain, false);
            Add(name, w, h, Language.LANGUAGE_CHINESE, isMain, true);
            return;
        }
        if (isBoth)
        {
            int shortSide = Math.Min(w, h), longSide = Math.Max(w, h);
            foreach (var lan in listLanguage) Add(name, shortSide, longSide, lan, isMain, false);
            foreach (var lan in listLanguage) Add(name, longSide, shortSide, lan, isMain, false);
            return;
        }
        foreach (var lan in listLanguage) Add(name, w, h, lan, isMain, false);
    }

    void Add(string name, int w, int h, int lan, bool isMain, bool isIconHd) => listDevice.Add(new ShotDeviceInfo
    {
        name = name,
        width = w,
        height = h,
        lan = lan,
        isMain = isMain,
        isIconHd = isIconHd,
        index = listDevice.Count,
    });

    /// <summary>The device names of the list, each once.</summary>
    public static IEnumerable<string> Names => Table.Select(t => t.name).Distinct();

    /// <summary>
    /// The devices a list such as "480p:shu:en,ipad:heng,icon" names, in list order: each entry is a device name,
    /// optionally followed by an orientation ("shu" or "portrait", "heng" or "landscape") and a language ("cn" or
    /// "en"), in either order. A blank list means every device. Null with <paramref name="error"/> set when an entry
    /// names nothing.
    /// </summary>
    public static List<ShotDeviceInfo>? Select(IReadOnlyList<ShotDeviceInfo> all, string? list, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(list)) return all.ToList();
        var chosen = new HashSet<ShotDeviceInfo>();
        foreach (var raw in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = raw.ToLowerInvariant().Split(':');
            string name = parts[0];
            string? orient = null, lan = null;
            foreach (var p in parts.Skip(1))
            {
                switch (p)
                {
                    case "shu" or "portrait": orient = "shu"; break;
                    case "heng" or "landscape": orient = "heng"; break;
                    case "cn" or "en": lan = p; break;
                    default:
                        error = "'" + raw + "': " + p + " is no orientation (shu, heng) or language (cn, en)";
                        return null;
                }
            }
            var hits = all.Where(d => d.name == name && (orient == null || d.orientationKey == orient) && (lan == null || d.lanKey == lan)).ToList();
            if (hits.Count == 0)
            {
                error = "'" + raw + "' names no device (the devices are " + string.Join(", ", Names) + ")";
                return null;
            }
            chosen.UnionWith(hits);
        }
        return all.Where(chosen.Contains).ToList();
    }

    /// <summary>The main device whose captures a converted device is made from: the first one with as many pages, of the
    /// same language and orientation, whose width-to-height ratio differs from the device's by less than 0.1; null
    /// when none does.
    /// <paramref name="log"/> hears each main device tried.</summary>
    public static ShotDeviceInfo? FindMainDevice(IEnumerable<ShotDeviceInfo> devices, ShotDeviceInfo device, Action<string>? log = null)
    {
        foreach (var d in devices)
        {
            if (!d.isMain || d == device) continue;
            if (d.lan != device.lan || d.isLandscape != device.isLandscape) continue;
            if (ScreenShotConfig.PageTotal(d) != ScreenShotConfig.PageTotal(device)) continue;
            float dif = MathF.Abs(d.ratio - device.ratio);
            log?.Invoke("dif=" + dif.ToString(System.Globalization.CultureInfo.InvariantCulture) + " infotmp:w=" + d.width + " h=" + d.height
                        + " info:w=" + device.width + " h=" + device.height);
            if (dif < 0.1f) return d;
        }
        return null;
    }

    /// <summary>
    /// The window size for a device's preview: the device's size scaled by min(1920 ÷ w, 1080 ÷ h), each side cut to a
    /// whole number, so the preview always fits a full-HD desktop (a 1242 × 2208 device gives 607 × 1080). The capture
    /// itself is drawn off-screen at the device's own size.
    /// </summary>
    public static (int w, int h) WindowSizeFor(int w, int h)
    {
        if (w <= 0 || h <= 0) return (w, h);
        // In whole numbers: the limiting side becomes exactly 1920 or 1080, the other is cut.
        if (1920L * h <= 1080L * w) return (1920, (int)Math.Max(1, 1920L * h / w));
        return ((int)Math.Max(1, 1080L * w / h), 1080);
    }
}
