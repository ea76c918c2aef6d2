namespace Engine.UI;

/// <summary>
/// Runs a scene inside the window's frame: before the game's own update it fits every canvas to the window,
/// delivers pointer events and updates the components; after the world is drawn it draws the canvases, and those
/// marked to be drawn on top at the end of the frame.
/// A touch that begins on a raycast target is kept from the world objects (<see cref="WorldPointer.blockedByUi"/>).
/// </summary>
public sealed class CanvasHost : IDisposable
{
    readonly GameWindow window;
    readonly Scene scene;
    readonly Func<System.Numerics.Vector2, bool> blocked;

    CanvasHost(GameWindow window, Scene scene)
    {
        this.window = window;
        this.scene = scene;
        blocked = scene.eventSystem.IsPointerOverUi;
        window.PreUpdate += PreUpdate;
        window.DrawCanvas += scene.Draw;
        window.DrawTop += scene.DrawOnTop;
        WorldPointer.main.blockedByUi = blocked;
        scene.SetScreenSize(window.width, window.height);
    }

    public static CanvasHost Attach(GameWindow window, Scene? scene = null) => new(window, scene ?? Scene.main);

    void PreUpdate(float dt)
    {
        scene.SetScreenSize(window.width, window.height);
        scene.eventSystem.Process();
        scene.Update(dt);
    }

    public void Dispose()
    {
        window.PreUpdate -= PreUpdate;
        window.DrawCanvas -= scene.Draw;
        window.DrawTop -= scene.DrawOnTop;
        if (WorldPointer.main.blockedByUi == blocked) WorldPointer.main.blockedByUi = null;
    }
}
