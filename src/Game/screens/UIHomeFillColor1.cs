using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.app;
using Game.services;
using Game.ui;

namespace Game.screens;

/// <summary>
/// The colouring book's home view: the play button in the middle, the name plate above it, the row of small buttons
/// (history, settings, music, sound, share, more apps) below it, over the home picture. When first shown the plate slides
/// in from above and the play button from below; once the button has arrived it takes taps and bobs up and down for as
/// long as the home is on show and nothing covers it.
/// </summary>
public sealed class UIHomeFillColor1 : UIHomeBase
{
    /// <summary>Seconds of the entry slides.</summary>
    public const float TIME_ACTION = 0.3f;
    /// <summary>Seconds of each of the four moves of a bob.</summary>
    public const float TIME_BOB = 1.2f;
    /// <summary>How far the play button bobs, as a share of its height.</summary>
    public const float BOB_SHARE = 0.1f;

    // Sizes as shares of the frame's shorter side.
    public const float PLAY_SHARE = 0.38f;
    public const float BUTTON_SHARE = 0.13f;
    public const float NAME_FONT_SHARE = 0.12f;
    public const float EDGE_SHARE = 0.03f;
    /// <summary>The plate is at most this share of the room across.</summary>
    const float PLATE_WIDTH_SHARE = 0.92f;

    public AnimateButton? btnPlay;
    public UIButton? btnHistory, btnSetting, btnShare, btnMore;
    public SceneObject? objLayoutBtn;
    public float timeAction = TIME_ACTION;
    public bool isActionFinish;

    // Where the layout put the plate and the play button; the slides and the bob move them from there.
    Vector2 platePlace, playPlace;
    float plateSlide, playSlide, bob, playSize;
    Tween? entry;
    Sequence? bobbing;

    /// <summary>Whether the play button is bobbing now.</summary>
    public bool isBobbing => bobbing is { isDone: false };

    protected override void Awake()
    {
        base.Awake();
        // "More" waits for the store check and is not offered on the stores that forbid it.
        bool more = AppVersion.appCheckHasFinished && !(Common.isAndroid && Config.TryInit(out _) &&
                    (Config.main.channel == Config.CHANNEL_HUAWEI || Config.main.channel == Config.CHANNEL_GP));
        btnMore?.sceneObject.SetActive(more);
        btnShare?.sceneObject.SetActive(Config.TryInit(out _) && Config.main.isHaveShare);
        if (btnPlay != null) btnPlay.interactable = false;
        SetName();
        // The online pictures' button joins the row when they are set up.
        Game.net.UINetImageEntry.AddTo(objLayoutBtn);
    }

    /// <summary>After creation by its controller: the home picture, and the plate and the play button off the window,
    /// where the entry slides start, so the first frame drawn is the home as it comes in.</summary>
    public override void Init()
    {
        imageBg?.UpdateImage(PIC_STARTUP);
        base.Init();
        entryPending = true;
        PlaceForEntry();
    }

    bool entryPending;

    void PlaceForEntry()
    {
        var f = frame;
        float plateH = imageBgName?.rectTransform.size.Y ?? 0;
        // From just above the window and just below it.
        plateSlide = f.height / 2 + plateH - platePlace.Y;
        playSlide = -f.height / 2 - playSize - playPlace.Y;
        Apply();
    }

    protected override void Start()
    {
        base.Start();
        SetName();
        // A children's app greets with its name, while the music is on.
        if (MusicBgPlay.musicOn && ParentGate.isRequired) TTS.main.Speak(TextName?.text ?? "");
        LayOut();
        OnUIDidFinish(0);
        PlayEntry();
    }

    void SetName()
    {
        if (TextName != null) TextName.text = Common.GetAppNameDisplay().Trim();
    }

    /// <summary>After a language switch: the name in the new language, laid out again.</summary>
    public override void UpdateLanguage()
    {
        SetName();
        LayOut();
    }

    protected override void OnDestroy()
    {
        entry?.Kill();
        bobbing?.Kill();
    }

    // ---------- the slides and the bob ----------

