using Engine;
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

    /// <summary>True when the game screen was opened from the saved paintings: it goes on with the saved painting
    /// without asking whether to start again.</summary>
    public bool fromHistory;

    /// <summary>Opens the game screen on the current level (<c>GameLevelParse.main.GetItemInfo()</c>), pushed on the
    /// navigation stack of <paramref name="fromController"/>. A level the list does not have (a stale index, an empty
    /// list) is logged and nothing opens: the child stays where they were.</summary>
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
        if (GameLevelParse.main.GetItemInfo() == null)
        {
            Log.Error("GotoGame: no picture at level " + LevelManager.main.gameLevel + " of place " + LevelManager.main.placeLevel);
            return;
        }
        navi.Push(GameViewController.main);
    }

    /// <summary>Opens the current level again on the game view on show (the question first, as at its opening).</summary>
    public void GotoPlayAgain() => GameViewController.gameBase?.UpdateGuankaLevel(LevelManager.main.gameLevel);

    /// <summary>The game view's mode while one is on show; 0 (and writes ignored) otherwise.</summary>
    public int gameMode
    {
        get => GameViewController.gameBase != null ? UIGameBase.gameMode : 0;
        set
        {
            if (GameViewController.gameBase == null) return;
            UIGameBase.gameMode = value;
            Log.Debug("GameScene.gameBase.gameMode = " + value);
        }
    }

    public void PreLoadDataForWeb() { }
}
