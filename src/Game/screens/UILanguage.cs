/*
 * Builds a square pop-up board whose table has one row per entry of a fixed language list.
 * OnCreate fills the list and loads the templates, OnActive makes the picker the table's data
 * source, and LayOut, run again on Update, sizes the board and reloads the table when the row size
 * changes. The table then asks for cells, and each cell's item draws its own entry by index. A
 * click comes back through the item's callback with that index, which leads to the language code
 * to set, store and announce.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.app;
using Game.catalogue;
using Game.services;
using Game.ui;

namespace Game.screens;

/// <summary>
/// The language picker: a pop-up board listing the languages the text tables have, each in its own language. A pick
/// sets and stores the language and closes the picker; its close button and the back key close it without a change.
/// Whoever opened it re-applies the stored language when it closes.
/// </summary>
public sealed class UILanguage : UIViewPop, ITableViewDataSource
{
    public const string TEMPLATE_APP = "App/Prefab/Setting/UILanguage";
    public const string TEMPLATE_COMMON = "Common/Prefab/Setting/UILanguage";
    public const string CELL_ITEM_TEMPLATE = "Common/Prefab/Setting/UILanguageCellItem";
    public const int HEIGHT_CELL = 160;

    /// <summary>The languages offered: each one's name in itself and its language code, in this order.</summary>
    public static readonly (string title, int code)[] Languages =
    {
        ("中文", Language.LANGUAGE_CHINESE),
        ("English", Language.LANGUAGE_ENGLISH),
    };

    /// <summary>The app's own picker when it has one, else the shared one.</summary>
    public static string TemplatePath => TemplateCache.main.Load(TEMPLATE_APP) != null ? TEMPLATE_APP : TEMPLATE_COMMON;

    public Image? imageBoard;
    public Image? imageBg;
    public SceneObject? objContent;
    public TableView? tableView;
    public UIText? textTitle;
    public AnimateButton? btnClose;
    public readonly List<ItemInfo> listItem = new();
    public int oneCellNum = 1;
    public int heightCell = HEIGHT_CELL;
    /// <summary>
    /// numRows is what the table is told, so it has to match listItem; numInstancesCreated counts
    /// cells built anew, not reused ones.
    /// </summary>
    public int numRows, totalItem, numInstancesCreated;
    /// <summary>Told after a pick, before the picker closes.</summary>
    public Action? callbackClose;
    ViewTemplate? cellTemplate, cellItemTemplate;
    /// <summary>
    /// Starts at -1, a width no layout yields, so the first full layout is sure to reload the
    /// table.
    /// </summary>
    float tableWidth = -1;
    int madeHeight;

    public override void OnCreate()
    {
        // Only a starting value: LayOut replaces it with a height worked out from the board.
        heightCell = HEIGHT_CELL;
        if (textTitle != null)
        {
            textTitle.color = AppRes.colorTitle;
            textTitle.text = Language.main.GetString("STR_LANGUAGE");
        }
        cellTemplate = TemplateCache.main.LoadAuto(UITableViewControllerBase.CELL_TEMPLATE);
        cellItemTemplate = TemplateCache.main.LoadAuto(CELL_ITEM_TEMPLATE);
        listItem.Clear();
        // The tag carries the language code; a click reads it back from here, and the row uses it
        // to decide on its tick.
        foreach (var (title, code) in Languages) listItem.Add(new ItemInfo { title = title, tag = code });
        oneCellNum = 1;
        totalItem = numRows = listItem.Count;
    }

    public override void OnActive()
    {
        if (tableView != null) tableView.dataSource = this;
        LayOut();
    }

    public override void UpdateLanguage()
    {
        if (textTitle != null) textTitle.text = Language.main.GetString("STR_LANGUAGE");
    }

    public void OnClickBtnBack() => Close();

    /// <summary>A language row: the language is set and stored, the opener told, the picker closed.</summary>
    public void Pick(int code)
    {
        Log.Info("Language: picked " + code);
        Language.main.SetLanguage(code, false);
        // Set and stored before the callback runs, so an opener that reads the language there
        // already gets the new one.
        SettingsStore.main.SetInt(AppString.STR_KEY_LANGUAGE, code);
        callbackClose?.Invoke();
        Close();
    }

    void OnCellItemDidClick(UICellItemBase item)
    {
        // Ignores clicks while the picker is closing, so a second tap cannot pick again, and an
        // index outside the list.
        if (isClosing || item.index < 0 || item.index >= listItem.Count) return;
        Pick(listItem[item.index].tag);
    }

    // ---------- the list ----------

    public int GetNumberOfRowsForTableView(TableView tableView) => numRows;

    public float GetHeightForRowInTableView(TableView tableView, int row) => heightCell;

    public TableViewCell GetCellForRowInTableView(TableView tableView, int row)
    {
        var cell = tableView.GetReusableCell(UITableViewControllerBase.ROW_NAME) as UICellBase;
        if (cell == null)
        {
            // Without a row template a bare object serves as the cell, so the table still gets
            // one.
            var obj = cellTemplate?.Instantiate() ?? new SceneObject(UITableViewControllerBase.ROW_NAME);
            cell = obj.GetComponent<UICellBase>() ?? obj.AddComponent<UICellBase>();
            cell.reuseIdentifier = UITableViewControllerBase.ROW_NAME;
            numInstancesCreated++;
        }
        // An item is made only for a cell that has none; a reused cell keeps its item and click
        // callback. If the item template is missing, the cell stays empty.
        if (cell.listItem.Count == 0 && cellItemTemplate?.InstantiateWith<UICellItemBase>(null, "UILanguage: " + CELL_ITEM_TEMPLATE) is { } item)
        {
            item.sceneObject.SetParent(cell.sceneObject);
            item.callbackClick = OnCellItemDidClick;
            cell.AddItem(item);
        }
        // Sizes go in before UpdateItem, because an item places its parts from width and height
        // while updating. Reused cells need this too, as the row height may have changed.
        foreach (var it in cell.listItem)
        {
            it.width = tableView.width;
            it.height = heightCell;
            it.totalItem = totalItem;
        }
        cell.totalItem = totalItem;
        cell.rowIndex = row;
        cell.oneCellNum = 1;
        cell.UpdateItem(listItem);
        return cell;
    }

    // ---------- layout ----------

    protected override void Update() => LayOut();

    public override void LayOut()
    {
        base.LayOut();
        var f = frame;
        // A frame without a size would give zero or negative measures; a later Update lays out
        // again.
        if (f.width <= 0 || f.height <= 0) return;
        if (imageBg?.sprite?.texture is { width: > 0, height: > 0 } bgTex)
        {
            var canvas = AppSceneBase.main?.sizeCanvas ?? f.size;
            // The larger ratio makes the picture cover the canvas and spill over on one side: a
            // 500x500 texture on 1000x2000 gets scale 4 and becomes 2000x2000.
            float s = MathF.Max(canvas.X / bgTex.width, canvas.Y / bgTex.height);
            OverlayLayout.Place(imageBg.sceneObject, 0, 0, bgTex.width * s, bgTex.height * s);
        }
        if (objContent == null) return;
        float side = 0.8f * MathF.Min(f.width, f.height);
        OverlayLayout.Place(objContent, 0, 0, side, side);
        float pad = side * 0.06f;
        float close = side * 0.16f;
        if (btnClose != null)
        {
            var rt = btnClose.rectTransform;
            // Anchors and pivot share the top left corner, so the offset below runs right and down
            // from there.
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
            rt.SetSize(new Vector2(close, close));
            rt.anchoredPosition = new Vector2(pad * 0.6f, -pad * 0.6f);
        }
        float titleH = close;
        // Puts the title's centre level with the close button's. For a 1000x2000 frame, side is
        // 800, pad 48 and close 128, so titleY is 400 - 28.8 - 64 = 307.2.
        float titleY = side / 2 - pad * 0.6f - close / 2;
        if (textTitle != null)
        {
            // Room for the button is taken off both sides, which keeps the centred title clear of
            // it.
            OverlayLayout.Place(textTitle.sceneObject, 0, titleY, side - 2 * (close + pad), titleH);
            OverlayLayout.FitLabel(textTitle.title ?? textTitle.GetComponent<Label>(), titleH * 0.62f);
        }
        float top = titleY - titleH / 2 - pad * 0.5f, bottom = -side / 2 + pad;
        float room = MathF.Max(0, top - bottom);
        int rows = Math.Max(1, listItem.Count);
        // Rows share the room but are capped at 0.24 of the side. With side 800 the room is 571.2:
        // two rows get the cap, 192, while three would get 190.4, cut to 190. The lower limit of 1
        // keeps the height positive when there is no room.
        int h = (int)MathF.Max(1, MathF.Min(side * 0.24f, room / rows));
        float width = side - 2 * pad;
        if (tableView == null) return;
        float tableH = MathF.Min(room, h * rows);
        OverlayLayout.Place(tableView.sceneObject, 0, (top + bottom) / 2, width, tableH);
        // Update calls this repeatedly, so the table is reloaded only when the width moves by more
        // than half a unit or the whole-number row height changes.
        if (MathF.Abs(width - tableWidth) > 0.5f || h != madeHeight)
        {
            tableWidth = width;
            // heightCell must be set before the reload, which reads it for row heights and item
            // sizes.
            madeHeight = heightCell = h;
            tableView.dataSource = this;
            tableView.ReloadData();
        }
    }
}

/// <summary>One language of the picker: its name on a background of the three cell colours in turn.</summary>
public sealed class UILanguageCellItem : UICellItemBase
{
    /// <summary>
    /// The same array as the settings rows use, not a copy.
    /// </summary>
    public static readonly string[] strImageBg = UISettingCellItem.strImageBg;

    public UIText? textTitle;
    public UIImage? imageBg;
    /// <summary>The tick on the language in use.</summary>
    public Image? imageSelected;

    public override void UpdateItem(System.Collections.IList? list)
    {
        // An index outside the list, or an entry of another type, leaves the row as it was.
        var row = list != null && index >= 0 && index < list.Count ? list[index] as ItemInfo : null;
        if (row == null) return;
        tagValue = row.tag;
        // Scripts find a language by its text column ("CN", "EN").
        sceneObject.name = "Language" + Language.ColumnCode(row.tag);
        if (textTitle != null) textTitle.text = row.title ?? "";
        imageBg?.UpdateImageByKey(strImageBg[index % strImageBg.Length]);
        // Compares text columns rather than codes, so two codes that share a column count as the
        // same language.
        imageSelected?.sceneObject.SetActive(Language.ColumnCode(row.tag) == Language.ColumnCode(Language.main.GetLanguage()));
        LayOutItem();
    }

    void LayOutItem()
    {
        // Nothing is placed until the cell has passed on a size.
        if (width <= 0 || height <= 0 || objContent == null) return;
        float pad = height * 0.08f;
        OverlayLayout.Place(objContent, 0, 0, width, height - 2 * pad);
        if (textTitle != null)
        {
            OverlayLayout.Place(textTitle.sceneObject, 0, 0, width * 0.8f, (height - 2 * pad) * 0.8f);
            OverlayLayout.FitLabel(textTitle.title ?? textTitle.GetComponent<Label>(), (height - 2 * pad) * 0.5f);
        }
        // With height 192 the content is 161.28 high and the tick about 100. Its centre lies 0.9
        // of its size in from the right edge, leaving a gap of 0.4.
        float tick = (height - 2 * pad) * 0.62f;
        if (imageSelected != null) OverlayLayout.Place(imageSelected.sceneObject, width / 2 - tick * 0.9f, 0, tick, tick);
    }
}
