using System.Numerics;
using Engine;
using Engine.Gfx;
using Engine.UI;
using Game.ads;
using Game.app;
using Game.catalogue;
using Game.db;
using Game.services;
using Game.ui;

namespace Game.colouring;

/// <summary>
/// The tool bar across the top of the game screen: back, undo, redo, save and clear all on the left; the colour
/// button (the palette, showing the colour in use), the colour mixer, the eyedropper, music and the tool toggle on the
/// right. In a window too narrow for one row the right group goes to a second row. The toggle folds away the tools a
/// young child rarely needs (save, clear all, mixer, eyedropper, music); back, undo, redo and the colour stay.
/// Undo shows while there are fills to undo, redo while there is an undone fill to apply again.
/// </summary>
public class UIToolBar : UIView
{
    public const string STR_KEYNAME_VIEWALERT_SAVE_TIPS = "STR_KEYNAME_VIEWALERT_SAVE_TIPS";
    public const string STR_KEYNAME_VIEWALERT_DELETE_ALL = "keyname_viewalert_delete_all_paint";
    public const string STR_KEYNAME_VIEWALERT_SAVE_FINISH = "STR_KEYNAME_VIEWALERT_SAVE_FINISH";
    public const string STR_KEYNAME_VIEWALERT_SAVE_FAIL = "STR_KEYNAME_VIEWALERT_SAVE_FAIL";
    public const string STR_KEYNAME_VIEWALERT_FIRST_USE_FUNCTION = "keyname_viewalert_first_use_function";
    public const string KEY_STR_FIRST_USE_STRAW = "KEY_STR_FIRST_USE_STRAW";
    public const string KEY_STR_FIRST_USE_COLOR_INPUT = "KEY_STR_FIRST_USE_COLOR_INPUT";
    public const int BTN_CLICK_MODE_STRAW = 0;
    public const int BTN_CLICK_MODE_COLOR_INPUT = 1;

    /// <summary>Sizes as shares of the window's shorter side: the main buttons (back, colour), the others, and the room
    /// kept free at the window's edge. The gap between two buttons is a share of the smaller button.</summary>
    public const float MAIN_SHARE = 0.125f, BUTTON_SHARE = 0.095f, MARGIN_SHARE = 0.03f, GAP_SHARE = 0.3f;

    public const string PIC_MUSIC_ON = "AppCommon/UI/Game/ToolBar/btn_music_on";
    public const string PIC_MUSIC_OFF = "AppCommon/UI/Game/ToolBar/btn_music_off";

    public SceneObject? btnBack, btnSave, btnDelLast, btnRedo, btnDelAll;
    public SceneObject? btnColor, btnColorInput, btnStraw, btnMusic, btnPopTool;
    /// <summary>The colour button's swatch: the colour in use.</summary>
    public Image? imageColor;
    public Image? imageMusic;
    /// <summary>The ring round the eyedropper while it picks.</summary>
    public SceneObject? objStrawOn;
    public UIGameFillColor? uiGameFillColor;
    /// <summary>Which of the eyedropper and the colour mixer was asked for last.</summary>
    public int btnClickMode;
    /// <summary>The folding tools are on show.</summary>
    public bool isToolsShown { get; private set; }
    /// <summary>The bar's height in canvas units, from the last layout.</summary>
    public float barHeight { get; private set; }

    GameFillColor? board => uiGameFillColor?.gameFillColor;

    public bool isFirstUseStraw
    {
        get => false;
        set => Common.SetBool(KEY_STR_FIRST_USE_STRAW, value);
    }

    public bool isFirstUseColorInput
    {
        get => false;
        set => Common.SetBool(KEY_STR_FIRST_USE_COLOR_INPUT, value);
    }

