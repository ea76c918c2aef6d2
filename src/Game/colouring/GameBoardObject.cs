using Engine;
using Engine.UI;
using Game.app;

namespace Game.colouring;

/// <summary>
/// The colouring board's object in the world container: the board lives as long as this object, so clearing the
/// world removes the board and frees its textures. Each frame it routes the first touch to the world (the board's
/// quad) and runs the board's pinch and wheel zoom; the scene root draws it with the world.
/// </summary>
public sealed class GameBoardObject : Component, IWorldDraw
{
    public const string OBJECT_NAME = "GameFillColor";

    public GameFillColor? board { get; private set; }
    OrthoCamera? cam;

    /// <summary>Makes a board for <paramref name="camera"/> in a new object under <paramref name="world"/>.</summary>
    public static GameBoardObject Create(SceneObject world, OrthoCamera camera)
    {
        var obj = new SceneObject(OBJECT_NAME, world);
        var holder = obj.AddComponent<GameBoardObject>();
        holder.cam = camera;
        holder.board = new GameFillColor(camera);
        return holder;
    }

    protected override void Update()
    {
        if (board == null || cam == null) return;
        WorldPointer.main.Process(cam);
        board.Update();
    }

    public void Draw() => board?.Render();

    protected override void OnDestroy()
    {
        board?.Destroy();
        board = null;
    }
}
