using Engine;
using Engine.Gfx;
using Game.app;

namespace Game.tools;

/// <summary>One icon job: a source picture resized to w × h and written to dstPath.</summary>
public sealed record IconInfo(string srcPath, string dstPath, int w, int h);

/// <summary>
/// The icon sets of the stores and platforms, made from the captured 1024 × 1024 icon page: for the phone and the
/// tablet variant, a rounded Android icon and the 512 and 1024 files, then every size of every table.
/// </summary>
public sealed class ImageConvert
{
    static ImageConvert? main_;
    public static ImageConvert main => main_ ??= new ImageConvert();
    internal static void Reset() => main_ = null;

    /// <summary>Corner radius of the Android icon, as a fraction of its side.</summary>
    public const float ROUND_RECT_VALUE = 156f / 1024f;

    public static readonly int[] imageSizeIos = [20, 29, 40, 50, 57, 58, 60, 72, 76, 80, 87, 100, 114, 120, 144, 152, 167, 180, 1024];
    public static readonly (int size, string res)[] imageSizeAndroid =
        [(72, "mipmap-hdpi"), (48, "mipmap-mdpi"), (96, "mipmap-xhdpi"), (144, "mipmap-xxhdpi"), (192, "mipmap-xxxhdpi")];
    public static readonly int[] imageSizeQQ = [16];
    public static readonly int[] imageSizeShare = [16, 28, 80, 120, 108, 512];
    public static readonly int[] imageSizeXiaomi = [90, 136, 168, 192, 224];
    public static readonly int[] imageSizeHuawei = [216];
    public static readonly (int size, string res)[] imageSizeMicrosoft =
    [
        (88, "Square44x44Logo.scale-200"), (24, "Square44x44Logo.targetsize-24"), (24, "Square44x44Logo.targetsize-24_altform-unplated"),
        (300, "Square150x150Logo.scale-200"), (50, "StoreLogo"), (48, "LockScreenLogo.scale-200"),
    ];

    public const string FILE_ANDROID = "icon_android.png";

    /// <summary>The icon jobs of the last conversion.</summary>
    public readonly List<IconInfo> listItem = new();

    /// <summary>The two variants: the phone's folder "icon" and the tablet's "iconhd".</summary>
    public static readonly string[] Variants = ["icon", "iconhd"];

    /// <summary>Every job of one variant's tables, in the order iOS, Android, QQ, share, Xiaomi, Huawei, Microsoft:
    /// the iOS sizes and the "icon_" files from the square icon, Android, Microsoft and the "icon_android_" files from
    /// the rounded one.</summary>
    public static List<IconInfo> Jobs(string squareSource, string targetDir)
    {
        var rounded = Path.Combine(targetDir, FILE_ANDROID);
        var jobs = new List<IconInfo>();
        foreach (var s in imageSizeIos) jobs.Add(new(squareSource, Path.Combine(targetDir, "ios", "icon_" + s + ".png"), s, s));
        foreach (var (s, res) in imageSizeAndroid) jobs.Add(new(rounded, Path.Combine(targetDir, "android", res, "ic_launcher.png"), s, s));
        foreach (var (folder, sizes) in new[] { ("qq", imageSizeQQ), ("share", imageSizeShare), ("xiaomi", imageSizeXiaomi), ("huawei", imageSizeHuawei) })
            foreach (var s in sizes)
            {
                jobs.Add(new(squareSource, Path.Combine(targetDir, folder, "icon_" + s + ".png"), s, s));
                jobs.Add(new(rounded, Path.Combine(targetDir, folder, "icon_android_" + s + ".png"), s, s));
            }
        foreach (var (s, res) in imageSizeMicrosoft) jobs.Add(new(rounded, Path.Combine(targetDir, "microsoft", res + ".png"), s, s));
        return jobs;
    }

    /// <summary>The captured icon of a variant: "icon.jpg" in its folder under the icon source root, else "icon.png".</summary>
    public static string SourceOf(string iconSourceRoot, string variant)
    {
        var jpg = Path.Combine(iconSourceRoot, variant, "icon.jpg");
        return File.Exists(jpg) ? jpg : Path.Combine(iconSourceRoot, variant, "icon.png");
    }

    /// <summary>
    /// Makes the icon sets of both variants from the captured icons into the output root (needs the GL thread for the
    /// rounded corners). A variant whose icon was never captured is reported and skipped; every file is reported.
    /// </summary>
    public void Convert(ShotFolders folders, ShotRunReport report, IEnumerable<string>? variants = null)
    {
        listItem.Clear();
        if (!folders.isUsable)
        {
            Log.Error("ImageConvert: " + folders.problem);
            report.Add(new ShotFileResult(folders.root, ShotFileState.Failed, folders.problem));
            return;
        }
        foreach (var variant in variants ?? Variants)
        {
            var src = SourceOf(folders.iconSourceRoot, variant);
            var target = Path.Combine(folders.outputRoot, variant);
            Log.Info("ImageConvert icon_path=" + src);
            var square = File.Exists(src) ? LoadTexture.LoadFromFile(src) : null;
            if (square == null)
            {
                Log.Error("ImageConvert: no icon captured at " + src);
                report.Add(new ShotFileResult(Path.Combine(target, FILE_ANDROID), ShotFileState.Failed, "no icon captured at " + src));
                continue;
            }
            Log.Info("RoundRectTexture:value=" + ROUND_RECT_VALUE.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Texture? rounded;
            // The corners are cut on the GPU.
            try { rounded = TextureUtil.RoundRectTexture(square, ROUND_RECT_VALUE); }
            catch (InvalidOperationException e)
            {
                Log.Error("ImageConvert: " + e.Message);
                rounded = null;
            }
            if (rounded == null)
            {
                report.Add(new ShotFileResult(Path.Combine(target, FILE_ANDROID), ShotFileState.Failed, "the corners could not be rounded"));
                continue;
            }
            var androidPath = Path.Combine(target, FILE_ANDROID);
            report.Add(ShotFiles.Write(rounded, androidPath));
            var sources = new Dictionary<string, Texture> { [src] = square, [androidPath] = rounded };
            var jobs = new List<IconInfo>
            {
                new(androidPath, Path.Combine(target, "icon_android_512.png"), 512, 512),
                new(androidPath, Path.Combine(target, "icon_android_512.jpg"), 512, 512),
                new(androidPath, Path.Combine(target, "icon_android_1024.jpg"), 1024, 1024),
                new(src, Path.Combine(target, "icon_512.png"), 512, 512),
                new(src, Path.Combine(target, "icon_512.jpg"), 512, 512),
                new(src, Path.Combine(target, "icon_1024.jpg"), 1024, 1024),
            };
            var table = Jobs(src, target);
            listItem.AddRange(table);
            jobs.AddRange(table);
            // Each job is a picture of its own: resized and encoded side by side.
            var results = new ShotFileResult[jobs.Count];
            Parallel.For(0, jobs.Count, i =>
            {
                var job = jobs[i];
                var pic = ShotFiles.ResizeKeepingFormat(sources[job.srcPath], job.w, job.h);
                results[i] = pic == null ? new ShotFileResult(job.dstPath, ShotFileState.Failed, "cannot resize") : ShotFiles.Write(pic, job.dstPath);
            });
            foreach (var r in results) report.Add(r);
        }
    }
}
