using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.app;
using Game.catalogue;
using Game.ui;

namespace Game.colouring;

/// <summary>
/// The game view: the colouring board in the world, and over it the tool bar, the start-again-or-continue question,
/// the palette board and the colour mixer. It hands colour choices to the board and keeps the colour button showing
/// the colour in use. Keys: E eyedropper, Ctrl+Z undo, Ctrl+Y or Ctrl+Shift+Z redo, Delete clear all (after the
/// question), Ctrl+S save; Escape reaches <see cref="OnBackKey"/> through the one back key.
/// </summary>
public class UIGameFillColor : UIGameBase
{
    public const string PIC_WORLD_BG = "App/UI/Bg/GameBg";

    public UIItemColorSelector? colorSelector;
    public UIGameSelector? gameSelector;
    public UIToolBar? uiToolBar;
    public SceneObject? btnPopTool;
    public UIColorBoard? uiColorBoard;
    public UIColorInput? uiColorInput;
    /// <summary>The board's world object while the screen shows a picture.</summary>
    public GameBoardObject? boardObject;
    public List<ColorItemInfo> listColorJson = new();
    public OrthoCamera? mainCamera;
    public bool isGameSelectorClose;
    /// <summary>The level being coloured (the one the selector's answer loads).</summary>
    public ColorItemInfo? infoLevel;

    public GameFillColor? gameFillColor => boardObject?.board;

    /// <summary>The level's files, decoding from the moment the screen opens.</summary>
    PictureDecode? prefetch;

    protected override void Awake()
    {
        // While the question is up the picture decodes beside it; "start again" or "keep colouring" then only uploads it.
        if (GameLevelParse.main.GetItemInfo() is { } level)
            prefetch = PictureDecode.Start(level.pic, level.picmask, GameManager.main.isLoadGameScreenShot ? null : GameLevelParse.SaveFilePath(level.id));
        mainCamera = AppSceneBase.main?.mainCamera;
        isGameSelectorClose = false;
        // The mixer lies under the tool bar, so the bar (and the colour in use) stay in sight while mixing; the
        // palette board's catcher lies over the bar, so a tap beside the panel closes it and does nothing else.
        uiColorInput = UIColorInput.Create(sceneObject);
        uiColorInput?.sceneObject.SetSiblingIndex(0);
        uiColorBoard = UIColorBoard.Create(sceneObject);
        if (uiColorBoard != null && gameSelector != null) uiColorBoard.sceneObject.SetSiblingIndex(gameSelector.sceneObject.siblingIndex);
        AppSceneBase.main?.UpdateWorldBg(PIC_WORLD_BG);
        if (uiToolBar != null) uiToolBar.uiGameFillColor = this;
        if (gameSelector != null) gameSelector.uiGameFillColor = this;
        uiToolBar?.ShowTools(false);
        UpdateBtnMusic();
    }

    protected override void Start() => UpdateGuankaLevel(LevelManager.main.gameLevel);

    protected override void OnDestroy()
    {
        prefetch?.Dispose();
        prefetch = null;
        // The world background belongs to this screen.
        if (AppSceneBase.main?.objSpriteBg is { } bg) bg.texture = null;
    }

    public override void UpdateGuankaLevel(int level)
    {
        base.UpdateGuankaLevel(level);
        boardObject = null;
        infoLevel = GameLevelParse.main.GetItemInfo();
        if (infoLevel == null)
        {
            // A stale level index or an empty list: nothing to colour, so back to where the child came from.
            Log.Error("UIGameFillColor: no picture at level " + level + " of place " + LevelManager.main.placeLevel + "; going back");
            OnClickBtnBack();
            return;
        }
        InitUI();
        var world = AppSceneBase.main?.objMainWorld;
        if (world != null && mainCamera != null)
        {
            boardObject = GameBoardObject.Create(world, mainCamera);
            var board = boardObject.board!;
            board.callBackStraw = OnGameClickStraw;
            board.callBackJournalRestored = () => UIToast.ShowRestored();
            board.decoded = prefetch;
            prefetch = null;
            board.position = new Vector3(0, 0, -1);
            board.localScale = Vector3.One;
            var cam = mainCamera;
            board.toolBarHeightWorld = () => Common.CanvasToWorldHeight(cam, Common.sizeCanvas, uiToolBar?.barHeight ?? 0);
            board.offsetTopWorld = () => Device.offsetTopWorld;
            board.offsetBottomWorld = () => Device.offsetBottomWithAdBannerWorld;
            uiColorInput?.UpdateInitColor(board.colorFill);
        }
        else Log.Error("UIGameFillColor: no world to put the board in");
        UpdateColorSelect();
        ShowAdInsert(GAME_AD_INSERT_SHOW_STEP, false);
        // Work left unsaved by a crash comes back at once (the journal replays it), without a question that "start
        // again" could not keep.
        gameSelector?.Open(GameManager.main.fromHistory || GameFillColor.HasJournal(infoLevel.id));
    }

    void InitUI()
    {
        if (uiColorInput != null)
        {
            uiColorInput.Show(false);
            uiColorInput.callBackUpdateColor = OnUIColorInputUpdateColor;
        }
        if (uiColorBoard != null)
        {
            uiColorBoard.Show(false);
            uiColorBoard.callBackClick = OnUIColorBoardDidClick;
        }
        if (gameSelector != null) gameSelector.callbackClose = OnUIGameSelectorDidClose;
        LayOut();
        OnUIDidFinish(0);
    }

