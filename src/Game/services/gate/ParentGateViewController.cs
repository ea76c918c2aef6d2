using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.app;
using Game.ui;

namespace Game.services;

public delegate void OnUIParentGateDidCloseDelegate(UIParentGate ui, bool isLongPress);

/// <summary>
/// The parental gate: a pop-over that asks for the product of two one-digit numbers, entered on a number pad. Set
/// <see cref="callbackClose"/> and then <see cref="PopViewController.Show"/> (or set <c>ui.callbackClose</c> right after
/// Show: both are the same slot). The callback runs once, with true, only after a right answer; the back key and the
/// back button close the gate and run nothing. <see cref="index"/> is the opener's own.
/// </summary>
public sealed class ParentGateViewController : PopViewController
{
    public const string TEMPLATE = "Common/Prefab/ParentGate/UIParentGate";
    /// <summary>Setting: a non-zero seed makes the questions a known sequence (scripted runs and tests).</summary>
    public const string KEY_PARENT_GATE_SEED = "KEY_PARENT_GATE_SEED";

    static ParentGateViewController? main_;
    public static ParentGateViewController main
    {
        get
        {
            if (main_ == null)
            {
                main_ = new ParentGateViewController();
                main_.Init();
            }
            return main_;
        }
    }

    internal static void Reset()
    {
        main_ = null;
        random_ = null;
        ParentGate.Reset();
    }

    static Random? random_;
    /// <summary>Where the questions come from: seeded by <see cref="KEY_PARENT_GATE_SEED"/> when it is set, made on first use.</summary>
    public static Random random
    {
        get
        {
            if (random_ != null) return random_;
            int seed = SettingsStore.main.GetInt(KEY_PARENT_GATE_SEED, 0);
            if (seed != 0) Log.Info("ParentGate: questions from seed " + seed);
            return random_ = seed != 0 ? new Random(seed) : new Random();
        }
    }

    public UIParentGate? ui;
    public int index;
    /// <summary>What a right answer runs; forgotten once it ran and whenever the gate closes.</summary>
    public OnUIParentGateDidCloseDelegate? callbackClose;
    ViewTemplate? template;

    void Init() => template = TemplateCache.main.LoadAuto(TEMPLATE);

    protected override bool coversCanvas => true;

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        ui = CreateViewFromTemplate<UIParentGate>(template, TEMPLATE);
        if (ui == null) Log.Error("ParentGate: no gate view; nothing can pass");
    }

    public override void ViewDidUnLoad()
    {
        ui?.StopTimers();
        ui = null;
        callbackClose = null;
        base.ViewDidUnLoad();
    }

    public override void LayOutView()
    {
        base.LayOutView();
        ui?.LayOut();
    }
}

/// <summary>The gate's view: the question, two answer boxes, the right/wrong mark and the pad of ten digits.</summary>
public sealed class UIParentGate : UIView
{
    public const string IMAGE_DIR = "Common/UI/ParentGate";
    public const string IMAGE_LOGO_BG = IMAGE_DIR + "/LogoBg";
    public const string IMAGE_LOGO = IMAGE_DIR + "/Logo";
    public const string IMAGE_NUM_BOARD_BG = IMAGE_DIR + "/NumBoardBg";
    public const string IMAGE_NUM_BG = IMAGE_DIR + "/NumBg";
    public const string IMAGE_NUM_RESULT_BG = IMAGE_DIR + "/ResultBg";
    public const string IMAGE_STATUS_OK = IMAGE_DIR + "/StatusOk";
    public const string IMAGE_STATUS_FAIL = IMAGE_DIR + "/StatusFail";
    /// <summary>Seconds the right mark shows before the gate opens, and the wrong mark before the next question.</summary>
    public const float OK_DELAY = 0.5f, FAIL_DELAY = 1f;
    /// <summary>The largest pad cell, canvas units.</summary>
    public const float PAD_CELL_MAX = 160;
    /// <summary>Share of the view the content box takes on each axis.</summary>
    public const float CONTENT_RATIO = 0.8f;

    public int randomNum0, randomNum1, resultValue;
    public int indexInputNum;
    public int totalInputNum = 2;
    public UIText? textMath, textTitle;
    public UIText? textResult0, textResult1;
    public Image? imageResult0, imageResult1;
    public Image? imageStatus;
    public SceneObject? objContent, objLogo, objNum, objNumBoard;
    public Image? imageLogoBg, imageLogo, imageNumBoardBg;
    public Clickable? btnBack;
    /// <summary>The digit buttons 0 to 9 (the template names them BtnNum0 … BtnNum9).</summary>
    public readonly List<Clickable> listBtnNum = new();

    OnUIParentGateDidCloseDelegate? ownCallback;
    /// <summary>What a right answer runs. The same slot as the controller's <see cref="ParentGateViewController.callbackClose"/>.</summary>
    public OnUIParentGateDidCloseDelegate? callbackClose
    {
        get => gate != null ? gate.callbackClose : ownCallback;
        set { if (gate != null) gate.callbackClose = value; else ownCallback = value; }
    }

