using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Input;

namespace Game.app;

/// <summary>
/// Scripted input for tests and automation. One step a line:
/// tap X Y | tapobj NAME | drag X1 Y1 X2 Y2 MS | wheel X Y STEPS | key NAME | type TEXT | wait MS | size W H | shot FILE.png |
/// demo NAME | quit. Coordinates are window pixels from the top-left. Blank lines and lines starting with # are skipped.
/// A step that cannot be done (no object of that name, nowhere to type) ends the script with <see cref="failure"/>.
/// </summary>
public sealed class ScriptInput : IInputSource
{
    public abstract record Step;
    public sealed record Tap(float x, float y) : Step;
    /// <summary>Taps the centre of the topmost visible canvas object of this name.</summary>
    public sealed record TapObj(string name) : Step;
    /// <summary>Types the text into the focused input field.</summary>
    public sealed record TypeText(string text) : Step;
    public sealed record Drag(float x1, float y1, float x2, float y2, int ms) : Step;
    public sealed record Wheel(float x, float y, float steps) : Step;
    /// <summary>A key by its name (see <see cref="KeyNames"/>), with Ctrl and Shift held or not.</summary>
    public sealed record Key(string key, bool ctrl, bool shift) : Step;
    public sealed record Wait(int ms) : Step;
    public sealed record Shot(string file) : Step;
    /// <summary>Resizes the window to W x H pixels.</summary>
    public sealed record Size(int width, int height) : Step;
    public sealed record Quit : Step;
    /// <summary>Opens a developer demo by name (see Game.ui.DemoActions).</summary>
    public sealed record Demo(string name) : Step;

    readonly List<Step> steps;
    int index;
    int frameInStep;
    readonly Stopwatch clock = new();
    Vector2 pointer; // top-left pixels

    /// <summary>A screenshot the app should write once this frame is drawn.</summary>
    public string? pendingShot;
    /// <summary>A developer demo the app should open before the next frame.</summary>
    public string? pendingDemo;
    /// <summary>A window size the app should apply before the next frame.</summary>
    public (int width, int height)? pendingSize;
    public bool quitRequested { get; private set; }
    /// <summary>Why the script stopped early (a step that could not be done); null while all goes well.</summary>
    public string? failure { get; private set; }

    /// <summary>The centre, in window pixels from the top-left, of the topmost visible object of a name; null when
    /// none shows. Set by the app; without it <c>tapobj</c> fails.</summary>
    public Func<string, Vector2?>? findObject;
    /// <summary>Whether an input field has the focus. Set by the app; without it <c>type</c> fails.</summary>
    public Func<bool>? hasFocusedInput;
    Vector2 tapAt;
    public bool finished => index >= steps.Count;

    public ScriptInput(List<Step> steps) { this.steps = steps; }