    /// <summary>Loads the level's picture: the saved painting when the child goes on with it and one exists.</summary>
    public void LoadGamePic(bool isNew)
    {
        var board = gameFillColor;
        if (board == null || infoLevel == null) return;
        board.LoadGamePic(infoLevel, isNew);
        if (board.rtMainPaint == null)
        {
            Log.Error("UIGameFillColor: the picture " + infoLevel.id + " could not be opened; going back");
            OnClickBtnBack();
            return;
        }
        LayOut();
    }

    /// <summary>The region colour file of the level: each region's mask colour and box (empty when it cannot be read).</summary>
    public void ParseColorJson()
    {
        listColorJson.Clear();
        var file = infoLevel?.colorJson;
        if (Common.isBlankString(file)) return;
        var text = FileUtil.ReadStringAsset(file!);
        if (text == null) return;
        try
        {
            using var doc = JsonInput.ParseDocument(text);
            if (!doc.RootElement.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array) return;
            foreach (var e in items.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) continue;
                var color = e.TryGetProperty("color", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
                var rect = e.TryGetProperty("rect", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString() : null;
                var parts = (rect ?? "").Split(',');
                float P(int i) => i < parts.Length ? Common.String2Int(parts[i]) : 0;
                listColorJson.Add(new ColorItemInfo
                {
                    colorFill = Common.RGBString2Color(color),
                    rectFill = new Rect(P(0), P(1), P(2), P(3)),
                });
            }
        }
        catch (JsonException ex)
        {
            Log.Error("ParseColorJson: " + file + ": " + ex.Message);
        }
    }

    public UIItemColorSelector? GetColorSelect() => colorSelector;

    /// <summary>The colour button shows the board's fill colour.</summary>
    public void UpdateColorSelect()
    {
        var board = gameFillColor;
        if (board == null) return;
        var c = board.colorFill;
        uiToolBar?.UpdateColor(c);
        colorSelector?.UpdateColor(c);
    }

    public override void UpdateBtnMusic() => uiToolBar?.UpdateBtnMusic();

    // ---------- colour choices ----------

    public void OnUIColorBoardDidClick(UIColorBoard ui, UIColorBoardCellItem? item, bool isOutSide)
    {
        if (!isOutSide && item != null && gameFillColor is { } board)
        {
            board.colorFill = item.color;
            UpdateColorSelect();
        }
        ui.Show(false);
    }

    public void OnUIColorInputUpdateColor(Color color)
    {
        if (gameFillColor is not { } board) return;
        board.colorFill = color;
        UpdateColorSelect();
    }

    public void OnGameClickStraw() => UpdateColorSelect();

    public void OnUIItemColorSelectorDidClick(UIItemColorSelector ui)
    {
        if (ui == colorSelector) ui.SetSelect(true);
    }

    public void OnUIGameSelectorDidClose(UIGameSelector ui, bool isNew)
    {
        isGameSelectorClose = true;
        LoadGamePic(isNew);
    }

    public void OnClickBtnPopTool()
    {
        if (uiToolBar == null) return;
        uiToolBar.ShowTools(!uiToolBar.isToolsShown);
    }

    public void OnClickSpriteBg()
    {
        Log.Debug("OnClickSpriteBg");
        if (uiColorBoard?.isShown == true) uiColorBoard.Show(false);
    }

    // ---------- back key and shortcuts ----------

    /// <summary>The back key: the colour tool on show closes first; the question leaves; on the picture the back
    /// button's way out, through the unsaved-work question.</summary>
    public bool OnBackKey()
    {
        if (uiColorInput?.OnBackKey() == true || uiColorBoard?.OnBackKey() == true) return true;
        if (gameSelector?.isShown == true) gameSelector.OnClickBtnBack();
        else if (uiToolBar != null) uiToolBar.OnClickBtnBack();
        else OnClickBtnBack();
        return true;
    }

    protected override void Update()
    {
        if (!isGameSelectorClose || isLeaving || uiToolBar == null || gameFillColor is not { rtMainPaint: not null } board) return;
        // Shortcuts belong to the picture: not while a question, the palette, the mixer or a text field has the keys.
        if (AppSceneBase.main is { } root && root.listPopup.Count > 0) return;
        if (PopUpManager.main is { pendingOpens: > 0 }) return;
        if (uiColorInput?.isShown == true || uiColorBoard?.isShown == true || Scene.main.FocusedInputField() != null) return;
        bool ctrl = Input.ctrl;
        if (ctrl && Input.GetKeyDown(Key.Z) && Input.shift) uiToolBar.OnClickBtnRedo();
        else if (ctrl && Input.GetKeyDown(Key.Z)) uiToolBar.OnClickBtnDelLast();
        else if (ctrl && Input.GetKeyDown(Key.Y)) uiToolBar.OnClickBtnRedo();
        else if (ctrl && Input.GetKeyDown(Key.S)) uiToolBar.OnClickBtnSave();
        else if (Input.GetKeyDown(Key.Delete)) uiToolBar.OnClickBtnDelAll();
        else if (!ctrl && Input.GetKeyDown(Key.E)) uiToolBar.OnClickBtnStraw();
    }

    // ---------- layout ----------

    public override void LayOut()
    {
        base.LayOut();
        uiToolBar?.LayOut();
        if (uiColorInput != null)
        {
            uiColorInput.barHeight = (int)MathF.Ceiling(uiToolBar?.barHeight ?? 0);
            uiColorInput.LayOut();
        }
        uiColorBoard?.LayOut();
        gameSelector?.LayOut();
        gameFillColor?.LayOut();
    }
}
