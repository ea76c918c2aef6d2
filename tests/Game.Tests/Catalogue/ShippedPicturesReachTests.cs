using System.Text.Json;
using Engine;
using Game.app;
using Game.catalogue;
using Game.colouring;
using Game.screens;
using Game.Tests.colouring;
using Game.Tests.Support;
using Game.ui;

namespace Game.Tests.Catalogue;

/// <summary>Every picture of the shipped catalogue, reached as a child reaches it: from the home's play button, through
/// its place's cell and its own cell, to the game screen with the picture and its mask on the board.</summary>
[Collection(GpuCollection.Name)]
public sealed class ShippedPicturesReachTests : GlobalStateTest
{
    readonly GpuFixture gpu;
    readonly GameScreenHarness h;
    static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "assets");

    public ShippedPicturesReachTests(GpuFixture gpu)
    {
        this.gpu = gpu;
        h = new GameScreenHarness(tempDir);
    }

    public override void Dispose()
    {
        gpu.Run(h.Dispose);
        base.Dispose();
    }

    /// <summary>The ids of a list in a shipped file, read here from the file itself rather than through the catalogue.</summary>
    static List<string> Ids(string file, string array)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Shipped, "GameRes", file)));
        return doc.RootElement.GetProperty(array).EnumerateArray().Select(e => e.GetProperty("id").GetString()!).ToList();
    }

    static UIViewController? Top => MainViewController.main.rootController;

    static UIPictureCellItem CellAt(UITableViewControllerBase list, int index) => (UIPictureCellItem)ListCells.At(list, index);

    /// <summary>Frames until the pickers' loader has shown every picture asked for.</summary>
    void FramesUntilPictures() => Pump(() => { h.Frame(); return ThumbnailLoader.main.pendingCount == 0; });

    /// <param name="w">A wide window shows a place's cells at once; a narrow one scrolls to them.</param>
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(480, 800)]
    public void Every_shipped_picture_opens_from_play_through_its_place_and_its_level_cell(int w, int ht)
    {
        var placeIds = Ids(Path.Combine("place", "place_list.json"), "places");
        Assert.NotEmpty(placeIds);
        int reached = 0, expectedTotal = 0;
        gpu.Run(() =>
        {
            h.Start(w, ht);
            // In portrait the home comes a tenth of a second after the first frame.
            for (int i = 0; i < 30 && !HomeViewController.isShown; i++) h.Frame();
            for (int p = 0; p < placeIds.Count; p++)
            {
                HomeViewController.main.OnPlay();
                h.Frames(2);
                var places = PlaceViewController.main.ui!;
                places.tableView!.ScrollToRow(p / places.oneCellNum);
                h.Frame();
                CellAt(places, p).OnItemClick();
                h.Frames(2);
                Assert.Same(GuankaViewController.main, Top);
                var expected = Ids(Path.Combine("guanka", "item_" + placeIds[p] + ".json"), "items");
                expectedTotal += expected.Count;
                Assert.Equal(expected, GuankaViewController.main.uiGuanka!.listItem.Cast<ItemInfo>().Select(l => l.id));
                for (int i = 0; i < expected.Count; i++)
                {
                    // The picker is built again on the way back from the game screen.
                    var levels = GuankaViewController.main.uiGuanka!;
                    levels.tableView!.ScrollToRow(i / levels.oneCellNum);
                    h.Frame();
                    FramesUntilPictures();
                    var cell = CellAt(levels, i);
                    var thumb = "GameRes/image/" + placeIds[p] + "/thumb/" + expected[i] + ".png";
                    Assert.Equal(thumb, cell.pictureKey);
                    Assert.NotNull(cell.imageBg!.sprite);
                    Assert.Same(ThumbnailLoader.main.Peek(thumb), cell.imageBg.sprite);
                    Assert.False(cell.IsLock());

                    cell.OnItemClick();
                    h.Frame();
                    Assert.Same(GameViewController.main, Top);
                    var view = Assert.IsType<UIGameFillColor>(GameViewController.gameBase);
                    // Opened from its cell, the picture is loaded once the child chose to start anew or go on.
                    Assert.True(view.gameSelector!.isShown, expected[i]);
                    view.gameSelector.OnClickBtnNew();
                    h.Frame();
                    var board = view.gameFillColor;
                    Assert.True(board != null, expected[i] + ": no board; " + string.Join("; ", Errors));
                    for (int k = 0; k < 500 && !board.isMaskReady; k++)
                    {
                        Thread.Sleep(2);
                        h.Frame();
                    }
                    Assert.Equal(expected[i], GameLevelParse.main.GetItemInfo()!.id);
                    Assert.True(board.isMaskReady, expected[i]);
                    Assert.True(board.picWidth > 0, expected[i]);
                    Assert.Equal((board.texPic!.width, board.texPic.height), (board.texPicMask!.width, board.texPicMask.height));
                    reached++;

                    // Nothing coloured: back leaves at once.
                    BackKey.Press();
                    h.Frames(2);
                    Assert.Same(GuankaViewController.main, Top);
                }
                BackKey.Press();
                h.Frames(2);
                BackKey.Press();
                h.Frames(2);
                Assert.Same(HomeViewController.main, Top);
            }
        });
        Assert.Equal(expectedTotal, reached);
        Assert.True(reached >= placeIds.Count);
        Assert.Empty(Errors);
    }
}
