using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.app;
using Game.catalogue;
using Game.colouring;
using Game.screens;
using Game.ui;

namespace Game.Tests.colouring;

/// <summary>
/// The app's scene, frame by frame without a window, on the shipped catalogue and templates, with a data folder of
/// its own: the home screen, and the game screen opened through <see cref="GameManager.GotoGame"/>. A board needs the
/// GL thread, so a test that opens a picture runs everything inside the GPU fixture.
/// </summary>
sealed class GameScreenHarness : IDisposable
{
    readonly Game.Tests.Support.DataFolderRestore oldDataDir = new();
    public readonly Scene scene = new();
    public readonly string dataDir;
    public AppScene app = null!;
    public OrthoCamera cam = null!;
    const float Dt = 1 / 60f;

    public GameScreenHarness(string root)
    {
        dataDir = Path.Combine(root, "data");
        DataPaths.DataDir = dataDir;
        DataPaths.AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets");
        Game.Tests.Support.GlobalState.ResetSingletons();
        WorldPointer.main = new WorldPointer();
    }

    public string SavedFile(string id) => Path.Combine(dataDir, "color", id + ".png");

    public void Start(int w = 1280, int h = 800)
    {
        StartupHooks.attachPopUpManager ??= PopUpManager.AttachTo;
        Screen.Set(w, h);
        Scene.main = scene;
        cam = new OrthoCamera(w, h) { orthographicSize = 5 };
        app = AppScene.Build<AppScene>(scene, cam);
        Frame();
    }

    public void Frame()
    {
        MainThread.Drain();
        scene.SetScreenSize(Screen.width, Screen.height);
        scene.Update(Dt);
        Routines.main.Update(Dt);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Opens level <paramref name="level"/> of the first place from the home screen, as a level tap does, and
    /// answers the start-again question (new when <paramref name="isNew"/>; no answer when null).</summary>
    public UIGameFillColor Open(int level = 0, bool fromHistory = false, bool? isNew = true)
    {
        var lm = LevelManager.main;
        lm.placeLevel = 0;
        lm.ParseGuanka();
        lm.gameLevel = level;
        GameManager.main.GotoGame(HomeViewController.main, fromHistory);
        Frame();
        var view = Assert.IsType<UIGameFillColor>(GameViewController.gameBase);
        if (isNew != null && view.gameSelector!.isShown)
        {
            if (isNew.Value) view.gameSelector.OnClickBtnNew();
            else view.gameSelector.OnClickBtnContinue();
        }
        Frame();
        // The mask comes in place a moment after the picture shows.
        for (int i = 0; i < 500 && view.gameFillColor is { rtMainPaint: not null, isMaskReady: false }; i++)
        {
            Thread.Sleep(2);
            Frame();
        }
        return view;
    }

    public bool onGameScreen => Game.app.MainViewController.main.rootController == GameViewController.main;

    /// <summary>Centres of <paramref name="n"/> regions of the board's mask, each well inside its region.</summary>
    public static List<(int x, int y)> Regions(GameFillColor board, int n)
    {
        var mask = board.texPicMask!;
        var raw = mask.RawSpan.ToArray();
        int w = mask.width, h = mask.height;
        uint At(int x, int y) => BitConverter.ToUInt32(raw, (x + w * y) * 4);
        var seen = new HashSet<uint>();
        var found = new List<(int, int)>();
        for (int y = 8; y < h - 8 && found.Count < n; y += 7)
            for (int x = 8; x < w - 8 && found.Count < n; x += 7)
            {
                uint c = At(x, y);
                // Opaque, not a line, and the same colour eight pixels round: the middle of a region.
                if (raw[(x + w * y) * 4] != 255 || (c & 0xFFFFFF00) == 0 || seen.Contains(c)) continue;
                if (At(x - 8, y) != c || At(x + 8, y) != c || At(x, y - 8) != c || At(x, y + 8) != c) continue;
                seen.Add(c);
                found.Add((x, y));
            }
        Assert.Equal(n, found.Count);
        return found;
    }

    /// <summary>A tap (down, then up in the next frame) on picture pixel (x, y) of the board, and one more frame.</summary>
    public void TapPixel(GameFillColor b, int x, int y)
    {
        var (c, size) = b.meshTex.bounds;
        var world = new Vector2(c.X - size.X / 2 + (x + 0.5f) / b.picWidth * size.X, c.Y - size.Y / 2 + (y + 0.5f) / b.picHeight * size.Y);
        var p = cam.WorldToScreenPoint(world);
        Engine.Input.Input.Set(f => { f.pointer = p; f.touches.Add(new Touch(0, p, TouchPhase.Began)); });
        Frame();
        Engine.Input.Input.Set(f => { f.pointer = p; f.touches.Add(new Touch(0, p, TouchPhase.Ended)); });
        Frame();
        Engine.Input.Input.Set(_ => { });
        // The screen shows what the fill changed in the frame after it.
        Frame();
    }

    /// <summary>A key press in one frame.</summary>
    public void Key(Raylib_cs.KeyboardKey key, bool ctrl = false, bool shift = false)
    {
        Engine.Input.Input.Set(f => { f.keysPressed.Add(key); f.ctrl = ctrl; f.shift = shift; });
        Frame();
        Engine.Input.Input.Set(_ => { });
    }

    /// <summary>The painting's colour at picture pixel (x, y).</summary>
    public static (byte r, byte g, byte b) PaintAt(GameFillColor b, int x, int y)
    {
        var c = b.GetColorOfPosUV(new Vector2((x + 0.5f) / b.picWidth, (y + 0.5f) / b.picHeight));
        var (r, g, bl, _) = c.ToBytes();
        return (r, g, bl);
    }

    /// <summary>The question box on show (it opens a frame after it is asked for), or null.</summary>
    public UIViewAlert? OpenAlert()
    {
        for (int i = 0; i < 3; i++)
        {
            Frame();
            var a = ViewAlertManager.main.ui;
            if (a != null && !a.isDestroyed && !a.isClosing) return a;
        }
        return null;
    }

    public void Dispose()
    {
        foreach (var r in scene.roots.ToArray()) r.Destroy();
        Engine.Input.Input.Set(_ => { });
        Game.Tests.Support.GlobalState.ResetSingletons();
        oldDataDir.Dispose();
    }
}
