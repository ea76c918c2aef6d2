using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Game.app;
using Game.catalogue;
using Game.ui;

namespace Game.colouring;

public delegate void OnUIColorBoardListDidClickDelegate(UIColorBoardList ui, UIColorBoardCellItem? item, bool isOutSide);

/// <summary>
/// The palette's segment bar (one tab per pack) and the grid of the shown pack's colours, on the recycling table
/// view. The packs come from <see cref="FILE_COLOR_PACKS"/>, read the first time the list becomes active.
/// </summary>
public class UIColorBoardList : UITableViewControllerBase, ISegmentDelegate
{
    public const string FILE_COLOR_PACKS = "GameRes/colorboard/colorpacks.json";
    public const string CELL_ITEM_TEMPLATE = "AppCommon/Prefab/Game/UIColorBoardCellItem";
    public const int HEIGHT_CELL = 160;
    public const int SEGMENT_FONT_SIZE = 64;
    /// <summary>Space between two tabs and at the ends of the bar, as a share of the font size.</summary>
    const float TAB_PADDING = 0.9f;

    public UISegment? segment;
    /// <summary>The packs in file order.</summary>
    public readonly List<ColorItemInfo> listSort = new();
    public OnUIColorBoardListDidClickDelegate? callBackClick;
    /// <summary>The pack whose colours are shown; −1 before any.</summary>
    public int indexPack { get; private set; } = -1;
    public bool isParsed { get; private set; }
    readonly List<Color> colors = new();
    float widthLoaded = float.NaN;

    protected override void Awake()
    {
        base.Awake();
        cellItemTemplate ??= TemplateCache.main.LoadAuto(CELL_ITEM_TEMPLATE);
        heightCell = HEIGHT_CELL;
        listItem = colors;
        if (segment != null)
        {
            segment.InitValue(SEGMENT_FONT_SIZE, Color.red, Color.black);
            segment.iDelegate = this;
        }
        if (tableView != null) tableView.dataSource = this;
    }

    // The packs are read when the list first shows, not when the screen is built.
    protected override void OnEnable()
    {
        if (!isParsed) ParserColorSortList();
    }

    /// <summary>Reads the pack file into <see cref="listSort"/>, one tab per pack, and shows the first pack.</summary>
    public void ParserColorSortList() => LoadPacks(ParsePacks(FileUtil.ReadStringAsset(FILE_COLOR_PACKS), FILE_COLOR_PACKS));

    /// <summary>Shows these packs instead of the ones shown: one tab each, the first pack in the grid.</summary>
    public void LoadPacks(IEnumerable<ColorItemInfo> packs)
    {
        isParsed = true;
        listSort.Clear();
        listSort.AddRange(packs);
        if (segment != null)
        {
            if (segment.listItem is { } tabs)
            {
                foreach (var t in tabs) t.sceneObject.Destroy();
                tabs.Clear();
            }
            foreach (var pack in listSort)
                segment.AddItem(new ItemInfo { title = PackTitle(pack), index = segment.GetCount() });
        }
        Log.Debug("colors count = " + listSort.Count);
        // The segment reports its first tab as clicked, which shows that pack.
        if (segment != null && segment.GetCount() > 0) segment.UpdateList();
        else UpdateColorList(0);
    }

    static string PackTitle(ColorItemInfo pack) => Common.isBlankString(pack.title) ? pack.name ?? "" : Language.main.GetString(pack.title!);

    /// <summary>The packs of a pack file. A colour string that cannot be read is left out (and logged); a pack left
    /// without colours, or one that is not an object, is left out too. A missing or broken file gives no packs.</summary>
    public static List<ColorItemInfo> ParsePacks(string? json, string pathForLog)
    {
        var list = new List<ColorItemInfo>();
        if (json == null)
        {
            Log.Error("ParserColorSortList: no pack file " + pathForLog);
            return list;
        }
        var root = JsonUtil.Parse(json, pathForLog);
        if (root is not JsonObject obj || obj["colorpacks"] is not JsonArray packs)
        {
            Log.Error("ParserColorSortList: " + pathForLog + " has no \"colorpacks\" list");
            return list;
        }
        for (int i = 0; i < packs.Count; i++)
        {
            if (packs[i] is not JsonObject p)
            {
                Log.Error("ParserColorSortList: pack " + i + " of " + pathForLog + " is not an object; skipped");
                continue;
            }
            var info = new ColorItemInfo
            {
                title = JsonUtil.GetString(p, "title", ""),
                name = JsonUtil.GetString(p, "name", ""),
                listColor = new List<Color>(),
            };
            if (p["colors"] is JsonArray cs)
            {
                for (int k = 0; k < cs.Count; k++)
                {
                    string? s = cs[k] is JsonValue v && v.TryGetValue<string>(out var str) ? str : cs[k]?.ToJsonString();
                    if (TryParseColor(s, out var c)) info.listColor.Add(c);
                    else Log.Error("ParserColorSortList: pack " + (info.name ?? "") + " colour " + k + " '" + s + "' is not #RRGGBB; skipped");
                }
            }
            if (info.listColor.Count == 0)
            {
                Log.Error("ParserColorSortList: pack " + i + " (" + info.name + ") of " + pathForLog + " has no colours; skipped");
                continue;
            }
            list.Add(info);
        }
        return list;
    }

