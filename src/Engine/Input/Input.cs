using System.Numerics;
using Raylib_cs;

namespace Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>The keys the game's shortcuts use, by name, so game code needs no windowing types.</summary>
public enum Key { E, S, Y, Z, Delete }

/// <summary>Keys by the names scripts use: "a"–"z", "0"–"9", "delete" ("del"), "backspace", "escape" ("esc"),
/// "enter" ("return"), "space" and the arrows "left", "right", "up", "down". Lower case.</summary>
public static class KeyNames
{
    public static bool IsKnown(string name) => Of(name) != null;

    internal static KeyboardKey? Of(string k) => k switch
    {
        { Length: 1 } when k[0] is >= 'a' and <= 'z' => (KeyboardKey)((int)KeyboardKey.A + (k[0] - 'a')),
        { Length: 1 } when k[0] is >= '0' and <= '9' => (KeyboardKey)((int)KeyboardKey.Zero + (k[0] - '0')),
        "delete" or "del" => KeyboardKey.Delete,
        "backspace" => KeyboardKey.Backspace,
        "escape" or "esc" => KeyboardKey.Escape,
        "enter" or "return" => KeyboardKey.Enter,
        "space" => KeyboardKey.Space,
        "left" => KeyboardKey.Left,
        "right" => KeyboardKey.Right,
        "up" => KeyboardKey.Up,
        "down" => KeyboardKey.Down,
        _ => null,
    };
}

/// <summary>One finger. Positions are screen pixels with the origin at the bottom-left.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase);

/// <summary>What the input looked like in one frame.</summary>
public sealed class InputFrame
{
    public readonly List<Touch> touches = new();
    /// <summary>The pointer (mouse) position, bottom-left origin.</summary>
    public Vector2 pointer;
    /// <summary>Zoom steps this frame (mouse wheel or trackpad pinch), positive zooms in.</summary>
    public float zoomSteps;
    public readonly HashSet<KeyboardKey> keysPressed = new();
    /// <summary>Characters typed this frame (Unicode code points), for text fields.</summary>
    public readonly List<int> chars = new();
    public bool ctrl;
    public bool shift;
    /// <summary>The secondary (right) mouse button went down, respectively up, this frame; at <see cref="pointer"/>.</summary>
    public bool secondaryDown, secondaryUp;

    /// <summary>Presses the key of that name (see <see cref="KeyNames"/>) this frame; false for a name it does not know.</summary>
    public bool PressKeyNamed(string name)
    {
        if (KeyNames.Of(name) is not { } k) return false;
        keysPressed.Add(k);
        return true;
    }

    public void Clear()
    {
        touches.Clear();
        zoomSteps = 0;
        keysPressed.Clear();
        chars.Clear();
        ctrl = shift = false;
        secondaryDown = secondaryUp = false;
    }
}

/// <summary>Something that fills in the input of a frame: the real mouse and keyboard, or a script.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame, int screenHeight);
}

/// <summary>The frame's input for the whole game. The mouse is one touch.</summary>
public static class Input
{
    static readonly InputFrame frame = new();
    public static IInputSource? source;

    public static InputFrame current => frame;
    public static int touchCount => frame.touches.Count;
    public static Touch GetTouch(int i) => frame.touches[i];
    public static Vector2 pointerPosition => frame.pointer;
    public static float zoomSteps => frame.zoomSteps;

    public static bool GetKeyDown(KeyboardKey k) => frame.keysPressed.Contains(k);
    /// <summary>Escape or the device's back button went down this frame.</summary>
    public static bool GetBackKeyDown() => frame.keysPressed.Contains(KeyboardKey.Escape) || frame.keysPressed.Contains(KeyboardKey.Back);
    public static bool ctrl => frame.ctrl;
    public static bool shift => frame.shift;

    public static bool GetKeyDown(Key k) => frame.keysPressed.Contains(k switch
    {
        Key.E => KeyboardKey.E,
        Key.S => KeyboardKey.S,
        Key.Y => KeyboardKey.Y,
        Key.Z => KeyboardKey.Z,
        _ => KeyboardKey.Delete,
    });

    /// <summary>The first touch when one is down, else the pointer.</summary>
    public static Vector2 GetInputPosition() => frame.touches.Count > 0 ? frame.touches[0].position : frame.pointer;

    /// <summary>Whether the last poll brought anything new: a touch that began, moved or ended, the pointer moved, a
    /// wheel step, a key or a typed character. A finger held still is not new.</summary>
    public static bool hadEvents { get; private set; }
    static Vector2 lastPointer;

    public static void Poll(int screenHeight) => Poll(screenHeight, null);

    /// <summary>Polls the source with the window's height, then moves every position by <paramref name="map"/> (bottom-left
    /// origin both sides): the window shows a screen of another size.</summary>
    public static void Poll(int windowHeight, Func<Vector2, Vector2>? map)
    {
        frame.Clear();
        source?.Poll(frame, windowHeight);
        if (map != null)
        {
            frame.pointer = map(frame.pointer);
            for (int i = 0; i < frame.touches.Count; i++)
            {
                var t = frame.touches[i];
                frame.touches[i] = t with { position = map(t.position) };
            }
        }
        hadEvents = HasEvents(frame, lastPointer);
        lastPointer = frame.pointer;
    }

    internal static bool HasEvents(InputFrame f, Vector2 lastPointer)
    {
        if (f.pointer != lastPointer || f.zoomSteps != 0 || f.keysPressed.Count > 0 || f.chars.Count > 0
            || f.secondaryDown || f.secondaryUp) return true;
        for (int i = 0; i < f.touches.Count; i++)
            if (f.touches[i].phase != TouchPhase.Stationary) return true;
        return false;
    }

    /// <summary>Reads the real mouse and keyboard, or <paramref name="scripted"/> when one is given.</summary>
    public static void UseDesktopOr(IInputSource? scripted) => source = scripted ?? new RaylibInputSource();

    /// <summary>For tests: set the frame directly.</summary>
    public static void Set(Action<InputFrame> fill)
    {
        frame.Clear();
        fill(frame);
    }
}

/// <summary>The real mouse and keyboard through raylib.</summary>
public sealed class RaylibInputSource : IInputSource
{
    bool wasDown;

    public void Poll(InputFrame f, int screenHeight)
    {
        var m = Raylib.GetMousePosition();
        var p = new Vector2(m.X, screenHeight - m.Y);
        f.pointer = p;
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !wasDown) f.touches.Add(new Touch(0, p, TouchPhase.Began));
        else if (down) f.touches.Add(new Touch(0, p, Raylib.GetMouseDelta() == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        else if (wasDown) f.touches.Add(new Touch(0, p, TouchPhase.Ended));
        wasDown = down;
        f.secondaryDown = Raylib.IsMouseButtonPressed(MouseButton.Right);
        f.secondaryUp = Raylib.IsMouseButtonReleased(MouseButton.Right);
        // A trackpad pinch reaches GLFW as wheel steps with ctrl held; both zoom the same way.
        f.zoomSteps = Raylib.GetMouseWheelMove();
        f.ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        f.shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            f.keysPressed.Add((KeyboardKey)k);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            f.chars.Add(c);
    }
}