    SceneObject?[] GroupLeft => new[] { btnBack, btnDelLast, btnRedo, btnSave, btnDelAll };
    SceneObject?[] GroupRight => new[] { btnColor, btnColorInput, btnStraw, btnMusic, btnPopTool };
    bool IsFolding(SceneObject? b) => b != null && (b == btnSave || b == btnDelAll || b == btnColorInput || b == btnStraw || b == btnMusic);
    bool IsMain(SceneObject? b) => b != null && (b == btnBack || b == btnColor);

    protected override void Awake()
    {
        UpdateBtnMusic();
        UpdateBtnState();
    }

    protected override void Update() => UpdateBtnState();

    /// <summary>Shows or folds away the folding tools.</summary>
    public void ShowTools(bool isShow)
    {
        isToolsShown = isShow;
        if (!isShow) board?.ShowStraw(false);
        UpdateBtnState();
        LayOut();
        uiGameFillColor?.LayOut();
    }

    /// <summary>Undo while there are fills, redo while there is an undone fill, the folding tools, the eyedropper's ring.</summary>
    public void UpdateBtnState()
    {
        var b = board;
        bool loaded = b?.rtMainPaint != null;
        SetActive(btnDelLast, loaded && b!.IsHaveStartDraw());
        SetActive(btnRedo, loaded && b!.IsHaveRedo());
        foreach (var btn in GroupLeft.Concat(GroupRight))
            if (IsFolding(btn)) SetActive(btn, isToolsShown);
        SetActive(objStrawOn, b != null && b.IsStrawActive());
    }

    static void SetActive(SceneObject? o, bool active)
    {
        if (o != null && o.activeSelf != active) o.SetActive(active);
    }

    public void UpdateColor(Color cr)
    {
        if (imageColor != null) imageColor.color = new Color(cr.r, cr.g, cr.b, 1);
    }

    public void UpdateBtnMusic()
    {
        if (imageMusic == null) return;
        var tex = UIResources.LoadTexture(MusicBgPlay.musicOn ? PIC_MUSIC_ON : PIC_MUSIC_OFF);
        if (tex != null) imageMusic.sprite = Sprites.FromTexture(tex);
    }

    // ---------- layout ----------

    public override void LayOut()
    {
        base.LayOut();
        var parent = rectTransform.parentSize;
        if (parent.X <= 0 || parent.Y <= 0) return;
        float s = MathF.Min(parent.X, parent.Y);
        float main = s * MAIN_SHARE, small = s * BUTTON_SHARE, gap = small * GAP_SHARE, margin = s * MARGIN_SHARE;
        var left = Slots(GroupLeft);
        var right = Slots(GroupRight);
        float Width(List<SceneObject> g, float k) => g.Sum(b => (IsMain(b) ? main : small) * k) + gap * k * Math.Max(0, g.Count - 1);
        float room = parent.X - 2 * margin;
        bool oneRow = Width(left, 1) + Width(right, 1) + 2 * gap <= room;
        // A window narrower than one group shrinks the buttons to fit.
        float k = oneRow ? 1 : MathF.Min(1, room / MathF.Max(1, MathF.Max(Width(left, 1), Width(right, 1))));
        float rowH = main * k;
        int rows = oneRow ? 1 : 2;
        barHeight = 2 * margin + rows * rowH + (rows - 1) * gap * k;

        var rt = rectTransform;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, barHeight);
        rt.anchoredPosition = Vector2.Zero;

