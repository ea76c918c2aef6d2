using Engine;
using Engine.UI;
using Game.app;

namespace Game.ui;

/// <summary>
/// A screen's plain background colour, given as the colour the window starts every frame from, while the screen is
/// shown; the colour before comes back when it goes. A full-screen rectangle would fill every pixel of the window a
/// second time each frame.
/// </summary>
public sealed class ScreenBackground : Component
{
    public Color color = Color.white;

    GameWindow? window;
    Color before;

    protected override void OnEnable()
    {
        window = AppSceneBase.main?.window;
        if (window == null) return;
        before = window.backgroundColor;
        window.backgroundColor = color;
    }

    protected override void OnDisable()
    {
        if (window != null && window.backgroundColor == color) window.backgroundColor = before;
        window = null;
    }
}