    void PlayEntry()
    {
        entryPending = false;
        PlaceForEntry();
        var seq = new Sequence();
        seq.Append(Tween.To(() => plateSlide, v => { plateSlide = v; Apply(); }, 0, timeAction).SetTarget(imageBgName));
        seq.Join(Tween.To(() => playSlide, v => { playSlide = v; Apply(); }, 0, timeAction).SetTarget(btnPlay));
        seq.onComplete = OnEntryFinished;
        entry = seq.PlayOn();
    }

    void OnEntryFinished()
    {
        isActionFinish = true;
        if (btnPlay != null && !btnPlay.isDestroyed) btnPlay.interactable = true;
        Log.Debug("Home: entry finished");
        if (!isCovered) StartBob();
    }

    void StartBob()
    {
        if (isBobbing || btnPlay == null) return;
        bob = 0;
        var seq = new Sequence();
        foreach (var to in new[] { BOB_SHARE, 0, -BOB_SHARE, 0 })
            seq.Append(Tween.To(() => bob, v => { bob = v; Apply(); }, to, TIME_BOB).SetEase(Ease.InOutSine).SetTarget(btnPlay));
        bobbing = seq.SetLoops(-1).PlayOn();
    }

    void StopBob()
    {
        if (bobbing == null) return;
        bobbing.Kill();
        bobbing = null;
        bob = 0;
        Apply();
    }

    /// <summary>Something lies over the home: an overlay of its controller (the settings, the gate, more apps) or a
    /// pop-up (a question, the language picker). The bob stops meanwhile, so a covered home draws no frames.</summary>
    public bool isCovered
    {
        get
        {
            for (var c = controller; c != null; c = c.naviController)
                if (c.overlays.Count > 0) return true;
            if (AppSceneBase.main is { } app && (app.listPopup.Count > 0 || app.rootViewController?.overlays.Count > 0)) return true;
            return PopUpManager.main is { pendingOpens: > 0 };
        }
    }

    protected override void Update()
    {
        if (!isActionFinish) return;
        bool covered = isCovered;
        if (covered && isBobbing) StopBob();
        else if (!covered && !isBobbing) StartBob();
    }

    void Apply()
    {
        if (imageBgName != null && !imageBgName.isDestroyed) imageBgName.rectTransform.SetLocalXY(platePlace.X, platePlace.Y + plateSlide);
        if (btnPlay != null && !btnPlay.isDestroyed) btnPlay.rectTransform.SetLocalXY(playPlace.X, playPlace.Y + playSlide + bob * playSize);
    }

    public override void OnClickBtnPlay()
    {
        // The button takes taps once it has arrived (its button is not interactable before).
        if (!isActionFinish) return;
        base.OnClickBtnPlay();
    }

    // ---------- layout ----------

    public override void LayOut()
    {
        base.LayOut();
        var f = frame;
        if (f.width <= 0 || f.height <= 0) return;
        bool landscape = f.width > f.height;
        float unit = MathF.Min(f.width, f.height);
        float edge = unit * EDGE_SHARE, gap = unit * EDGE_SHARE;

        // The strip of promoted apps: a column at the right in landscape, a row at the bottom upright.
        var strip = uiHomeAppCenter is { isDestroyed: false } ac && ac.sceneObject.activeInHierarchy && ac.isShown ? ac.rectTransform.size : Vector2.Zero;
        float side = landscape && strip.X > 0 ? strip.X + 2 * edge : 0;
        float s = !landscape && strip.Y > 0 ? strip.Y + edge : 0;
        s += LayoutUtil.main.heightAdCanvas;
        Log.Debug("offy_bottom=" + s);
        float across = f.width - 2 * edge - 2 * side;

        // The button row: as many buttons a line as fit, a third of a button apart.
        float b = unit * BUTTON_SHARE;
        var rowSize = LayOutButtonRow(b, across);

        // The name plate.
        var plate = LayOutNamePlate(unit, across, f.size, landscape);

        // The play button takes what is left between the plate and the row.
        float top = f.height / 2 - edge - gap - plate.Y, bottom = f.height / 2 - edge - gap - rowSize.Y - s;
        playSize = MathF.Max(unit / 8, MathF.Min(unit * PLAY_SHARE, 2 * MathF.Min(top, bottom)));
        if (btnPlay != null) btnPlay.rectTransform.SetSize(new Vector2(playSize, playSize));
        float p = playSize / 2;
        playPlace = Vector2.Zero;

        // The plate at a quarter of the way above the middle, kept between the play button and the top edge.
        float plateY = (f.height - 160) / 4;
        float lo = p + gap + plate.Y / 2, hi = f.height / 2 - edge - plate.Y / 2;
        platePlace = new Vector2(0, lo <= hi ? Math.Clamp(plateY, lo, hi) : (lo + hi) / 2);

        // The row in the middle of the room between the play button and the strip (or the bottom edge).
        if (objLayoutBtn != null) objLayoutBtn.rectTransform.SetLocalXY(0, -p - (f.height / 2 - p - s) / 2);
        if (entryPending) PlaceForEntry();
        else Apply();
    }