    public static ScriptInput? Load(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Script: cannot read " + path + ": " + e.Message);
            return null;
        }
        var steps = new List<Step>();
        for (int n = 0; n < lines.Length; n++)
        {
            var s = Parse(lines[n], out var err);
            if (s != null) steps.Add(s);
            else if (err != null) Log.Error($"Script {path}:{n + 1}: {err}; line skipped");
        }
        return new ScriptInput(steps);
    }

    /// <summary>One line to a step; null with <paramref name="error"/> null for blank and comment lines.</summary>
    public static Step? Parse(string line, out string? error)
    {
        error = null;
        var t = line.Trim();
        if (t.Length == 0 || t.StartsWith('#')) return null;
        var p = t.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        bool F(int i, out float v) => float.TryParse(i < p.Length ? p[i] : "", NumberStyles.Float, CultureInfo.InvariantCulture, out v);
        bool I(int i, out int v) => int.TryParse(i < p.Length ? p[i] : "", NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v >= 0;
        switch (p[0].ToLowerInvariant())
        {
            case "tap" when p.Length == 3 && F(1, out var x) && F(2, out var y): return new Tap(x, y);
            case "tapobj" when p.Length >= 2: return new TapObj(string.Join(' ', p.Skip(1)));
            // The rest of the line is the text, inner spaces kept.
            case "type" when p.Length >= 2: return new TypeText(t[(t.IndexOfAny([' ', '\t']) + 1)..].TrimStart());
            case "drag" when p.Length == 6 && F(1, out var x1) && F(2, out var y1) && F(3, out var x2) && F(4, out var y2) && I(5, out var ms):
                return new Drag(x1, y1, x2, y2, ms);
            case "wheel" when p.Length == 4 && F(1, out var wx) && F(2, out var wy) && F(3, out var st): return new Wheel(wx, wy, st);
            case "key" when p.Length == 2:
                var k = ParseKey(p[1]);
                if (k == null) { error = "unknown key " + p[1]; return null; }
                return k;
            case "wait" when p.Length == 2 && I(1, out var wms): return new Wait(wms);
            case "shot" when p.Length >= 2: return new Shot(string.Join(' ', p.Skip(1)));
            case "size" when p.Length == 3 && I(1, out var sw) && I(2, out var sh):
                if (sw < 200 || sh < 200 || sw > 16384 || sh > 16384) { error = "size wants W H between 200 and 16384"; return null; }
                return new Size(sw, sh);
            case "quit" when p.Length == 1: return new Quit();
            case "demo" when p.Length == 2: return new Demo(p[1].ToLowerInvariant());
        }
        error = "bad step '" + t + "'";
        return null;
    }

    /// <summary>Key names such as "e", "1", "delete", "ctrl+z", "ctrl+s", "escape".</summary>
    public static Key? ParseKey(string name)
    {
        bool ctrl = false, shift = false;
        var parts = name.ToLowerInvariant().Split('+');
        foreach (var m in parts[..^1])
        {
            if (m is "ctrl" or "control") ctrl = true;
            else if (m == "shift") shift = true;
            else return null;
        }
        var k = parts[^1];
        return KeyNames.IsKnown(k) ? new Key(k, ctrl, shift) : null;
    }

    static Vector2 Flip(Vector2 topLeft, int h) => new(topLeft.X, h - topLeft.Y);

    public void Poll(InputFrame f, int screenHeight)
    {
        f.pointer = Flip(pointer, screenHeight);
        if (finished) return;
        var step = steps[index];
        bool first = frameInStep == 0;
        if (first) clock.Restart();
        frameInStep++;
        switch (step)
        {
            case Tap t:
                TapFrame(f, new Vector2(t.x, t.y), screenHeight);
                break;
            case TapObj o:
                if (first)
                {
                    var at = findObject?.Invoke(o.name);
                    if (at == null)
                    {
                        Fail("tapobj " + o.name + ": no visible object of that name");
                        break;
                    }
                    tapAt = at.Value;
                    Log.Info("Script: tapobj " + o.name + " at " + (int)tapAt.X + " " + (int)tapAt.Y);
                }
                TapFrame(f, tapAt, screenHeight);
                break;
            case TypeText y:
                if (hasFocusedInput?.Invoke() != true)
                {
                    Fail("type: no input field has the focus");
                    break;
                }
                foreach (var r in y.text.EnumerateRunes()) f.chars.Add(r.Value);
                Next();
                break;
            case Drag d:
                int moves = Math.Max(2, d.ms / 16);
                var a = new Vector2(d.x1, d.y1);
                var b = new Vector2(d.x2, d.y2);
                if (frameInStep == 1)
                {
                    pointer = a;
                    f.touches.Add(new Touch(0, Flip(a, screenHeight), TouchPhase.Began));
                }
                else if (frameInStep <= moves + 1)
                {
                    pointer = Vector2.Lerp(a, b, (frameInStep - 1) / (float)moves);
                    f.touches.Add(new Touch(0, Flip(pointer, screenHeight), TouchPhase.Moved));
                }
                else
                {
                    pointer = b;
                    f.touches.Add(new Touch(0, Flip(b, screenHeight), TouchPhase.Ended));
                    Next();
                }
                f.pointer = Flip(pointer, screenHeight);
                break;
            case Wheel w:
                pointer = new Vector2(w.x, w.y);
                f.pointer = Flip(pointer, screenHeight);
                f.zoomSteps = w.steps;
                Next();
                break;
            case Key k:
                f.PressKeyNamed(k.key);
                f.ctrl = k.ctrl;
                f.shift = k.shift;
                Next();
                break;
            case Wait w:
                if (!first && clock.ElapsedMilliseconds >= w.ms) Next();
                break;
            case Shot s:
                pendingShot = s.file;
                Next();
                break;
            case Size z:
                pendingSize = (z.width, z.height);
                Next();
                break;
            case Demo d:
                pendingDemo = d.name;
                Next();
                break;
            case Quit:
                quitRequested = true;
                Next();
                break;
        }
    }

    // Down and up in separate frames, as a real finger does.
    void TapFrame(InputFrame f, Vector2 topLeft, int screenHeight)
    {
        pointer = topLeft;
        f.pointer = Flip(pointer, screenHeight);
        var phase = frameInStep switch { 1 => TouchPhase.Began, 2 => TouchPhase.Stationary, _ => TouchPhase.Ended };
        f.touches.Add(new Touch(0, f.pointer, phase));
        if (phase == TouchPhase.Ended) Next();
    }

    /// <summary>Ends the script here: the app quits with an error.</summary>
    void Fail(string why)
    {
        failure = why;
        Log.Error("Script: " + why);
        quitRequested = true;
        index = steps.Count;
    }

    void Next()
    {
        index++;
        frameInStep = 0;
    }
}
