using Engine;

namespace Game.colouring;

/// <summary>The game's shared state and the way into the game screen.</summary>
public class GameManager
{
    static GameManager? main_;
    public static GameManager main => main_ ??= new GameManager();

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

    /// <summary>Opens the game screen from <paramref name="fromController"/>. Until navigation exists
    /// the caller shows the board itself.</summary>
    public void GotoGame(object? fromController)
    {
        fromUIViewController = fromController;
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