    /// <summary>Sizes and places the visible buttons of the row in lines of at most as many as fit
    /// <paramref name="across"/>; returns the row's size.</summary>
    Vector2 LayOutButtonRow(float b, float across)
    {
        if (objLayoutBtn == null) return Vector2.Zero;
        var shown = objLayoutBtn.children.Where(c => c.activeSelf).ToList();
        float g = b / 3;
        int perLine = Math.Max(1, (int)((across + g) / (b + g)));
        int lines = Math.Max(1, (shown.Count + perLine - 1) / perLine);
        int cols = Math.Min(perLine, Math.Max(1, shown.Count));
        var size = new Vector2(cols * (b + g) - g, lines * (b + g) - g);
        OverlayLayout.Place(objLayoutBtn, objLayoutBtn.rectTransform.localPosition.X, objLayoutBtn.rectTransform.localPosition.Y, size.X, size.Y);
        for (int i = 0; i < shown.Count; i++)
        {
            int line = i / perLine, col = i % perLine;
            int inLine = Math.Min(perLine, shown.Count - line * perLine);
            float x = (col - (inLine - 1) / 2f) * (b + g);
            float y = size.Y / 2 - b / 2 - line * (b + g);
            OverlayLayout.Place(shown[i], x, y, b, b);
        }
        return size;
    }

    /// <summary>The name's font size (canvas units) in a frame whose shorter side is <paramref name="unit"/>, before a
    /// long name makes it smaller.</summary>
    public static int NameFontSize(float unit) => Math.Max(8, (int)(unit * NAME_FONT_SHARE));

    /// <summary>Sizes the plate by its rule and fits the name inside it; returns the plate's size.</summary>
    Vector2 LayOutNamePlate(float unit, float across, Vector2 frameSize, bool landscape)
    {
        if (imageBgName == null || TextName == null) return Vector2.Zero;
        var label = TextName.title ?? TextName.GetComponent<Label>();
        var text = TextName.text;
        if (label == null || string.IsNullOrEmpty(text))
        {
            imageBgName.sceneObject.SetActive(false);
            return Vector2.Zero;
        }
        imageBgName.sceneObject.SetActive(true);
        int f = NameFontSize(unit);
        var (w, h, twoLines) = NamePlateSize(f, UISizes.measureArial(text, f), frameSize, landscape);
        // A long name in a small window: the font shrinks until the plate fits across.
        float room = across * PLATE_WIDTH_SHARE;
        if (w > room)
        {
            f = Math.Max(8, (int)(f * room / w));
            (w, h, twoLines) = NamePlateSize(f, UISizes.measureArial(text, f), frameSize, landscape);
        }
        var rt = imageBgName.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f);
        rt.SetSize(new Vector2(w, h));
        int m = 2 * (f / 2);
        // The name fills the plate but for a margin of a quarter of m on each side.
        var box = new Vector2(MathF.Max(1, w - m / 2f), MathF.Max(1, h - m / 2f));
        OverlayLayout.Place(TextName.sceneObject, 0, 0, box.X, box.Y);
        label.wrap = twoLines;
        label.fontSize = UIViewAlert.FittingFontSize(label.usedFont, text, f, box, label.lineSpacing);
        return new Vector2(w, h);
    }
}
