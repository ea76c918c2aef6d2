using System.Numerics;
using Engine;
using Engine.Input;
using Game.catalogue;
using Game.colouring;
using Game.db;
using Raylib_cs;
using Color = Engine.Color;

namespace Game.app;

/// <summary>
/// A bare colouring screen on one picture, until the real game screen exists: the board plus a strip of
/// colours, with a back tile at its left. Keys: Ctrl+Z undo, Ctrl+Y redo, Delete clear, Ctrl+S save, E straw,
/// 1-9 colours, Escape back (through the one back key: its controller takes it).
/// </summary>
public sealed class DevColouringScreen
{
    public static readonly Color[] Palette =
    {
        Color.FromBytes(230, 57, 70), Color.FromBytes(244, 162, 97), Color.FromBytes(255, 214, 10),
        Color.FromBytes(82, 183, 136), Color.FromBytes(69, 123, 157), Color.FromBytes(155, 93, 229),
        Color.FromBytes(255, 143, 171), Color.FromBytes(150, 100, 60), Color.FromBytes(120, 200, 240),
    };

    readonly GameWindow window;
    public readonly GameFillColor board;
    public readonly ColorItemInfo info;
    int lastW, lastH;
    string status = "";
    /// <summary>Seconds the message stays up; 0 when none is shown.</summary>
    double statusLeft;
    /// <summary>The back tile or the back key: the owner leaves the screen.</summary>
    public Action? callbackBack;
    readonly Func<Vector2, bool>? blockedBefore;

    /// <param name="picture">The level to open; when null, the one of <paramref name="pictureId"/> is looked up.</param>
    public DevColouringScreen(GameWindow window, string? pictureId, ColorItemInfo? picture = null)
    {
        this.window = window;
        window.clearColor = new Raylib_cs.Color(236, 232, 226, 255);
        info = picture ?? FindPicture(pictureId);
        board = new GameFillColor(window.camera);
        board.toolBarHeightWorld = () => 2 * window.camera.orthographicSize * BarHeightPx / Math.Max(1, window.height);
        board.LoadGamePic(info, isNew: false);
        if (board.isJournalRestored) Game.ui.UIToast.ShowRestored();
        lastW = window.width;
        lastH = window.height;
        blockedBefore = WorldPointer.main.blockedByUi;
        // A tap on the colour strip picks a colour and never reaches the picture; the canvas keeps its own taps.
        WorldPointer.main.blockedByUi = p => window.height - p.Y < BarHeightPx || blockedBefore?.Invoke(p) == true;
    }

    float BarHeightPx => Math.Max(56, window.height * 160f / 1536f);

    /// <summary>The level with this id in the catalogue (the first level of the first place without an id),
    /// made the current place and level. Falls back to the first level when the id is unknown.</summary>
    public static ColorItemInfo FindPicture(string? id)
    {
        var lm = LevelManager.main;
        int places = lm.placeTotal;
        for (int p = 0; p < places && !string.IsNullOrEmpty(id); p++)
        {
            lm.placeLevel = p;
            lm.ParseGuanka();
            var list = GameLevelParse.main.listGuanka;
            int idx = list.FindIndex(l => l.id == id);
            if (idx >= 0)
            {
                lm.gameLevel = idx;
                return list[idx];
            }
        }
        lm.placeLevel = 0;
        lm.ParseGuanka();
        // The developer fixture (the sample) is no place of the catalogue, but this screen opens it by id.
        if (GameLevelParse.FindDeveloperLevel(id) is { } fixture) return fixture;
        if (!string.IsNullOrEmpty(id)) Log.Error("FindPicture: no picture '" + id + "' in the catalogue, opening the first one");
        if (GameLevelParse.main.listGuanka.Count > 0)
        {
            lm.gameLevel = 0;
            return GameLevelParse.main.listGuanka[0];
        }
        Log.Error("FindPicture: the catalogue has no pictures");
        return new ColorItemInfo { id = "", pic = "", picmask = "" };
    }

    const double StatusSeconds = 2.5;

    void Say(string s)
    {
        status = s;
        statusLeft = StatusSeconds;
        Log.Info(s);
    }

    public void Update(float dt)
    {
        // The overlay is drawn by hand: the message goes away here, in the tick's logic, and that needs a frame.
        if (statusLeft > 0 && (statusLeft -= dt) <= 0)
        {
            statusLeft = 0;
            Redraw.Mark();
        }
        if (window.width != lastW || window.height != lastH)
        {
            lastW = window.width; lastH = window.height;
            board.LayOut();
        }
        if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began)
        {
            var p = Input.GetTouch(0).position;
            var topLeft = new Vector2(p.X, window.height - p.Y);
            if (InBackTile(topLeft)) { callbackBack?.Invoke(); return; }
            var hit = SwatchAt(topLeft);
            if (hit >= 0) { board.colorFill = Palette[hit]; board.ShowStraw(false); }
        }
        WorldPointer.main.Process(window.camera);
        board.Update();