        float y0 = -(margin + rowH / 2);
        Row(left, margin, y0, k, main, small, gap);
        if (oneRow) Row(right, parent.X - margin - Width(right, k), y0, k, main, small, gap);
        else Row(right, margin, y0 - rowH - gap * k, k, main, small, gap);
    }

    // The buttons that take a place in the bar now: all but the folded ones (undo and redo keep theirs when hidden, so
    // the buttons beside them never move under a finger).
    List<SceneObject> Slots(SceneObject?[] group) =>
        group.Where(b => b != null && (isToolsShown || !IsFolding(b))).Select(b => b!).ToList();

    void Row(List<SceneObject> group, float x, float y, float k, float main, float small, float gap)
    {
        foreach (var b in group)
        {
            float side = (IsMain(b) ? main : small) * k;
            var rt = b.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0.5f);
            rt.SetSize(new Vector2(side, side));
            rt.anchoredPosition = new Vector2(x + side / 2, y);
            x += side + gap * k;
        }
    }

    // ---------- buttons ----------

    /// <summary>Back: with unsaved work, the question whether to save it first; else leave.</summary>
    public void OnClickBtnBack()
    {
        var b = board;
        if (b != null && b.isDirty)
        {
            ShowSaveTipsAlert();
            return;
        }
        uiGameFillColor?.OnClickBtnBack();
    }

    public void OnClickBtnSave() => SaveWork();

    /// <summary>Writes the painting and its row in the saved-work table. True when both are done; on failure the
    /// child is told, no row is written and the work stays unsaved.</summary>
    public bool SaveWork()
    {
        var b = board;
        var info = uiGameFillColor?.infoLevel;
        if (b == null || info == null || b.rtMainPaint == null) return false;
        if (!b.isDirty && !b.IsHaveStartDraw())
        {
            Log.Debug("OnClickBtnSave: nothing to save");
            return false;
        }
        var db = DBColor.main;
        var row = info.infoDB ??= new DBItemInfo { id = info.id };
        row.id = info.id;
        Log.Debug("IsItemExist:" + (db.IsItemExist(row) ? "True" : "False") + " filepath=" + GameLevelParse.SaveFilePath(info.id));
        if (!db.SaveWork(info, b.EncodePaintingPng()))
        {
            Log.Error("SaveWork: the painting of " + info.id + " was not saved; the work stays unsaved");
            ShowSaveFailAlert();
            return false;
        }
        b.MarkSaved();
        // The painting and its row are written: the journal has nothing left to keep.
        b.EndJournal();
        Log.Info("Saved the painting of " + info.id);
        ShowSaveFinishAlert();
        return true;
    }

    public void OnClickBtnDelLast()
    {
        var b = board;
        if (b == null || !b.IsHaveStartDraw()) return;
        b.OnDelLast();
        UpdateBtnState();
    }

    public void OnClickBtnRedo()
    {
        var b = board;
        if (b == null || !b.IsHaveRedo()) return;
        b.OnRedo();
        UpdateBtnState();
    }

    public void OnClickBtnColorBoard()
    {
        board?.ShowStraw(false);
        Log.Debug("OnClickBtnColorBoard");
        var g = uiGameFillColor;
        if (g?.uiColorBoard == null) return;
        g.uiColorInput?.Show(false);
        g.uiColorBoard.Show(!g.uiColorBoard.isShown);
    }

    public void OnClickBtnMusic()
    {
        MusicBgPlay.SwitchMusic();
        UpdateBtnMusic();
    }

    public void OnClickBtnDelAll() => Alert("STR_UIVIEWALERT_TITLE_DELETE_ALL_PAINT_POINT", "STR_UIVIEWALERT_MSG_DELETE_ALL_PAINT_POINT",
        "STR_UIVIEWALERT_YES", "STR_UIVIEWALERT_NO", true, STR_KEYNAME_VIEWALERT_DELETE_ALL);

    public void OnClickBtnStraw()
    {
        Log.Debug("OnClickBtnStraw");
        btnClickMode = BTN_CLICK_MODE_STRAW;
        DoStraw();
    }

    public void OnClickBtnColorInput()
    {
        btnClickMode = BTN_CLICK_MODE_COLOR_INPUT;
        board?.ShowStraw(false);
        DoColorInput();
    }

    void DoStraw()
    {
        var b = board;
        if (b == null) return;
        uiGameFillColor?.uiColorBoard?.Show(false);
        uiGameFillColor?.uiColorInput?.Show(false);
        b.ShowStraw(!b.IsStrawActive());
        isFirstUseStraw = false;
        UpdateBtnState();
    }

    void DoColorInput()
    {
        isFirstUseColorInput = false;
        var g = uiGameFillColor;
        var input = g?.uiColorInput;
        if (input == null || board is not { } b) return;
        g!.uiColorBoard?.Show(false);
        var fill = b.colorFill;
        input.UpdateInitColor(fill);
        input.Show(!input.isShown);
        input.ColorNow = fill;
        input.UpdateColorNow();
    }

    // ---------- alerts ----------

    static string T(string key) => Language.main.GetString(key);

    void Alert(string title, string msg, string yes, string? no, bool showNo, string keyName) =>
        ViewAlertManager.main.ShowFull(T(title), T(msg), T(yes), no == null ? "no" : T(no), showNo, keyName, OnUIViewAlertFinished);

    public void ShowFirstUseAlert() => Alert("STR_UIVIEWALERT_TITLE_FIRST_USE_FUNCTION", "STR_UIVIEWALERT_MSG_FIRST_USE_FUNCTION",
        "STR_UIVIEWALERT_YES_FIRST_USE_FUNCTION", null, false, STR_KEYNAME_VIEWALERT_FIRST_USE_FUNCTION);

    public void ShowSaveFinishAlert() => Alert("STR_UIVIEWALERT_TITLE_SAVE_FINISH", "STR_UIVIEWALERT_MSG_SAVE_FINISH",
        "STR_UIVIEWALERT_YES_SAVE_FINISH", null, false, STR_KEYNAME_VIEWALERT_SAVE_FINISH);

    public void ShowSaveFailAlert() => Alert("STR_UIVIEWALERT_TITLE_SAVE_FAIL", "STR_UIVIEWALERT_MSG_SAVE_FAIL",
        "STR_UIVIEWALERT_YES_SAVE_FAIL", null, false, STR_KEYNAME_VIEWALERT_SAVE_FAIL);

    public void ShowSaveTipsAlert() => Alert("STR_UIVIEWALERT_TITLE_SAVE", "STR_UIVIEWALERT_MSG_SAVE",
        "STR_UIVIEWALERT_YES_SAVE", "STR_UIVIEWALERT_NO_SAVE", true, STR_KEYNAME_VIEWALERT_SAVE_TIPS);

    public void OnUIViewAlertFinished(UIViewAlert alert, bool isYes)
    {
        if (isDestroyed) return;
        switch (alert.keyName)
        {
            case STR_KEYNAME_VIEWALERT_SAVE_TIPS:
                // "Save" leaves only once the painting is safely saved; a failed save keeps the child here with it.
                if (isYes && !SaveWork()) return;
                // "Don't save" lets the work go: it does not come back at the next opening.
                if (!isYes) board?.EndJournal();
                uiGameFillColor?.OnClickBtnBack();
                break;
            case STR_KEYNAME_VIEWALERT_DELETE_ALL:
                if (isYes) board?.DoDeleteAll();
                UpdateBtnState();
                break;
            case STR_KEYNAME_VIEWALERT_FIRST_USE_FUNCTION:
                if (!isYes) break;
                if (btnClickMode == BTN_CLICK_MODE_STRAW) DoStraw();
                else if (btnClickMode == BTN_CLICK_MODE_COLOR_INPUT) DoColorInput();
                break;
        }
    }

    /// <summary>The end of a rewarded video shown for a tool: a failure is told, a success opens the tool asked for.</summary>
    public void OnAdKitAdVideoFinish(AdKitCommon.AdType type, AdKitCommon.AdStatus status, string str)
    {
        if (status == AdKitCommon.AdStatus.FAIL) uiGameFillColor?.ShowAdVideoFailAlert();
        else if (status == AdKitCommon.AdStatus.SUCCESFULL)
        {
            if (btnClickMode == BTN_CLICK_MODE_STRAW) DoStraw();
            else if (btnClickMode == BTN_CLICK_MODE_COLOR_INPUT) DoColorInput();
        }
    }
}
