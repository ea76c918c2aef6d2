/*
 * Checks what ShotFiles.SaveCapture leaves on disk and what ShotFolders.Clear deletes or refuses
 * to delete. The save tests build a picture in memory with Ramp, save it below tempDir and read
 * the file back, so they judge the bytes written and not only the returned state. The Clear tests
 * lay out real folders below tempDir/dev and look at which files survive. The log lines come from
 * the inherited logs list, which is locked at each use. The last test works on path strings alone
 * and touches no disk.
 */
using Engine;
using Engine.Gfx;
using Game.Tests.Support;
using Game.tools;

namespace Game.Tests.tools;

/// <summary>Writing the store set's files: the size a capture is saved at, files that are there, promotional pictures
/// without alpha, writes that fail, and clearing the output folder.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class ShotFilesTests : GlobalStateTest
{
    /// <summary>
    /// Small sizes keep the encoding quick. SaveCapture takes the size of the finished file from
    /// here, not from the capture it is given.
    /// </summary>
    static readonly ShotDeviceInfo Phone = new() { name = "iphone", width = 120, height = 200, isMain = true };
    static readonly ShotDeviceInfo Promo = new() { name = "ad", width = 96, height = 48, isMain = true };

    /// <summary>A picture of w × h with a colour ramp, so its pixels are not all alike.</summary>
    static Texture Ramp(int w, int h, byte alpha = 255)
    {
        // Four bytes a pixel, in the order red, green, blue, alpha.
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Red grows with x and green with y. Integer division keeps both below 255: at w =
                // 120 the last column gives 119 * 255 / 120 = 252, so the casts lose nothing.
                int i = (x + y * w) * 4;
                rgba[i] = (byte)(x * 255 / w); rgba[i + 1] = (byte)(y * 255 / h); rgba[i + 2] = 90; rgba[i + 3] = alpha;
            }
        return Texture.FromRgba(w, h, rgba, TextureFormat.RGBA32);
    }

    /// <summary>
    /// Goes back through the file, so the checks see what the encoder stored.
    /// </summary>
    static Texture Decode(string path) => Texture.LoadFromData(File.ReadAllBytes(path))!;

    [Theory]
    [InlineData(120, 200, false)]
    [InlineData(119, 200, true)]
    [InlineData(120, 199, true)]
    [InlineData(60, 100, true)]
    public void A_capture_is_resized_when_either_side_differs(int w, int h, bool resize)
    {
        // Each side counts by itself: 119 x 200 is one column short and is resized. So is 60 x
        // 100, although its proportions equal the device's.
        Assert.Equal(resize, ShotFiles.NeedsResize(w, h, Phone.width, Phone.height));
        // A window the system held back on one side only: the file still has the device's size.
        var path = Path.Combine(tempDir, "shot" + w + "x" + h + ".jpg");
        Assert.Equal(ShotFileState.Written, ShotFiles.SaveCapture(Ramp(w, h), Phone, path, overwrite: false).state);
        var saved = Decode(path);
        Assert.Equal((Phone.width, Phone.height), (saved.width, saved.height));
    }

    [Fact]
    public void A_file_that_is_there_is_kept_and_the_log_says_so_unless_overwrite()
    {
        // The folder "out" is not made here, so the first save has to create it.
        var path = Path.Combine(tempDir, "out", "1.jpg");
        Assert.Equal(ShotFileState.Written, ShotFiles.SaveCapture(Ramp(120, 200), Phone, path, false).state);
        var first = File.ReadAllBytes(path);
        // A write logs a line of its own. The first save's line must go, or the DoesNotContain
        // below would find it and blame the second save.
        lock (logs) logs.Clear();

        // The second picture differs from the first; with the same picture an overwritten file
        // could have equal bytes and the check would prove nothing.
        var again = ShotFiles.SaveCapture(Invert(Ramp(120, 200)), Phone, path, false);
        Assert.Equal(ShotFileState.Kept, again.state);
        Assert.Equal(first, File.ReadAllBytes(path));
        lock (logs)
        {
            Assert.Contains(logs, l => l.text.Contains("kept the existing " + path));
            Assert.DoesNotContain(logs, l => l.text.Contains("截屏了一张照片"));
        }

        Assert.Equal(ShotFileState.Written, ShotFiles.SaveCapture(Invert(Ramp(120, 200)), Phone, path, true).state);
        // Different bytes show that the inverted picture replaced the first one, beyond what the
        // state claims.
        Assert.NotEqual(first, File.ReadAllBytes(path));
        lock (logs) Assert.Contains(logs, l => l.text == "截屏了一张照片: " + path);
    }

    /// <summary>
    /// Turns red and green round (0 becomes 255, 252 becomes 3) and leaves blue and alpha as they
    /// are. That is enough to make a file with other bytes at the same size.
    /// </summary>
    static Texture Invert(Texture t)
    {
        var rgba = t.ToRgba();
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = (byte)(255 - rgba[i]); rgba[i + 1] = (byte)(255 - rgba[i + 1]); }
        return Texture.FromRgba(t.width, t.height, rgba, TextureFormat.RGBA32);
    }

    [Fact]
    public void A_promotional_picture_is_a_24_bit_png_even_when_the_capture_had_alpha()
    {
        var path = Path.Combine(tempDir, "ad_home_96x48.png");
        // Alpha 180 makes the source see-through in every pixel, so an opaque file can only come
        // from the save dropping the alpha.
        Assert.Equal(ShotFileState.Written, ShotFiles.SaveCapture(Ramp(96, 48, alpha: 180), Promo, path, false).state);
        // Offset 25 follows from the PNG layout: 8 signature bytes, 4 of chunk length, 4 of chunk
        // type, 4 + 4 of width and height, and 1 of bit depth come first.
        var bytes = File.ReadAllBytes(path);
        // IHDR's colour type (byte 25): 2 is RGB without alpha.
        Assert.Equal(2, bytes[25]);
        var back = Decode(path);
        Assert.True(back.isOpaque);
    }

    [Fact]
    public void A_write_that_fails_names_the_file()
    {
        // A plain file where the folder would be: no folder can be made there, whoever runs the test.
        File.WriteAllText(Path.Combine(tempDir, "blocked"), "not a folder");
        var path = Path.Combine(tempDir, "blocked", "shu", "1.jpg");
        var r = ShotFiles.SaveCapture(Ramp(120, 200), Phone, path, false);
        // The failure comes back as a result that carries the path, not as an exception, so a run
        // can collect it in its report.
        Assert.Equal((ShotFileState.Failed, path), (r.state, r.path));
        var report = new ShotRunReport();
        report.Add(r);
        Assert.False(report.ok);
        Assert.Contains(report.Summary(), l => l.Contains("not written: " + path));
    }

    /// <summary>
    /// The defaults make a usable pair; the refusal test passes its own type or key to spoil one
    /// part.
    /// </summary>
    ShotFolders Folders(string type = "fillcolor", string key = "colouringbook") => new(Path.Combine(tempDir, "dev"), type, key);

    [Fact]
    public void Clear_deletes_the_output_folder_of_this_app_only()
    {
        var f = Folders();
        // Several levels below outputRoot, so Clear has to delete a filled tree and not just an
        // empty folder.
        var mine = Path.Combine(f.outputRoot, "screenshot", "shu", "en", "480p");
        // A sibling: same type folder, other app key. It would go too if Clear worked one level
        // too high.
        var other = Path.Combine(tempDir, "dev", "ProjectOutPut", "fillcolor", "otherapp");
        var icons = Path.Combine(f.iconSourceRoot, "icon");
        foreach (var d in new[] { mine, other, icons }) { Directory.CreateDirectory(d); File.WriteAllText(Path.Combine(d, "1.jpg"), "x"); }
        // The reason is passed as the assertion message, so a refusal shows up in the test output.
        Assert.True(f.Clear(out var why), why);
        Assert.False(Directory.Exists(f.outputRoot));
        Assert.True(File.Exists(Path.Combine(other, "1.jpg")));
        Assert.True(File.Exists(Path.Combine(icons, "1.jpg")));
        // Nothing left to clear is no failure.
        Assert.True(f.Clear(out _));
    }

    [Theory]
    [InlineData("", "colouringbook")]
    [InlineData("fillcolor", "")]
    [InlineData("fillcolor", "0")]
    [InlineData("fillcolor", "..")]
    [InlineData("..", "..")]
    [InlineData("fillcolor", "../fillcolor")]
    public void Clear_refuses_a_folder_with_a_part_not_set_or_not_a_plain_name(string type, string key)
    {
        // What a blank or climbing part would reach: the parent folders, with other apps' output in them.
        var keep = Path.Combine(tempDir, "dev", "ProjectOutPut", "fillcolor", "otherapp", "1.jpg");
        // The kept file lies where bad parts would lead. An empty key or "../fillcolor" resolves
        // to ProjectOutPut/fillcolor, ".." to ProjectOutPut, and ".." for both parts climbs to
        // tempDir itself.
        Directory.CreateDirectory(Path.GetDirectoryName(keep)!);
        File.WriteAllText(keep, "x");
        Assert.False(Folders(type, key).Clear(out var why));
        Assert.NotEqual("", why);
        Assert.True(File.Exists(keep));
    }

    [Fact]
    public void Clear_refuses_a_blank_root_and_an_output_folder_that_is_a_link()
    {
        Assert.False(new ShotFolders("", "fillcolor", "colouringbook").Clear(out var why));
        Assert.Contains("root", why);

        var elsewhere = Path.Combine(tempDir, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        File.WriteAllText(Path.Combine(elsewhere, "precious.txt"), "x");
        var f = Folders();
        // Only the parent is created, because the link has to take the place of outputRoot itself.
        Directory.CreateDirectory(Path.GetDirectoryName(f.outputRoot)!);
        Directory.CreateSymbolicLink(f.outputRoot, elsewhere);
        Assert.False(f.Clear(out why));
        // Refusing is not enough: the message must name the link, and the file behind it must
        // still be there.
        Assert.Contains("link", why);
        Assert.True(File.Exists(Path.Combine(elsewhere, "precious.txt")));
    }

    /// <summary>
    /// "/a/bc" begins with the same letters as "/a/b" but is a sibling, so a bare prefix test would
    /// be wrong. "/a/b/../c" resolves to "/a/c", and a trailing slash still means the folder
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("/a/b/c", "/a/b", true)]
    [InlineData("/a/b", "/a/b", false)]
    [InlineData("/a/b/", "/a/b", false)]
    [InlineData("/a/bc", "/a/b", false)]
    [InlineData("/a/b/../c", "/a/b", false)]
    [InlineData("/a", "/a/b", false)]
    public void Inside_means_strictly_below(string path, string dir, bool inside) =>
        Assert.Equal(inside, ShotFolders.IsStrictlyInside(path, dir));
}