    /// <summary>Reads "#RRGGBB" by position: characters 2–3 red, 4–5 green, 6–7 blue; the first character is not looked at
    /// and alpha is 1. False for a shorter string or one whose digits are not hexadecimal.</summary>
    public static bool TryParseColor(string? s, out Color color)
    {
        color = Color.white;
        if (s == null || s.Length < 7) return false;
        if (!byte.TryParse(s.AsSpan(1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var r)
            || !byte.TryParse(s.AsSpan(3, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var g)
            || !byte.TryParse(s.AsSpan(5, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b))
            return false;
        color = new Color(r / 255f, g / 255f, b / 255f, 1f);
        return true;
    }

    /// <summary>Shows pack <paramref name="idx"/> in the grid (an empty grid for an index that is not a pack).</summary>
    public void UpdateColorList(int idx)
    {
        colors.Clear();
        if (idx >= 0 && idx < listSort.Count)
        {
            indexPack = idx;
            colors.AddRange(listSort[idx].listColor ?? new List<Color>());
        }
        else if (listSort.Count > 0) Log.Error("UpdateColorList: no pack " + idx + " of " + listSort.Count);
        totalItem = colors.Count;
        Log.Debug("UpdateColorList totalItem = " + totalItem);
        if (tableView != null) tableView.scrollPosition = 0;
        ReloadTable();
    }

    public void SegmentDidClick(UISegment seg, SegmentItem item)
    {
        // Only the chosen tab keeps its light background.
        foreach (var it in seg.listItem ?? new List<SegmentItem>()) it.ShowImageBg(it.isSelected);
        UpdateColorList(item.index);
    }

    void ReloadTable()
    {
        if (tableView == null) return;
        widthLoaded = tableView.width;
        tableView.dataSource = this;
        tableView.ReloadData();
    }

    /// <summary>Cells per row: as many cells of <paramref name="heightCell"/> as fit the width, and always at least one.</summary>
    public static int ColumnsFor(float width, int heightCell)
    {
        if (heightCell <= 0 || !(width > 0)) return 1;
        return Math.Max(1, (int)(width / heightCell));
    }

    /// <summary>Rows of <paramref name="cells"/> colours in a grid of <paramref name="columns"/> per row.</summary>
    public static int RowsFor(int cells, int columns) => cells <= 0 ? 0 : (cells + Math.Max(1, columns) - 1) / Math.Max(1, columns);

    public override int GetNumberOfRowsForTableView(TableView tv)
    {
        oneCellNum = ColumnsFor(tv.width, heightCell);
        Log.Debug("oneCellNum=" + oneCellNum);
        totalItem = colors.Count;
        numRows = RowsFor(totalItem, oneCellNum);
        return numRows;
    }

    public override float GetHeightForRowInTableView(TableView tv, int row) => heightCell;

    public override void OnCellItemDidClick(UICellItemBase item) => callBackClick?.Invoke(this, item as UIColorBoardCellItem, false);

    /// <summary>Hides the list (the board's back closes the whole board).</summary>
    public void OnClickBtnBack() => sceneObject.SetActive(false);

    /// <summary>The most colours of any pack: what the board makes room for.</summary>
    public int maxPackCount => listSort.Count == 0 ? 0 : listSort.Max(p => p.listColor?.Count ?? 0);

    /// <summary>Lays the tabs out across <paramref name="width"/>, their font made smaller when the titles do not fit,
    /// and reloads the grid when the table's width changed.</summary>
    public override void LayOut()
    {
        base.LayOut();
        LayOutTabs();
        if (tableView != null && isParsed && tableView.width != widthLoaded) ReloadTable();
    }

    void LayOutTabs()
    {
        var items = segment?.listItem;
        if (segment == null || items == null || items.Count == 0) return;
        var bar = (segment.objContent ?? segment.sceneObject).rectTransform.size;
        if (bar.X <= 0) return;
        int font = SEGMENT_FONT_SIZE;
        float total = TabsWidth(items, font);
        if (total > bar.X) font = Math.Max(16, (int)(font * bar.X / total));
        float pad = font * TAB_PADDING;
        total = TabsWidth(items, font);
        float x = -total / 2 + pad;
        foreach (var it in items)
        {
            if (it.textTitle != null && it.textTitle.fontSize != font) it.textTitle.fontSize = font;
            float w = UISizes.measureArial(it.textTitle?.text ?? "", font) + pad;
            var rt = it.rectTransform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f);
            rt.SetSize(new Vector2(w, bar.Y));
            rt.anchoredPosition = new Vector2(x + w / 2, 0);
            x += w + pad;
        }
    }

    static float TabsWidth(List<SegmentItem> items, int font)
    {
        float pad = font * TAB_PADDING, sum = pad;
        foreach (var it in items) sum += UISizes.measureArial(it.textTitle?.text ?? "", font) + 2 * pad;
        return sum;
    }

    public override void UpdateLanguage()
    {
        var items = segment?.listItem;
        if (items == null) return;
        for (int i = 0; i < items.Count && i < listSort.Count; i++)
            if (items[i].textTitle != null) items[i].textTitle!.text = PackTitle(listSort[i]);
        LayOutTabs();
    }
}
