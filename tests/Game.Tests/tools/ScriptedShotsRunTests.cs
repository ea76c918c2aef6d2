using Engine.Gfx;
using Game.Tests.Support;
using Game.tools;

namespace Game.Tests.tools;

/// <summary>
/// The tool edition in a real window under the virtual screen, by itself (<c>--tool --shots</c>): a phone upright, a
/// tablet lying (made from the larger-than-the-screen tablet's captures), and the icon pages with their icon sets. Every file has its device's size and is no flat picture; the rounded icon's corners
/// are see-through. A run whose output folder cannot be written fails and names the files.
/// </summary>
public sealed class ScriptedShotsRunTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cb-e2e-shots-" + Guid.NewGuid().ToString("N")[..8]);
    string Out => Path.Combine(dir, "out");
    string Output => Path.Combine(Out, "ProjectOutPut", "fillcolor", "colouringbook");

    public ScriptedShotsRunTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        // Pages that never say they are finished (a stand-in home screen) are captured after half a second, not ten.
        File.WriteAllText(Path.Combine(dir, "data", "settings.json"),
            "{\"" + ScreenShotViewController.KEY_SHOT_PAGE_TIMEOUT + "\":{\"t\":\"f\",\"v\":0.5},\"app_check_finished\":{\"t\":\"i\",\"v\":1}}");
    }

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>Decodes a picture; its size, how many colours a grid of samples shows and the range of their brightness.</summary>
    static (int w, int h, int colours, int range, Texture tex) Look(string path)
    {
        Assert.True(File.Exists(path), "missing " + path);
        var t = Texture.LoadFromData(File.ReadAllBytes(path)) ?? throw new InvalidDataException("not a picture: " + path);
        var rgba = t.ToRgba();
        var seen = new HashSet<int>();
        int lo = 255, hi = 0;
        for (int y = 0; y < 24; y++)
            for (int x = 0; x < 24; x++)
            {
                int px = (x * t.width / 24 + t.width / 48), py = (y * t.height / 24 + t.height / 48);
                int i = (px + py * t.width) * 4;
                seen.Add((rgba[i] >> 4) << 8 | (rgba[i + 1] >> 4) << 4 | rgba[i + 2] >> 4);
                int l = (rgba[i] * 3 + rgba[i + 1] * 6 + rgba[i + 2]) / 10;
                lo = Math.Min(lo, l); hi = Math.Max(hi, l);
            }
        return (t.width, t.height, seen.Count, hi - lo, t);
    }

    static void AssertPicture(string path, int w, int h)
    {
        var (pw, ph, colours, range, _) = Look(path);
        Assert.True((pw, ph) == (w, h), path + " is " + pw + "x" + ph + ", not " + w + "x" + h);
        Assert.True(colours >= 6 && range >= 60, path + " looks flat: " + colours + " colours, brightness range " + range);
    }

    static byte AlphaAt(Texture t, int x, int y) => t.ToRgba()[(x + y * t.width) * 4 + 3];

    [Fact]
    public void One_command_writes_the_store_set_of_the_chosen_devices_from_the_real_pages()
    {
        var (code, output) = GameProcess.RunArgs(dir, "--tool", "--shots", Out, "--devices", "480p:shu:en,ipad:heng:cn,icon");
        Assert.True(code == 0, output);
        Assert.Contains("0 failed", output);
        var shots = Path.Combine(Output, "screenshot");
        for (int p = 1; p <= 5; p++)
        {
            AssertPicture(Path.Combine(shots, "shu", "en", "480p", p + ".jpg"), 480, 800);
            // Larger than the virtual screen (1280 x 1024) on both sides: drawn off-screen.
            AssertPicture(Path.Combine(shots, "heng", "cn", "ipadpro", p + ".jpg"), 2732, 2048);
            AssertPicture(Path.Combine(shots, "heng", "cn", "ipad", p + ".jpg"), 2048, 1536);
            AssertPicture(Path.Combine(shots, "heng", "cn", "ipad", "png", p + ".png"), 2048, 1536);
        }

        var iconSource = Path.Combine(Out, "ResourceData", "fillcolor", "colouringbook");
        foreach (var variant in new[] { "icon", "iconhd" })
        {
            AssertPicture(Path.Combine(iconSource, variant, "icon.jpg"), 1024, 1024);
            var target = Path.Combine(Output, variant);
            var jobs = ImageConvert.Jobs(Path.Combine(iconSource, variant, "icon.jpg"), target);
            Assert.Equal(56, jobs.Count);
            foreach (var job in jobs)
            {
                var (w, h, _, _, _) = Look(job.dstPath);
                Assert.True((w, h) == (job.w, job.h), job.dstPath + " is " + w + "x" + h);
            }
            foreach (var (file, size) in new[] { ("icon_android.png", 1024), ("icon_android_512.png", 512), ("icon_android_512.jpg", 512),
                         ("icon_android_1024.jpg", 1024), ("icon_512.png", 512), ("icon_512.jpg", 512), ("icon_1024.jpg", 1024) })
                AssertPicture(Path.Combine(target, file), size, size);
            var xxxhdpi = Look(Path.Combine(target, "android", "mipmap-xxxhdpi", "ic_launcher.png"));
            Assert.Equal((192, 192), (xxxhdpi.w, xxxhdpi.h));
            var tile = Look(Path.Combine(target, "microsoft", "Square150x150Logo.scale-200.png"));
            Assert.Equal((300, 300), (tile.w, tile.h));

            // The Android icon's corners are cut away; the square icon keeps them.
            var rounded = Look(Path.Combine(target, "icon_android.png")).tex;
            foreach (var (x, y) in new[] { (0, 0), (1023, 0), (0, 1023), (1023, 1023), (20, 20) })
                Assert.Equal(0, AlphaAt(rounded, x, y));
            Assert.Equal(255, AlphaAt(rounded, 512, 512));
            Assert.Equal(255, AlphaAt(rounded, 512, 2));
            var launcher = Look(Path.Combine(target, "android", "mipmap-hdpi", "ic_launcher.png")).tex;
            Assert.Equal(0, AlphaAt(launcher, 0, 0));
            Assert.Equal(255, AlphaAt(Look(Path.Combine(target, "icon_512.png")).tex, 0, 0));
        }
        // The tool wrote nothing into the store-check state the app shares.
        Assert.Contains("\"app_check_finished\":{\"t\":\"i\",\"v\":1}", System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(Path.Combine(dir, "data", "settings.json")), @"\s", ""));
    }

    [Fact]
    public void A_run_whose_output_folder_cannot_be_written_fails_and_names_the_files()
    {
        // A plain file where the output folder would be: nothing can be made inside it, whoever runs the test.
        Directory.CreateDirectory(Out);
        File.WriteAllText(Path.Combine(Out, "ProjectOutPut"), "not a folder");
        var (code, output) = GameProcess.RunArgs(dir, "--tool", "--shots", Out, "--devices", "ad:en");
        Assert.True(code != 0, output);
        Assert.Contains("not written: " + Path.Combine(Output, "ad", "en", "ad_home_1024x500.png"), output);
        Assert.Contains("not written: " + Path.Combine(Output, "ad", "en", "ad_home_1080x480.png"), output);
        Assert.Contains("2 failed", output);
    }

    [Fact]
    public void A_device_list_that_names_nothing_stops_before_the_window_opens()
    {
        var (code, output) = GameProcess.RunArgs(dir, "--tool", "--shots", Out, "--devices", "480p,tablet");
        Assert.Equal(2, code);
        Assert.Contains("'tablet' names no device", output);
        Assert.False(Directory.Exists(Out));
    }
}