    ParentGateViewController? gate => controller as ParentGateViewController;

    /// <summary>The pad takes no digit while the right or wrong mark shows.</summary>
    public bool isLocked { get; private set; }
    public bool isStatusShown => imageStatus != null && imageStatus.sceneObject.activeSelf;
    public bool isOkShown { get; private set; }
    object? timer;
    bool finished;

    /// <summary>The question as shown, e.g. "7X8=".</summary>
    public string question => randomNum0.ToString(CultureInfo.InvariantCulture) + "X" + randomNum1.ToString(CultureInfo.InvariantCulture) + "=";

    protected override void Awake()
    {
        indexInputNum = 0;
        totalInputNum = 2;
        for (int d = 0; d <= 9; d++)
        {
            var btn = sceneObject.FindRecursive("BtnNum" + d)?.GetComponent<Clickable>();
            if (btn == null) { Log.Error("UIParentGate: the template has no button BtnNum" + d); continue; }
            listBtnNum.Add(btn);
            btn.callbackClick = OnClickNumButton;
        }
        if (btnBack != null) btnBack.callbackClick = _ => OnClickBtnBack();
        NewQuestion();
        ShowStatus(false, false);
        ClearResults();
    }

    protected override void Start()
    {
        if (textTitle != null) textTitle.text = Language.main.GetString("STR_PARENTGATE");
        LayOut();
    }

    protected override void OnDestroy() => StopTimers();

    /// <summary>A new question whose answer differs from the last one's (a wrong guess is never worth trying again).</summary>
    public void NewQuestion()
    {
        (randomNum0, randomNum1) = DrawQuestion(ParentGateViewController.random, resultValue);
        resultValue = randomNum0 * randomNum1;
        if (textMath != null) textMath.text = question;
        Log.Info("ParentGate: question " + question);
    }

    /// <summary>Two whole numbers, 3 to 9 and 4 to 9 (so the product has two digits), whose product is not
    /// <paramref name="previous"/>.</summary>
    public static (int a, int b) DrawQuestion(Random r, int previous)
    {
        int a, b, tries = 0;
        do
        {
            a = r.Next(3, 10);
            b = r.Next(4, 10);
        } while (a * b == previous && ++tries < 32);
        return (a, b);
    }

    void OnClickNumButton(Clickable btn)
    {
        var label = btn.sceneObject.GetComponentInChildren<Label>();
        var animator = btn.GetComponent<TweenAnimator>();
        if (animator != null && animator.HasTrigger(AnimateButton.TRIGGER_PRESSED)) animator.SetTrigger(AnimateButton.TRIGGER_PRESSED);
        UISound.Play(AppRes.AUDIO_BTN_CLICK);
        OnInputDigit(label?.text ?? "");
    }

    /// <summary>A pad press: the digit is the button's text. Presses while a mark shows, or after the gate passed, do nothing.</summary>
    public void OnInputDigit(string digit)
    {
        if (isLocked || finished || digit.Length != 1 || digit[0] is < '0' or > '9') return;
        var box = indexInputNum == 0 ? textResult0 : textResult1;
        if (box != null) box.text = digit;
        indexInputNum++;
        if (indexInputNum < totalInputNum) return;
        indexInputNum = 0;
        int a = Common.String2Int(textResult0?.text), b = Common.String2Int(textResult1?.text);
        bool right = a * 10 + b == resultValue;
        Log.Info("ParentGate: answer " + a + b + (right ? " right" : " wrong"));
        isLocked = true;
        ShowStatus(true, right);
        StopTimers();
        timer = Routines.main.Delay(right ? OK_DELAY : FAIL_DELAY, right ? OnOkShown : OnFailShown);
    }

    void OnOkShown()
    {
        timer = null;
        if (finished || isDestroyed) return;
        finished = true;
        var cb = callbackClose;
        callbackClose = null;
        gate?.Close();
        // Whatever the opener does now (open a page, share) counts as behind the passed gate.
        if (cb != null) ParentGate.RunPassed(() => cb(this, true));
    }

    void OnFailShown()
    {
        timer = null;
        if (finished || isDestroyed) return;
        ShowStatus(false, false);
        ClearResults();
        NewQuestion();
        isLocked = false;
    }

    public void StopTimers()
    {
        if (timer != null) Routines.main.Stop(timer);
        timer = null;
    }

    public void OnClickBtnBack()
    {
        UISound.Play(AppRes.AUDIO_BTN_CLICK);
        Close();
    }

    /// <summary>Leaves the gate without an answer: nothing runs.</summary>
    public void Close()
    {
        StopTimers();
        finished = true;
        callbackClose = null;
        if (gate != null) gate.Close();
        else if (!sceneObject.isDestroyed) sceneObject.Destroy();
    }

    void ClearResults()
    {
        if (textResult0 != null) textResult0.text = "";
        if (textResult1 != null) textResult1.text = "";
        indexInputNum = 0;
    }

