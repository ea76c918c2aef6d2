/*
 * Builds the mask tool's screen from a template and runs its jobs from button handlers. The
 * controller loads the template once, creates the UIMaskTool view from it in ViewDidLoad, and
 * passes layout and the back key on to that view. The two workers are static and outlive any one
 * view, so Awake hooks the view to the scene and OnDestroy unhooks it. During a run the scene's
 * callbacks bring in results and pictures, while Update refreshes the progress line and the
 * buttons. LayOut computes all positions from the view's size and the shown picture's proportions.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Gfx;
using Engine.UI;
using Game.catalogue;
using Game.ui;

namespace Game.tools;

/// <summary>
/// The mask tool's screen in the tool edition: masks, thumbnails and new drawings of one place folder, and the level
/// files, each a button; a progress line, the last result, and the picture just made. Steps run 0.5 s apart on the
/// frame's time, so the screen shows every picture as it is made.
/// </summary>
public sealed class MaskToolViewController : UIViewController
{
    public const string TEMPLATE = "Common/Prefab/ScreenShot/UIMaskTool";

    static MaskToolViewController? main_;
    public static MaskToolViewController main => main_ ??= new MaskToolViewController();
    /// <summary>
    /// Drops the instance, so the next use of main builds a new controller and loads the template
    /// again.
    /// </summary>
    internal static void Reset() => main_ = null;

    ViewTemplate? template;
    /// <summary>
    /// Null until the view has been created, so callers use it with a null check.
    /// </summary>
    public UIMaskTool? ui => view as UIMaskTool;

    MaskToolViewController()
    {
        title = "MaskTool";
        template = TemplateCache.main.Load(TEMPLATE);
        if (template == null) Log.Error("MaskToolViewController: no template " + TEMPLATE);
    }

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        naviController?.HideNavibar(true);
        CreateViewFromTemplate<UIMaskTool>(template, TEMPLATE);
    }

    public override void LayOutView()
    {
        base.LayOutView();
        ui?.LayOut();
    }

    /// <summary>Back to the screen below (the store tool's page); nothing while masks are being made.</summary>
    public override bool OnBackKey()
    {
        // The view decides whether to leave; the key reports true in either case.
        ui?.OnClickBtnBack();
        return true;
    }
}

public sealed class UIMaskTool : UIView
{
    public Label? textStatus;
    public Label? textProgress;
    public Label? textMask;
    public Label? textThumb;
    public Label? textPrepare;
    public SceneObject? btnMask;
    public SceneObject? btnThumb;
    public SceneObject? btnPrepare;
    public SceneObject? btnGuanka;
    public SceneObject? btnBack;
    public SceneObject? objButtons;
    public RawImage? imagePic;

    /// <summary>The tool's work, kept across openings of the screen.</summary>
    static CreateMaskScene? scene_;
    static AutoGuankaJson? guanka_;
    /// <summary>
    /// The first access creates and starts the worker; later views get the same one, with its
    /// reports and any run in progress.
    /// </summary>
    public static CreateMaskScene scene => scene_ ??= NewScene();
    public static AutoGuankaJson guanka => guanka_ ??= NewGuanka();
    internal static void Reset() { scene_ = null; guanka_ = null; }

    /// <summary>
    /// These belong to the view, unlike the scene. Total stays 0 until this view starts a run,
    /// which keeps the progress line untouched before that.
    /// </summary>
    int done, total;
    readonly Stopwatch clock = new();
    /// <summary>
    /// The view owns this copy and disposes it when it is replaced or when the view is destroyed.
    /// </summary>
    Texture? shown;

    static CreateMaskScene NewScene()
    {
        var s = new CreateMaskScene();
        s.Start();
        return s;
    }

    static AutoGuankaJson NewGuanka()
    {
        var g = new AutoGuankaJson();
        g.Start();
        return g;
    }

    protected override void Awake()
    {
        var s = scene;
        // The static scene would keep a destroyed view alive and go on calling it, so OnDestroy
        // has to undo these two hooks.
        s.callbackPicture = OnPicture;
        s.callbackFinish = () => SetStatus("All places done: " + s.reports.Count(r => r.made) + " masks made, " + s.reports.Count(r => r.failed) + " failed");
        if (textThumb != null) textThumb.text = "Thumbnails of " + s.STR_PLACE;
        if (textPrepare != null) textPrepare.text = "Prepare " + s.STR_PLACE;
        SetStatus(LevelManager.main.placeTotal + " places under " + CreateMaskScene.dirStreamingAssets);
        UpdateButtons();
    }

    protected override void OnDestroy()
    {
        // Delegates are equal when method and target match, so this clears only the view's own
        // hooks and leaves those of a newer view. Testing the field rather than the property
        // avoids creating a scene just to unhook it.
        if (scene_ != null && scene_.callbackPicture == OnPicture)
        {
            scene_.callbackPicture = null;
            scene_.callbackFinish = null;
        }
        // The image lets go of the texture before it is disposed.
        if (imagePic != null) imagePic.texture = null;
        shown?.Dispose();
        shown = null;
    }

    protected override void Update()
    {
        // The progress line follows the run's clock.
        if (scene.isRunning && total > 0 && textProgress != null)
            textProgress.text = MaskToolCli.Bar(done, total, clock.Elapsed);
        // Polled every frame because a run ends without a click, and the finish callback sets only
        // the status text.
        UpdateButtons();
    }

    void OnPicture(MaskReport r)
    {
        // Kept and failed pictures count as well, so the bar moves on with every report.
        done++;
        SetStatus(r.place + "/" + r.id + ": " + (r.failed ? "failed, " + r.error : r.made ? r.regions + " regions, " + r.merged + " merged" : "mask exists, kept"));
        if (r.made && scene.texPic is { } tex) Show(tex);
    }

    /// <summary>Shows a copy of the picture just made (the tool's own texture is replaced by the next picture).</summary>
    void Show(Texture tex)
    {
        var copy = Texture.FromRgba(tex.width, tex.height, tex.ToRgba(), TextureFormat.RGBA32);
        // The image switches to the new copy before the old one is disposed, so it never refers to
        // a disposed texture.
        if (imagePic != null) imagePic.texture = copy;
        shown?.Dispose();
        shown = copy;
        // The image's size depends on the texture's proportions, so a new picture needs a new
        // layout.
        LayOut();
    }

    void SetStatus(string s)
    {
        if (textStatus != null) textStatus.text = s;
    }

    void UpdateButtons()
    {
        var s = scene;
        // The mask button follows the scene's flag alone; the other buttons are also hidden during
        // a run.
        SetActive(btnMask, s.btnMaskVisible);
        SetActive(btnThumb, s.btnThumbVisible && !s.isRunning);
        SetActive(btnPrepare, s.btnGuanJsonVisible && !s.isRunning);
        SetActive(btnGuanka, !s.isRunning);
        SetActive(btnBack, !s.isRunning);
    }

    static void SetActive(SceneObject? o, bool on)
    {
        // This runs every frame, so SetActive is called only on a real change.
        if (o != null && o.activeSelf != on) o.SetActive(on);
    }

    public void OnClickBtnMask()
    {
        // Counters and clock are reset before the run starts, so no report is lost from the count.
        done = 0;
        total = CreateMaskScene.CountAllPictures();
        clock.Restart();
        scene.OnClickMask();
        UpdateButtons();
    }

    public void OnClickBtnThumb()
    {
        scene.OnClickThumb();
        SetStatus("Thumbnails of " + scene.STR_PLACE + " written");
    }

    public void OnClickBtnPrepare()
    {
        scene.OnClickGuankaJson();
        SetStatus(scene.listGuankaJson.Count + " drawings of " + scene.STR_PLACE + " prepared");
    }

    public void OnClickBtnGuanka()
    {
        guanka.OnClickBtnGuanka();
        SetStatus("Level files written to " + guanka.dirRootGuanka);
    }

    public void OnClickBtnBack()
    {
        // The back key comes here too, without going through the hidden button, so the run is
        // checked again.
        if (scene.isRunning) return;
        controller?.naviController?.Pop();
    }

    /// <summary>A column of buttons on the left (a row along the top in portrait), the texts and the picture beside it.</summary>
    public override void LayOut()
    {
        var size = rectTransform.size;
        // Without a real size the proportions below mean nothing, so only the base layout runs.
        if (size.X <= 0 || size.Y <= 0) { base.LayOut(); return; }
        bool landscape = size.X >= size.Y;
        float m = MathF.Min(size.X, size.Y) * 0.03f;
        var grid = objButtons?.GetComponent<LayOutGrid>();
        if (objButtons != null && grid != null)
        {
            var rt = objButtons.rectTransform;
            // The grid places its cells around its centre.
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0.5f, 0.5f);
            int n = objButtons.children.Count;
            if (landscape)
            {
                grid.col = 1; grid.row = n;
                rt.sizeDelta = new Vector2(size.X * 0.3f, size.Y * 0.62f);
            }
            else
            {
                // Rounds up so that an odd button gets its own row: 5 buttons take 3 rows.
                grid.col = 2; grid.row = (n + 1) / 2;
                rt.sizeDelta = new Vector2(size.X - 2 * m, size.Y * 0.3f);
            }
            // The pivot is the centre, so half the size is added to the margin. A 1000 x 600 view
            // has m = 18 and a 300 x 372 grid, centred at (168, -204), which leaves 18 free at the
            // left and top.
            rt.anchoredPosition = new Vector2(m + rt.sizeDelta.X / 2, -m - rt.sizeDelta.Y / 2);
        }
        // Starts one margin below the grid, using the same height shares as above; change them
        // together.
        float textTop = landscape ? size.Y * 0.62f + 2 * m : size.Y * 0.3f + 2 * m;
        float textW = landscape ? size.X * 0.3f : size.X - 2 * m;
        PlaceText(textProgress, m, textTop, textW, size.Y * 0.08f);
        PlaceText(textStatus, m, textTop + size.Y * 0.09f, textW, size.Y * 0.18f);
        // Here y counts from the bottom. In a 600 x 1000 portrait view the area reaches up to 18 +
        // 364 = 382, which is 618 from the top, just below the status text that ends at 606.
        var picArea = landscape
            ? new Rect(size.X * 0.3f + 2 * m, m, size.X * 0.7f - 3 * m, size.Y - 2 * m)
            : new Rect(m, m, size.X - 2 * m, size.Y - textTop - size.Y * 0.3f);
        if (imagePic != null)
        {
            var rt = imagePic.rectTransform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 0);
            var tex = imagePic.texture;
            // With no texture the scale and size are zero and the image is switched off below.
            float s = tex == null ? 0 : MathF.Min(picArea.width / tex.width, picArea.height / tex.height);
            var sz = tex == null ? Vector2.Zero : new Vector2(tex.width * s, tex.height * s);
            rt.sizeDelta = sz;
            rt.anchoredPosition = new Vector2(picArea.x + (picArea.width - sz.X) / 2, picArea.y + (picArea.height - sz.Y) / 2);
            imagePic.sceneObject.SetActive(tex != null);
        }
        base.LayOut();
    }

    static void PlaceText(Label? label, float left, float top, float w, float h)
    {
        if (label == null) return;
        var rt = label.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(w, h);
        // The anchor is the top left corner and y grows upwards, so a distance from the top is
        // negated.
        rt.anchoredPosition = new Vector2(left, -top);
    }
}
