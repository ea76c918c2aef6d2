using Engine;
using Engine.UI;
using Game.ads;
using Game.app;
using Game.catalogue;
using Game.colouring;
using Game.screens;
using Game.services;
using Game.Tests.Support;
using Game.ui;

namespace Game.Tests.colouring;

/// <summary>The game screen's rules that need no board: the rating prompt's days, a level the list does not have,
/// and the banner's size.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class GameScreenRulesTests : GlobalStateTest
{
    readonly GameScreenHarness h;

    public GameScreenRulesTests() { h = new GameScreenHarness(tempDir); }

    public override void Dispose()
    {
        h.Dispose();
        base.Dispose();
    }

    [Fact]
    public void The_rating_prompt_waits_its_days_after_no_and_never_comes_back_after_yes()
    {
        var t0 = new DateTime(2024, 3, 1, 10, 0, 0);
        Common.clock = () => t0;
        SettingsStore.main.SetInt(AppVersion.STRING_KEY_APP_CHECK_FINISHED, 1);
        h.Start();
        Common.GetDayIndexOfUse();
        var opened = new List<string>();
        GameViewController.openRatingPage = () => opened.Add(AppVersion.main.strUrlComment);
        var screen = GameViewController.main;
        bool AskedOn(int day)
        {
            Common.clock = () => t0.AddDays(day - 1);
            ViewAlertManager.main.keyName = "";
            screen.ShowUserComment();
            return ViewAlertManager.main.keyName == GameViewController.STR_KEYNAME_VIEWALERT_COMMENT;
        }
        // No store page to rate on: nothing to ask.
        AppVersion.main.appVersionBase = new AppVersionBase();
        Assert.False(AskedOn(2));
        AppVersion.main.appVersionBase = new AppVersionBase { strUrlComment = "https://store.invalid/rate" };

        Assert.False(AskedOn(1));
        Assert.True(AskedOn(2));
        h.OpenAlert()!.OnClickBtnNo();
        Assert.Equal(2, SettingsStore.main.GetInt(GameViewController.KEY_COMMENT_LAST_TIME, 0));
        // The next picture the same day, and the day after, do not ask again.
        Assert.False(AskedOn(2));
        Assert.False(AskedOn(3));
        Assert.Empty(opened);

        Assert.True(AskedOn(4));
        h.OpenAlert()!.OnClickBtnYes();
        Assert.Equal(["https://store.invalid/rate"], opened);
        Assert.True(Common.GetBool(GameViewController.KEY_COMMENT + Common.GetAppVersion()));
        Assert.False(AskedOn(9));
        // Not in this version, also after a restart.
        GameViewController.isShowComment = false;
        Assert.False(AskedOn(12));
    }

    [Fact]
    public void The_rating_prompt_waits_for_the_store_check()
    {
        h.Start();
        AppVersion.main.appVersionBase = new AppVersionBase { strUrlComment = "https://store.invalid/rate" };
        Common.clock = () => DateTime.Now.AddDays(30);
        ViewAlertManager.main.keyName = "";
        GameViewController.main.ShowUserComment();
        Assert.Equal("", ViewAlertManager.main.keyName);
    }

    /// <summary>A stored level the place does not have, or a place without levels, opens nothing and is logged; a game
    /// screen shown on one anyway goes back.</summary>
    [Theory]
    [InlineData(0, 9999)]
    [InlineData(-1, 0)]
    [InlineData(99, 0)]
    public void A_level_the_list_does_not_have_is_logged_and_goes_back_to_the_list(int place, int level)
    {
        h.Start();
        var lm = LevelManager.main;
        lm.placeLevel = Math.Max(0, place);
        lm.ParseGuanka();
        lm.placeLevel = place;
        if (place != 0) lm.CleanGuankaList();
        lm.gameLevel = level;
        var home = HomeViewController.main;
        GameManager.main.GotoGame(home);
        h.Frame();
        Assert.Same(home, MainViewController.main.rootController);
        Assert.Contains(Errors, e => e.Contains("GotoGame: no picture at level", StringComparison.Ordinal));

        MainViewController.main.Push(GameViewController.main);
        h.Frames(3);
        Assert.Contains(Errors, e => e.Contains("UIGameFillColor: no picture at level", StringComparison.Ordinal));
        Assert.Same(home, MainViewController.main.rootController);
        Assert.True(home.isActive);
    }

    [Theory]
    [InlineData("320:50", 320, 50)]
    [InlineData("1280:100", 1280, 100)]
    [InlineData("320", 320, 0)]
    [InlineData("wide:12", 0, 12)]
    [InlineData("12:3:4", 12, 0)]
    [InlineData("", 0, 0)]
    [InlineData(null, 0, 0)]
    public void A_banner_size_is_width_and_height_split_at_the_first_colon(string? text, int w, int hgt) =>
        Assert.Equal((w, hgt), UIGameBase.ParseBannerSize(text));

    [Fact]
    public void A_received_banner_sets_the_heights_and_lays_the_view_out_again()
    {
        h.Start();
        var obj = new SceneObject("Game", h.app.canvasMain!.sceneObject);
        var view = obj.AddComponent<CountingGame>();
        view.OnGameAdKitFinish(AdKitCommon.AdType.INSERT, AdKitCommon.AdStatus.SUCCESFULL, "320:50");
        Assert.Equal(0, view.layouts);
        Assert.Equal(0f, GameManager.main.heightAdScreen);

        view.OnGameAdKitFinish(AdKitCommon.AdType.BANNER, AdKitCommon.AdStatus.SUCCESFULL, "320:50");
        Assert.Equal(1, view.layouts);
        var gm = GameManager.main;
        Assert.Equal(50f + Device.heightSystemHomeBar, gm.heightAdScreen, 3);
        // 800 window pixels are 1280 canvas units high and 10 world units.
        Assert.Equal(80f, gm.heightAdCanvas, 3);
        Assert.Equal(0.625f, gm.heightAdWorld, 3);

        // A failed banner keeps the heights, and the screen is laid out for it all the same.
        view.OnGameAdKitFinish(AdKitCommon.AdType.BANNER, AdKitCommon.AdStatus.FAIL, "");
        Assert.Equal(2, view.layouts);
        Assert.Equal(80f, gm.heightAdCanvas, 3);
    }

    public sealed class CountingGame : UIGameBase
    {
        public int layouts;
        public override void LayOut() => layouts++;
    }
}