    void ShowStatus(bool show, bool ok)
    {
        isOkShown = show && ok;
        if (imageStatus == null) return;
        imageStatus.sceneObject.SetActive(show);
        if (!show) return;
        var tex = TextureCache.main.Load(ok ? IMAGE_STATUS_OK : IMAGE_STATUS_FAIL);
        if (tex != null) imageStatus.sprite = Sprites.FromTexture(tex);
    }

    // ---------- layout ----------

    /// <summary>The side of a pad cell: min(pad width ÷ 5, pad height × 0.5, 160).</summary>
    public static float PadCellSize(float padWidth, float padHeight) => MathF.Max(0, MathF.Min(MathF.Min(padWidth / 5, padHeight * 0.5f), PAD_CELL_MAX));

    public override void LayOut()
    {
        base.LayOut();
        var whole = frame;
        if (whole.width <= 0 || whole.height <= 0 || objContent == null) return;
        var f = OverlayLayout.FreeFrame(whole);
        float w = f.width * CONTENT_RATIO, h = f.height * CONTENT_RATIO;
        Place(objContent, 0, f.center.Y, w, h);
        bool landscape = f.width > f.height;
        float nw, nh;
        if (landscape)
        {
            Place(objLogo, -w / 3, 0, w / 3, h);
            (nw, nh) = (2 * w / 3, h);
            Place(objNum, w / 6, 0, nw, nh);
        }
        else
        {
            Place(objLogo, 0, h / 4, w, h / 2);
            (nw, nh) = (w, h / 2);
            Place(objNum, 0, -h / 4, nw, nh);
        }
        LayOutLogo();
        LayOutNumbers(nw, nh);
        OverlayLayout.PlaceBackButton(btnBack?.rectTransform, whole.size);
    }

    static void Place(SceneObject? o, float x, float y, float w, float h) => OverlayLayout.Place(o, x, y, w, h);

    void LayOutLogo()
    {
        if (objLogo == null || imageLogo?.sprite == null) return;
        var area = objLogo.rectTransform.size * 0.7f;
        var pic = new Vector2(imageLogo.sprite.rect.width, imageLogo.sprite.rect.height);
        float s = Common.GetBestFitScale(pic.X, pic.Y, area.X, area.Y);
        Place(imageLogo.sceneObject, 0, 0, pic.X * s, pic.Y * s);
    }

    void LayOutNumbers(float nw, float nh)
    {
        float pad = nh * 0.04f;
        // Title band, question row, then the pad below.
        float titleH = nh * 0.15f, rowH = nh * 0.25f;
        float top = nh / 2 - pad;
        if (textTitle != null)
        {
            Place(textTitle.sceneObject, 0, top - titleH / 2, nw - 2 * pad, titleH);
            FitLabel(textTitle, titleH * 0.7f);
        }
        float rowY = top - titleH - rowH / 2;
        // [question 2.2][.15][box][.15][box][.3][mark]: 5.8 box widths, with room to spare on both sides.
        float box = MathF.Min(rowH * 0.85f, (nw - 2 * pad) / 6.8f);
        float x = -5.8f * box / 2;
        if (textMath != null)
        {
            Place(textMath.sceneObject, x + 1.1f * box, rowY, 2.2f * box, box);
            FitLabel(textMath, box * 0.72f);
        }
        x += 2.35f * box;
        Place(imageResult0?.sceneObject, x + box / 2, rowY, box, box);
        x += 1.15f * box;
        Place(imageResult1?.sceneObject, x + box / 2, rowY, box, box);
        x += 1.3f * box;
        Place(imageStatus?.sceneObject, x + box / 2, rowY, box, box);
        foreach (var t in new[] { textResult0, textResult1 })
            if (t != null) FitLabel(t, box * 0.62f);

        float padTop = rowY - rowH / 2 - pad;
        float padH = padTop - (-nh / 2 + pad), padW = nw - 2 * pad;
        Place(objNumBoard, 0, padTop - padH / 2, padW, padH);
        float cell = PadCellSize(padW, padH);
        for (int i = 0; i < listBtnNum.Count; i++)
        {
            // 1 2 3 4 5 over 6 7 8 9 0.
            int digit = DigitOf(listBtnNum[i]);
            int slot = digit == 0 ? 9 : digit - 1;
            int col = slot % 5, row = slot / 5;
            Place(listBtnNum[i].sceneObject, (col - 2) * cell, (0.5f - row) * cell, cell * 0.84f, cell * 0.84f);
            if (listBtnNum[i].sceneObject.GetComponentInChildren<Label>() is { } l) l.fontSize = (int)(cell * 0.5f);
        }
    }

    static int DigitOf(Clickable btn) => Common.String2Int(btn.sceneObject.GetComponentInChildren<Label>()?.text);

    static void FitLabel(UIText t, float size) => OverlayLayout.FitLabel(t.title ?? t.GetComponent<Label>(), size);
}
