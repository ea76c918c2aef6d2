using Engine;
using Game.app;
using Game.catalogue;
using Game.ui;

namespace Game.colouring;

/// <summary>The game's shared state and the way into the game screen.</summary>
public class GameManager
{
    static GameManager? main_;
    public static GameManager main => main_ ??= new GameManager();
    internal static void Reset() => main_ = null;

    public object? fromUIViewController;
    public float heightAdWorld;
    public float heightAdScreen;
    public float heightAdCanvas;
    /// <summary>Screenshot tool mode: the board shows the mask instead of the picture.</summary>
    public bool isLoadGameScreenShot;
    public bool isShowGameAdInsert;
    public string prefabGame = "";

    /// <summary>The open board, while a game view exists.</summary>
    public GameFillColor? gameBoard;
    static int gameModeValue;

    /// <summary>True when the game screen was opened from the saved paintings: it opens the saved painting without
    /// asking whether to start again or go on.</summary>
    public bool fromHistory;

    /// <summary>Opens the game screen on the current level (<c>GameLevelParse.main.GetItemInfo()</c>), pushed on
    /// <paramref name="fromController"/>'s navigation stack. <paramref name="fromHistory"/>: see <see cref="fromHistory"/>.</summary>
    public void GotoGame(object? fromController, bool fromHistory = false)
    {
        fromUIViewController = fromController;
        this.fromHistory = fromHistory;
        var navi = (fromController as UIViewController)?.naviController;
        if (navi == null)
        {
            Log.Error("GotoGame: " + (fromController?.GetType().Name ?? "nothing") + " is not on a navigation stack");
            return;
        }
        var info = GameLevelParse.main.GetItemInfo();
        if (info == null)
        {
            Log.Error("GotoGame: no picture at level " + LevelManager.main.gameLevel + " of place " + LevelManager.main.placeLevel);
            return;
        }
        // Until the game screen exists the developer colouring screen stands in for it; it always goes on with the
        // saved painting, as the game screen does when opened from the saved paintings.
        DevColouringViewController.main.picture = info;
        navi.Push(DevColouringViewController.main);
    }

    public void GotoPlayAgain(int level) => gameBoard?.UpdateGuankaLevel(level);

    public int gameMode
    {
        get => gameBoard != null ? gameModeValue : 0;
        set
        {
            if (gameBoard == null) return;
            gameModeValue = value;
            Log.Debug("GameScene.gameBase.gameMode = " + value);
        }
    }

    public void PreLoadDataForWeb() { }
}