        var f = Input.current;
        if (f.ctrl && Input.GetKeyDown(KeyboardKey.Z)) board.OnDelLast();
        else if (f.ctrl && Input.GetKeyDown(KeyboardKey.Y)) board.OnRedo();
        else if (Input.GetKeyDown(KeyboardKey.Delete)) board.DoDeleteAll();
        else if (f.ctrl && Input.GetKeyDown(KeyboardKey.S))
        {
            bool ok = DBColor.main.SaveWork(info, board.EncodePaintingPng());
            if (ok)
            {
                board.MarkSaved();
                // The painting and its row are written: the journal has nothing left to keep.
                board.EndJournal();
            }
            Say(ok ? "Saved" : "Could not save");
        }
        else if (Input.GetKeyDown(KeyboardKey.E)) board.ShowStraw(!board.IsStrawActive());
        for (int i = 0; i < 9; i++)
            if (Input.GetKeyDown((KeyboardKey)((int)KeyboardKey.One + i))) { board.colorFill = Palette[i]; board.ShowStraw(false); }
    }

    public void DrawWorld() => board.Render();

    (float x, float y, float s) SwatchGeometry(int i)
    {
        float bar = BarHeightPx, s = bar * 0.7f;
        // Narrow (portrait) windows shrink the swatches so all nine fit between the back tile and the right edge.
        float room = window.width - 2 * (bar * 1.1f);
        if (9 * s + 8 * s * 0.25f > room) s = Math.Max(8, room / 11f);
        float gap = s * 0.25f;
        float total = 9 * s + 8 * gap;
        float x0 = (window.width - total) / 2;
        return (x0 + i * (s + gap), (bar - s) / 2, s);
    }

    (float x, float y, float s) BackTileGeometry()
    {
        float bar = BarHeightPx, s = bar * 0.7f;
        return (bar * 0.2f, (bar - s) / 2, s);
    }

    static bool Inside((float x, float y, float s) square, Vector2 topLeft) =>
        topLeft.X >= square.x && topLeft.X < square.x + square.s && topLeft.Y >= square.y && topLeft.Y < square.y + square.s;

    bool InBackTile(Vector2 topLeft) => Inside(BackTileGeometry(), topLeft);

    int SwatchAt(Vector2 topLeft)
    {
        for (int i = 0; i < 9; i++)
            if (Inside(SwatchGeometry(i), topLeft)) return i;
        return -1;
    }

    public void DrawOverlay()
    {
        float bar = BarHeightPx;
        Raylib.DrawRectangle(0, 0, window.width, (int)bar, new Raylib_cs.Color(250, 246, 238, 255));
        Raylib.DrawRectangle(0, (int)bar - 2, window.width, 2, new Raylib_cs.Color(220, 212, 200, 255));
        var (bx, by, bs) = BackTileGeometry();
        Raylib.DrawRectangleRounded(new Rectangle(bx, by, bs, bs), 0.3f, 8, new Raylib_cs.Color(230, 222, 210, 255));
        // A left-pointing arrow head.
        Raylib.DrawTriangle(new Vector2(bx + bs * 0.3f, by + bs * 0.5f), new Vector2(bx + bs * 0.68f, by + bs * 0.78f),
            new Vector2(bx + bs * 0.68f, by + bs * 0.22f), new Raylib_cs.Color(90, 80, 70, 255));
        var cur = board.colorFill;
        for (int i = 0; i < 9; i++)
        {
            var (x, y, s) = SwatchGeometry(i);
            var (r, g, b, _) = Palette[i].ToBytes();
            var rect = new Rectangle(x, y, s, s);
            Raylib.DrawRectangleRounded(rect, 0.3f, 8, new Raylib_cs.Color(r, g, b, (byte)255));
            if (Palette[i] == cur && !board.IsStrawActive())
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(x - 4, y - 4, s + 8, s + 8), 0.3f, 8, 3, new Raylib_cs.Color(60, 60, 60, 255));
        }
        if (statusLeft > 0)
            Raylib.DrawText(status, 12, (int)(bar + 10), 20, new Raylib_cs.Color(60, 60, 60, 255));
    }

    public void Close()
    {
        WorldPointer.main.blockedByUi = blockedBefore;
        board.Destroy();
    }
}
