/*
 * Runs the mask-making jobs from a column of buttons painted with raylib calls, and shows the last
 * result and the latest picture. The constructor starts the two workers, hooks the scene's
 * callbacks and builds the button list. Update turns a new touch into at most one click, clicks
 * call the workers, and the callbacks leave their outcome in the status text, the counters and the
 * shown texture. DrawOverlay only reads that state. Raylib's window must be open before a picture
 * arrives, because showing one uploads a texture.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Game.catalogue;
using Raylib_cs;

namespace Game.tools;

/// <summary>
/// The tool scene of the desktop tool edition, drawn straight with raylib until the view framework exists:
/// the mask tool's buttons (masks, thumbnails and new drawings of one place folder, level files), the
/// picture being processed and a progress line. Steps run 0.5 s apart on frame time, so the screen shows
/// every picture as it is made.
/// </summary>
public sealed class MaskToolScreen
{
    readonly GameWindow window;
    public readonly CreateMaskScene scene = new();
    public readonly AutoGuankaJson guanka = new();
    string status = "";
    int done, total;
    double startedAt;
    Texture2D shown;
    /// <summary>
    /// True only while shown holds a loaded texture, so it guards both unloading and drawing.
    /// </summary>
    bool hasShown;

    /// <summary>
    /// The visible test is asked again for each draw and each touch, so a greyed button also
    /// refuses clicks.
    /// </summary>
    sealed record Button(string label, Func<bool> visible, Action click);
    readonly List<Button> buttons;

    const int ButtonW = 230, ButtonH = 44, Gap = 12, Margin = 16;

    public MaskToolScreen(GameWindow window)
    {
        this.window = window;
        window.clearColor = new Raylib_cs.Color(236, 232, 226, 255);
        scene.Start();
        guanka.Start();
        scene.callbackPicture = r =>
        {
            done++;
            status = r.place + "/" + r.id + ": " + (r.failed ? "failed, " + r.error : r.made ? r.regions + " regions, " + r.merged + " merged" : "mask exists, kept");
            // A kept or failed picture changes only the status; the previous picture stays on
            // screen.
            if (r.made && scene.texPic != null) Show(scene.texPic);
        };
        scene.callbackFinish = () => status = "All places done: " + scene.reports.Count(r => r.made) + " masks made, " + scene.reports.Count(r => r.failed) + " failed";
        // Labels are fixed here, while the delegates read the scene's state when they are called.
        buttons =
        [
            new("Make masks", () => scene.btnMaskVisible, () =>
            {
                // The counters and start time are set before the run starts, so that every report
                // of the run is counted from zero.
                done = 0;
                total = CreateMaskScene.CountAllPictures();
                startedAt = Raylib.GetTime();
                scene.OnClickMask();
            }),
            new("Thumbnails of " + scene.STR_PLACE, () => scene.btnThumbVisible && !scene.isRunning, () =>
            {
                scene.OnClickThumb();
                status = "Thumbnails of " + scene.STR_PLACE + " written";
            }),
            new("Prepare " + scene.STR_PLACE, () => scene.btnGuanJsonVisible && !scene.isRunning, () =>
            {
                scene.OnClickGuankaJson();
                status = scene.listGuankaJson.Count + " drawings of " + scene.STR_PLACE + " prepared";
            }),
            new("Level files", () => !scene.isRunning, () =>
            {
                guanka.OnClickBtnGuanka();
                status = "Level files written to " + guanka.dirRootGuanka;
            }),
        ];
        status = LevelManager.main.placeTotal + " places under " + CreateMaskScene.dirStreamingAssets;
    }

    /// <summary>
    /// Shared by drawing and hit testing, so both agree. Button 2 starts at y = 16 + 2 * 56 = 128.
    /// </summary>
    Rectangle ButtonRect(int i) => new(Margin, Margin + i * (ButtonH + Gap), ButtonW, ButtonH);

    public void Update(float dt)
    {
        // Only the frame in which a touch begins counts, so holding a finger down does not repeat
        // the click.
        if (Input.touchCount == 0 || Input.GetTouch(0).phase != TouchPhase.Began) return;
        var p = Input.GetTouch(0).position;
        // Touch y grows upwards but the rectangles count from the top. With a height of 800, a
        // touch at y 700 becomes 100, inside button 1 (72 to 116).
        var topLeft = new Vector2(p.X, window.height - p.Y);
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].visible() && Raylib.CheckCollisionPointRec(topLeft, ButtonRect(i)))
            {
                buttons[i].click();
                return;
            }
    }

    void Show(Engine.Gfx.Texture tex)
    {
        // Raylib textures are not garbage collected, so the old one must be released before its
        // handle is overwritten.
        if (hasShown) Raylib.UnloadTexture(shown);
        // A copy of our own: the scene's texture is replaced by the next picture.
        var rgba = tex.ToRgba();
        unsafe
        {
            fixed (byte* d = rgba)
            {
                // The image borrows the pinned array only for the upload, so it must not be handed
                // to raylib's UnloadImage.
                var img = new Image { Data = d, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                shown = Raylib.LoadTextureFromImage(img);
            }
        }
        // Raylib gives id 0 when the upload fails; the picture is then neither drawn nor unloaded
        // later.
        hasShown = shown.Id != 0;
    }

    public void DrawOverlay()
    {
        var ink = new Raylib_cs.Color(50, 50, 50, 255);
        for (int i = 0; i < buttons.Count; i++)
        {
            var r = ButtonRect(i);
            bool on = buttons[i].visible();
            Raylib.DrawRectangleRounded(r, 0.25f, 8, on ? new Raylib_cs.Color(255, 255, 255, 255) : new Raylib_cs.Color(215, 210, 202, 255));
            Raylib.DrawRectangleRoundedLinesEx(r, 0.25f, 8, 2, new Raylib_cs.Color(160, 150, 140, 255));
            Raylib.DrawText(buttons[i].label, (int)r.X + 14, (int)r.Y + 13, 18, on ? ink : new Raylib_cs.Color(150, 150, 150, 255));
        }
        int textY = Margin + buttons.Count * (ButtonH + Gap) + 8;
        if (scene.isRunning && total > 0)
            Raylib.DrawText(MaskToolCli.Bar(done, total, TimeSpan.FromSeconds(Raylib.GetTime() - startedAt)), Margin, textY, 18, ink);
        Raylib.DrawText(status, Margin, textY + 28, 18, ink);

        if (!hasShown) return;
        // The picture in the space right of the buttons; rows are stored bottom first, so draw it flipped.
        float x0 = Margin * 2 + ButtonW, y0 = Margin, aw = window.width - x0 - Margin, ah = window.height - 2 * Margin;
        // The smaller ratio fits the whole picture: 1024 x 768 in an area of 1000 x 600 gives
        // 0.78125, so 800 x 600 with 100 free on each side.
        float s = Math.Min(aw / shown.Width, ah / shown.Height);
        var dst = new Rectangle(x0 + (aw - shown.Width * s) / 2, y0 + (ah - shown.Height * s) / 2, shown.Width * s, shown.Height * s);
        Raylib.DrawTexturePro(shown, new Rectangle(0, 0, shown.Width, -shown.Height), dst, Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, 255));
    }
}
