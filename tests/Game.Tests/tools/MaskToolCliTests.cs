/*
 * Drives the asset tools in two ways: as a separate process on a full copy of the shipped assets,
 * and in-process on a tiny place that WriteFreshPlace builds from two drawings. Snapshot is the
 * main instrument: it is taken before and after a run, and comparing the two shows which files
 * were added, changed or merely rewritten. The in-process tests read the tools' exit code and
 * printed summary as well. GlobalState supplies the root, assets and data folders that the tests
 * write into, so the shipped assets are only read.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Engine.Gfx;
using Game.Tests.Support;
using Game.tools;

namespace Game.Tests.tools;

/// <summary>The mask tool's command-line entry on a copy of the shipped assets and on a fresh place.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class MaskToolCliTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own state
    /// and Dispose ends it.
    /// </summary>
    readonly GlobalState g = new();
    static string Shipped => Path.Combine(AppContext.BaseDirectory, "assets");

    public void Dispose() => g.Dispose();

    /// <summary>Every file under a folder with its content hash and write time.</summary>
    static Dictionary<string, (string hash, DateTime written)> Snapshot(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(root, f),
            f => (Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))), File.GetLastWriteTimeUtc(f)));

    /// <summary>
    /// File.Copy throws when the target exists, so the destination must start out without these
    /// files. Empty folders are not carried over, because only files are enumerated.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var t = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(t)!);
            File.Copy(f, t);
        }
    }

    (int code, string output) RunTool(string assets)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = g.Root };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "ColouringBook.dll"), "--make-masks", "--assets", assets, "--data-dir", g.DataDir })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs. Waiting first could hang, since a child
        // that fills one pipe's buffer blocks until somebody reads it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After two minutes the whole process tree is killed, and the -1 makes the caller's exit
        // code assertion fail with "timed out" as its message.
        if (!p.WaitForExit(120_000)) { p.Kill(true); return (-1, "timed out"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Decoded pixels are compared rather than file bytes, so a different PNG encoding of the same
    /// picture still passes.
    /// </summary>
    static byte[] Pixels(string path) => Texture.LoadFromData(File.ReadAllBytes(path), path)!.ToRgba();

    [Theory]
    [InlineData("animals", "turtle")]
    [InlineData("toys", "yoyo")]
    [InlineData("sample", "sample")]
    public void A_deleted_mask_is_rebuilt_with_the_same_regions_and_nothing_else_changes(string place, string id)
    {
        var assets = Path.Combine(g.Root, "copy");
        CopyTree(Shipped, assets);
        var mask = Path.Combine("GameRes", "image", place, "mask", id + ".png");
        var json = Path.Combine("GameRes", "image", place, "json", id + ".json");
        File.Delete(Path.Combine(assets, mask));
        File.Delete(Path.Combine(assets, json));
        // Taken after the two deletions, so the mask and the colour file are absent from it and
        // must show up later as exactly two extra entries.
        var before = Snapshot(assets);

        var (code, output) = RunTool(assets);
        Assert.True(code == 0, output);
        Assert.Contains("1 masks made", output);

        Assert.Equal(Pixels(Path.Combine(Shipped, mask)), Pixels(Path.Combine(assets, mask)));
        Assert.Equal(File.ReadAllText(Path.Combine(Shipped, json)), File.ReadAllText(Path.Combine(assets, json)));
        var after = Snapshot(assets);
        Assert.Equal(before.Count + 2, after.Count);
        // The stamp holds the write time too, so a file rewritten with identical bytes still
        // fails. A file that vanished makes the lookup throw.
        foreach (var (file, stamp) in before)
            Assert.True(after[file] == stamp, file + " was rewritten");

        // A second run finds everything in place and writes nothing.
        var (code2, output2) = RunTool(assets);
        Assert.True(code2 == 0, output2);
        Assert.Contains("0 masks made", output2);
        Assert.Equal(after, Snapshot(assets));
    }

    /// <summary>A place of two drawings with nothing made yet: a shape in a frame and two areas side by side.</summary>
    void WriteFreshPlace()
    {
        var root = g.AssetsDir;
        Directory.CreateDirectory(Path.Combine(root, "GameRes", "place"));
        Directory.CreateDirectory(Path.Combine(root, "GameRes", "guanka"));
        File.WriteAllText(Path.Combine(root, "GameRes", "place", "place_list.json"),
            """{ "places": [ { "id": "p", "title": "STR_PLACE_p", "type": "none", "language": "p" } ] }""");
        File.WriteAllText(Path.Combine(root, "GameRes", "guanka", "item_p.json"),
            """{ "type": "p", "items": [ { "id": "ring" }, { "id": "halves" } ] }""");
        static byte[] Drawing(Func<int, int, bool> line)
        {
            const int w = 64, h = 48;
            // The array starts as transparent black, so setting only the alpha byte of a pixel
            // yields an opaque black line. For pixel (31, 0) that is byte 31 * 4 + 3 = 127.
            var rgba = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    if (line(x, y)) rgba[(x + w * y) * 4 + 3] = 255;
            return Texture.FromRgba(w, h, rgba, TextureFormat.ARGB32).EncodeToPNG();
        }
        var draw = Path.Combine(root, "GameRes", "image", "p", "draw");
        Directory.CreateDirectory(draw);
        // The frame has sides two pixels thick. It encloses columns 12 to 49 and rows 12 to 35,
        // which gives two regions: the inside and the surround.
        File.WriteAllBytes(Path.Combine(draw, "ring.png"), Drawing((x, y) => (x is 10 or 11 or 50 or 51 && y is >= 10 and <= 37) || (y is 10 or 11 or 36 or 37 && x is >= 10 and <= 51)));
        // One black column at 31 runs the full height and leaves 31 columns on its left and 32 on
        // its right, again two regions.
        File.WriteAllBytes(Path.Combine(draw, "halves.png"), Drawing((x, _) => x == 31));
    }

    [Fact]
    public void Masks_are_written_only_where_missing()
    {
        WriteFreshPlace();
        var out1 = new StringWriter();
        Assert.Equal(0, MaskToolCli.MakeMasks(force: false, minRegion: null, out1));
        Assert.Contains("2 pictures: 2 masks made, 0 kept, 0 failed", out1.ToString());
        Assert.Contains("[" + new string('#', 30) + "] 2/2", out1.ToString());
        var image = Path.Combine(g.AssetsDir, "GameRes", "image", "p");
        foreach (var f in new[] { "mask/ring.png", "json/ring.json", "thumb/ring.png", "mask/halves.png", "json/halves.json", "thumb/halves.png" })
            Assert.True(File.Exists(Path.Combine(image, f)), f);
        // The -1 key is left out of the count, so the expected 2 covers just the two areas that
        // the drawing separates.
        Assert.Equal(2, MaskCheck.Groups(Texture.LoadFromData(File.ReadAllBytes(Path.Combine(image, "mask", "ring.png")))!).Count(kv => kv.Key != -1));
        Assert.Equal(2, MaskCheck.Groups(Texture.LoadFromData(File.ReadAllBytes(Path.Combine(image, "mask", "halves.png")))!).Count(kv => kv.Key != -1));
        var first = Snapshot(g.AssetsDir);

        var out2 = new StringWriter();
        Assert.Equal(0, MaskToolCli.MakeMasks(force: false, minRegion: null, out2));
        Assert.Contains("2 pictures: 0 masks made, 2 kept, 0 failed", out2.ToString());
        Assert.Contains("Thumbnails written: 0", out2.ToString());
        Assert.Equal(first, Snapshot(g.AssetsDir));

        // Forced, both are made again, to the same bytes.
        Assert.Equal(0, MaskToolCli.MakeMasks(force: true, minRegion: null, new StringWriter()));
        // Only the hashes are compared this time, because a forced run writes the files again and
        // their write times may differ.
        var forced = Snapshot(g.AssetsDir);
        Assert.All(first, kv => Assert.Equal(kv.Value.hash, forced[kv.Key].hash));
    }

    [Fact]
    public void The_tools_leave_the_child_s_own_pictures_alone()
    {
        WriteFreshPlace();
        Assert.True(Game.colouring.OwnPictureImport.Import(Game.Tests.colouring.OwnPictureFixtures.RingPng(80, 60), "ring.png", null, default).ok);
        Game.catalogue.GameLevelParse.main.RefreshOwnPictures();
        // The place from the assets plus the one holding the imported picture. This proves that
        // the import is visible to the game before the tools run, otherwise the checks below would
        // pass for nothing.
        Assert.Equal(2, Game.catalogue.LevelManager.main.placeTotal);
        var own = Snapshot(Path.Combine(g.DataDir, "GameRes"));

        var output = new StringWriter();
        Assert.Equal(0, MaskToolCli.MakeMasks(force: true, minRegion: null, output));
        // Two pictures and not three: the imported one is not counted even when everything is
        // forced.
        Assert.Contains("2 pictures: 2 masks made, 0 kept, 0 failed", output.ToString());
        Assert.Equal(0, MaskToolCli.MakeGuanka(new StringWriter()));
        Assert.False(File.Exists(Path.Combine(g.AssetsDir, "GameRes", "guanka_new", "item_mine.json")));
        Assert.Equal(own, Snapshot(Path.Combine(g.DataDir, "GameRes")));
    }

    /// <param name="blocked">A folder the command writes into, made a plain file so that nothing can be written there.</param>
    /// <param name="named">A file the command must name as not written.</param>
    [Theory]
    [InlineData("--make-masks", "GameRes/image/p/mask", "GameRes/image/p/mask/ring.png")]
    [InlineData("--make-masks", "GameRes/image/p/thumb", "GameRes/image/p/thumb/ring.png")]
    [InlineData("--make-guanka", "GameRes/guanka_new", "GameRes/guanka_new/item_p.json")]
    [InlineData("--prepare-drawings", "GameRes/image/p/draw_new", "GameRes/image/p/draw_new/guanka.json")]
    [InlineData("--make-sample", "GameRes/image/sample/draw", "GameRes/image/sample/draw/sample.png")]
    [InlineData("--make-ui-art", "Resources/App/UI/Home", "Resources/App/UI/Home/BtnPlay.png")]
    [InlineData("--make-ui-art", "Resources/AppCommon/UI/Guanka", "Resources/AppCommon/UI/Guanka/CellItemBgLock.png")]
    public void A_tool_command_that_cannot_write_a_file_names_it_and_fails(string command, string blocked, string named)
    {
        WriteFreshPlace();
        var blockedPath = Path.Combine(g.AssetsDir, blocked);
        // The parent has to exist so that the plain file can take the folder's name. Creating a
        // folder or a file beneath that path then fails.
        Directory.CreateDirectory(Path.GetDirectoryName(blockedPath)!);
        File.WriteAllText(blockedPath, "a file where the tool wants a folder");
        Game.tools.ToolImage.ForgetFailedWrites();
        // Only --prepare-drawings is given a place id after the command.
        var opt = Game.app.AppOptions.Parse(command == "--prepare-drawings"
            ? new[] { command, "p", "--assets", g.AssetsDir } : new[] { command, "--assets", g.AssetsDir });
        Assert.Empty(opt.errors);
        var output = new StringWriter();
        // The sample and UI art commands have their own entry points, and the remaining three go
        // through RunMaskTool, which picks by the parsed options.
        int code = opt.makeSample ? Game.app.Tools.RunMakeSample(opt.assetsDir, output)
            : opt.makeUiArt ? Game.app.Tools.RunMakeUiArt(opt.assetsDir, output)
            : Game.app.Tools.RunMaskTool(opt, output);
        var text = output.ToString();
        Assert.True(code != 0, text);
        Assert.Contains("FAILED:", text);
        Assert.Contains(Path.Combine(g.AssetsDir, named), text);
        // The success wording must be missing too, so that a failed run does not also claim to
        // have finished.
        Assert.DoesNotContain("written to", text);
        Assert.DoesNotContain("prepared", text);
    }

    [Fact]
    public void The_mask_sheet_shows_every_picture_by_both_methods_and_writes_nothing_under_the_assets()
    {
        WriteFreshPlace();
        var before = Snapshot(g.AssetsDir);
        // The sheets go to a folder of their own, so the asset snapshots can be compared for full
        // equality.
        var sheets = Path.Combine(g.Root, "sheets");
        var output = new StringWriter();
        Assert.Equal(0, MaskSheet.Write(sheets, output));
        var sheet = Texture.LoadFromData(File.ReadAllBytes(Path.Combine(sheets, "mask-sheet-p-1.png")))!;
        Assert.True(sheet.width > 0 && sheet.height > 0);
        Assert.Single(Directory.GetFiles(sheets));
        // The row holds the place, the picture and one region count for each gap method, both 2
        // here.
        Assert.Matches(@"p\s+ring\s+2\s+2\s", output.ToString());
        Assert.Matches(@"p\s+halves\s+2\s+2\s", output.ToString());
        Assert.Contains("0 of 2 pictures changed their region count", output.ToString());
        Assert.Equal(before, Snapshot(g.AssetsDir));
    }

    [Fact]
    public void A_drawing_that_cannot_be_read_fails_that_picture_and_the_run_goes_on()
    {
        WriteFreshPlace();
        // Plain text under a .png name cannot be decoded. The run must return 1 and still make the
        // other picture.
        File.WriteAllText(Path.Combine(g.AssetsDir, "GameRes", "image", "p", "draw", "ring.png"), "not a png");
        var output = new StringWriter();
        Assert.Equal(1, MaskToolCli.MakeMasks(force: false, minRegion: null, output));
        Assert.Contains("2 pictures: 1 masks made, 0 kept, 1 failed", output.ToString());
        Assert.False(File.Exists(Path.Combine(g.AssetsDir, "GameRes", "image", "p", "mask", "ring.png")));
        Assert.True(File.Exists(Path.Combine(g.AssetsDir, "GameRes", "image", "p", "mask", "halves.png")));
    }
}
