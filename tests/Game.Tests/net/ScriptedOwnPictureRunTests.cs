using System.Text;
using System.Text.Json;
using Game.Tests.Support;
using static Game.Tests.colouring.OwnPictureFixtures;

namespace Game.Tests.net;

/// <summary>
/// The real game in a real window, through its own buttons: the online pictures from a server on 127.0.0.1, from the
/// home's button to a downloaded drawing filled by a tap; and a file dropped onto the window, coloured, and found under
/// "My pictures" after a restart. The screenshots are the evidence.
/// </summary>
public sealed class ScriptedOwnPictureRunTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cb-e2e-own-" + Guid.NewGuid().ToString("N")[..8]);
    readonly LocalHttpServer server = new();

    public ScriptedOwnPictureRunTests() => Directory.CreateDirectory(Path.Combine(dir, "data"));

    public void Dispose()
    {
        server.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    const int W = 1280, H = 800;
    static readonly (int r, int g, int b) Track = (232, 200, 150);

    static string Shipped(params string[] parts) => Path.Combine([AppContext.BaseDirectory, "assets", .. parts]);

    /// <summary>The fourth colour of the first palette pack (the cell "ColorCell4").</summary>
    static (int r, int g, int b) PaletteColour()
    {
        using var packs = JsonDocument.Parse(File.ReadAllText(Shipped("GameRes", "colorboard", "colorpacks.json")));
        var hex = packs.RootElement.GetProperty("colorpacks")[0].GetProperty("colors")[3].GetString()!;
        return (Convert.ToInt32(hex[1..3], 16), Convert.ToInt32(hex[3..5], 16), Convert.ToInt32(hex[5..7], 16));
    }

    /// <summary>The index of "My pictures" in the place picker: right after the shipped places.</summary>
    static int MyPicturesCell()
    {
        using var list = JsonDocument.Parse(File.ReadAllText(Shipped("GameRes", "place", "place_list.json")));
        return list.RootElement.GetProperty("places").GetArrayLength();
    }

    /// <summary>The settings file of a start that is not the first, in a given language, with more entries.</summary>
    void Settings(int language, string more = "") => File.WriteAllText(Path.Combine(dir, "data", "settings.json"),
        "{\"" + Game.app.AppString.STR_KEY_NOT_FIRST_RUN + "\":{\"t\":\"i\",\"v\":1},\"" + Game.app.AppString.STR_KEY_LANGUAGE
        + "\":{\"t\":\"i\",\"v\":" + language + "}" + more + "}");

    (int code, string output) Run(string script) => GameProcess.Run(dir, script, "--size", $"{W}x{H}");

    ShotImage Shot(string name) => new(Path.Combine(dir, name));

    /// <summary>A point well inside the ring's inner region on the game screen: the middle of the area under the tool bar.</summary>
    static (int x, int y) InsideRing => (W / 2, H / 2 + H / 16);

    const string ColourIt = """
        waitfor BtnNew
        wait 300
        tapobj BtnNew
        wait 500
        tapobj BtnColor
        waitfor ColorCell4
        wait 300
        tapobj ColorCell4
        wait 400
        """;

    [Fact]
    public void An_online_picture_is_reached_from_the_home_downloaded_and_filled_by_a_tap()
    {
        server.Route(Game.net.NetImageUrls.URL_IMAGE_SORT_360_KIDS, LocalHttpServer.Reply.Text(200,
            """{"items":[{"cat":"Animals","cid":"a&b=c"},{"cat":"Sea","cid":"7"},{"cat":"Toys","cid":"8"}]}"""));
        var pics = new[] { RingPng(400, 300), RingPng(300, 300), RingPng(300, 400) };
        var data = string.Join(",", pics.Select((_, i) => "{\"id\":\"" + i + "\",\"url\":\"" + server.Url("/pic/" + i + ".png") + "\"}"));
        server.RoutePath("/index.php", LocalHttpServer.Reply.Text(200, "{\"total\":3,\"data\":[" + data + "]}"));
        // The list's own fetch comes at once; the tap's download takes its time, so the ring is seen.
        int first = 0;
        server.Route("/pic/0.png", () => new LocalHttpServer.Reply(200, pics[0], Interlocked.Increment(ref first) == 1 ? 0 : 1500));
        server.Route("/pic/1.png", new LocalHttpServer.Reply(200, pics[1]));
        server.Route("/pic/2.png", new LocalHttpServer.Reply(200, pics[2]));
        // In Chinese; the dropped file's run is in English.
        Settings(Game.app.Language.LANGUAGE_CHINESE, ",\"KEY_NET_IMAGE_STORAGE_HOST\":{\"t\":\"s\",\"v\":\"" + server.Url("")
            + "\"},\"KEY_NET_IMAGE_SERVICE_HOST\":{\"t\":\"s\",\"v\":\"" + server.Url("") + "\"}");
        var colour = PaletteColour();
        var (x, y) = InsideRing;

        var (code, output) = Run($"""
            waitfor BtnNetImage
            wait 500
            shot home.png
            tapobj BtnNetImage
            waitfor NetSortCell2
            wait 400
            shot sort.png
            size 800 1280
            wait 700
            shot sort_portrait.png
            size 480 800
            wait 700
            shot sort_narrow.png
            size {W} {H}
            wait 700
            tapobj NetSortCell0
            waitfor NetImageCell2
            wait 1200
            shot list.png
            size 800 1280
            wait 900
            shot list_portrait.png
            size 480 800
            wait 900
            shot list_narrow.png
            size {W} {H}
            wait 900
            tapobj NetImageCell0
            waitfor BtnCancel
            shot ring.png
            {ColourIt}
            tap {x} {y}
            wait 500
            shot coloured.png
            quit
            """);
        Assert.True(code == 0, output);
        Assert.Contains("/index.php?%20c=WallPaper&a=getAppsByCategory&cid=a%26b%3Dc&start=0&count=96&from=360chrome", server.Targets);
        Assert.Contains("UINetImage: 3 entries", output);
        Assert.Contains("UINetImageList: 3 entries", output);
        Assert.Contains("OwnPictureOpener: open mine_1", output);

        // Three category cards a row at the top; in the list, the three rings.
        var sort = Shot("sort.png");
        Assert.True(sort.Count((225, 240, 252), 3, 0, H / 6, W, H / 2) > 5000, "the blue category card");
        var list = Shot("list.png");
        Assert.True(list.Count((0, 0, 0), 40, 0, H / 6, W, H / 2 + H / 6) > 2000, "the rings in the list");
        foreach (var narrow in new[] { "sort_portrait.png", "sort_narrow.png", "list_portrait.png", "list_narrow.png" })
            Assert.True(Shot(narrow).w < W, narrow);
        // The ring: its track on the board over the darkened screen.
        Assert.True(Shot("ring.png").Count(Track, 8) > 2000, "the progress ring");
        // The downloaded drawing, filled where it was tapped and nowhere outside its ring.
        var coloured = Shot("coloured.png");
        Assert.True(coloured.Near(x, y, colour, 6), "the fill " + coloured.At(x, y));
        Assert.False(coloured.Near(40, H - 40, colour, 6));
    }

    [Fact]
    public void A_dropped_file_shows_the_ring_is_coloured_and_is_in_My_pictures_after_a_restart_and_a_bad_one_writes_nothing()
    {
        File.WriteAllBytes(Path.Combine(dir, "ring.png"), RingPng(2048, 2048));
        File.WriteAllText(Path.Combine(dir, "notes.png"), "shopping: milk, eggs\n");
        Settings(Game.app.Language.LANGUAGE_ENGLISH);
        var colour = PaletteColour();
        var (x, y) = InsideRing;

        var (code, output) = Run($"""
            wait 500
            drop notes.png
            waitfor BtnYes
            wait 300
            shot bad.png
            tapobj BtnYes
            wait 900
            drop ring.png
            waitfor BtnCancel
            shot ring.png
            {ColourIt}
            tap {x} {y}
            wait 500
            shot coloured.png
            tapobj BtnPopTool
            waitfor BtnSave
            wait 300
            tapobj BtnSave
            waitfor BtnYes
            wait 300
            tapobj BtnYes
            wait 900
            quit
            """);
        Assert.True(code == 0, output);
        Assert.Contains("OwnPictureOpener: notes.png STR_OWN_PICTURE_NOT_PICTURE", output);
        Assert.Contains("OwnPictureOpener: open mine_1", output);
        Assert.True(Shot("ring.png").Count(Track, 8) > 2000, "the progress ring");
        Assert.True(Shot("coloured.png").Near(x, y, colour, 6), "the fill " + Shot("coloured.png").At(x, y));
        // The bad file added nothing: one picture, made from the ring.
        var items = File.ReadAllText(Path.Combine(dir, "data", "GameRes", "guanka", "item_mine.json"));
        Assert.Contains("\"source\": \"ring.png\"", items);
        Assert.DoesNotContain("notes", items);
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "data", "GameRes", "image", "mine", "draw")));

        // A new start: the place "My pictures" has it, and it opens with its colour.
        var (code2, output2) = Run($"""
            wait 500
            tapobj BtnPlay
            waitfor PlaceCell{MyPicturesCell()}
            wait 600
            shot places.png
            tapobj PlaceCell{MyPicturesCell()}
            waitfor LevelCell0
            wait 600
            shot mine.png
            tapobj LevelCell0
            waitfor BtnContinue
            wait 300
            tapobj BtnContinue
            wait 900
            shot continued.png
            quit
            """);
        Assert.True(code2 == 0, output2);
        Assert.Contains("Place picker: place " + MyPicturesCell() + " (mine)", output2);
        Assert.True(Shot("continued.png").Near(x, y, colour, 6), "after a restart " + Shot("continued.png").At(x, y));
    }
}
