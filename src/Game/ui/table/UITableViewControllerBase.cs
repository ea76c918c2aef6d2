using System.Collections;
using Engine;
using Engine.UI;

namespace Game.ui;

/// <summary>
/// The data source of a list shown as a grid: as many square cells per row as needed so that none is wider than
/// <see cref="heightCell"/>, filling the list's width. Every list screen follows this pattern.
/// </summary>
public class UITableViewControllerBase : UIView, ITableViewDataSource
{
    public const string CELL_TEMPLATE = "Common/Prefab/TableView/UICellBase";
    public const string ROW_NAME = "UICellBase";
    public const int DEFAULT_HEIGHT_CELL = 512;

    public ViewTemplate? cellItemTemplate;
    public ViewTemplate? cellTemplate;
    public TableView? tableView;
    public int numRows;
    public int numInstancesCreated;
    public int oneCellNum;
    public int heightCell = DEFAULT_HEIGHT_CELL;
    public int totalItem;
    public IList listItem = new List<object>();
    string? reuseIdentifier;
    int heightCellAsked, heightCellMade;

    protected override void Awake()
    {
        cellTemplate ??= TemplateCache.main.LoadAuto(CELL_TEMPLATE);
        tableView ??= GetComponent<TableView>();
    }

    /// <summary>Cells per row so that none is wider than <paramref name="heightCell"/> (at least one).</summary>
    public static int CellsPerRow(float width, int heightCell)
    {
        int n = (int)(width / heightCell);
        if ((int)width % heightCell != 0) n++;
        return n;
    }

    /// <summary>Works out the grid for the list's width and becomes the table's data source; a list that has no
    /// width yet is left alone.</summary>
    public void UpdateTable(bool isReload)
    {
        float w = rectTransform.rect.width;
        if (w == 0) return;
        if (heightCell <= 0)
        {
            Log.Error("UITableViewControllerBase: heightCell " + heightCell + " is not a size; list not set up");
            return;
        }
        ComputeGrid(w);
        totalItem = listItem.Count;
        Log.Debug("uiplace total:" + totalItem + " oneCellNum=" + oneCellNum + " heightCell=" + heightCell + " width=" + w);
        numRows = (totalItem + oneCellNum - 1) / oneCellNum;
        if (tableView == null)
        {
            Log.Error("UITableViewControllerBase: no table view");
            return;
        }
        tableView.dataSource = this;
        if (isReload) tableView.ReloadData();
    }

    /// <summary>Cells per row and row height for a list <paramref name="w"/> wide: square cells, as many as keep each
    /// within the cell height asked for. Lists with a fixed number of columns replace it.</summary>
    protected virtual void ComputeGrid(float w)
    {
        // The grid is worked out from the cell height the list asked for, not from the one the last pass made:
        // otherwise every layout pass of a width that does not divide evenly would shrink the cells again.
        if (heightCellAsked == 0 || heightCell != heightCellMade) heightCellAsked = heightCell;
        oneCellNum = CellsPerRow(w, heightCellAsked);
        heightCell = heightCellMade = (int)(w / oneCellNum);
    }

    public virtual int GetNumberOfRowsForTableView(TableView tableView) => numRows;

    public virtual float GetHeightForRowInTableView(TableView tableView, int row) => heightCell;

    /// <summary>Width of each of <paramref name="cells"/> cells in a row of <paramref name="tableWidth"/>, 10 units apart.</summary>
    public static float CellWidth(float tableWidth, int cells) => (tableWidth - UICellBase.CELL_SPACE * (cells - 1)) / cells;

    public virtual TableViewCell GetCellForRowInTableView(TableView tableView, int row)
    {
        string reuse = reuseIdentifier ??= cellTemplate != null ? ReuseIdentifierOf(cellTemplate) : ROW_NAME;
        var cell = tableView.GetReusableCell(reuse) as UICellBase;
        if (cell == null)
        {
            var obj = cellTemplate?.Instantiate() ?? new SceneObject(ROW_NAME);
            cell = obj.GetComponent<UICellBase>() ?? obj.AddComponent<UICellBase>();
            if (string.IsNullOrEmpty(cell.reuseIdentifier)) cell.reuseIdentifier = reuse;
            numInstancesCreated++;
            obj.name = ROW_NAME + numInstancesCreated;
        }
        // A row view made for another number of cells (the list was resized) gets new ones.
        if (cell.listItem.Count != oneCellNum) cell.ClearAllItem();
        float w = CellWidth(tableView.width, oneCellNum);
        for (int i = cell.listItem.Count; i < oneCellNum; i++)
        {
            var item = CreateCellItem();
            if (item == null) break;
            item.sceneObject.SetParent(cell.sceneObject);
            item.index = i + row * oneCellNum;
            item.callbackClick = OnCellItemDidClick;
            cell.AddItem(item);
        }
        foreach (var item in cell.listItem)
        {
            item.width = w;
            item.height = heightCell;
            item.totalItem = totalItem;
        }
        cell.totalItem = totalItem;
        cell.rowIndex = row;
        cell.oneCellNum = oneCellNum;
        cell.UpdateItem(listItem);
        return cell;
    }

    UICellItemBase? CreateCellItem()
    {
        if (cellItemTemplate == null)
        {
            Log.Error("UITableViewControllerBase: no cell template");
            return null;
        }
        return cellItemTemplate.InstantiateWith<UICellItemBase>(null, "UITableViewControllerBase: " + cellItemTemplate.path);
    }

    static string ReuseIdentifierOf(ViewTemplate t)
    {
        foreach (var c in t.root.components)
            if (c.TryGetProperty("$type", out var ty) && ty.GetString() == nameof(UICellBase)
                && c.TryGetProperty("reuseIdentifier", out var id) && id.ValueKind == System.Text.Json.JsonValueKind.String)
                return id.GetString()!;
        return ROW_NAME;
    }

    public virtual void OnCellItemDidClick(UICellItemBase item) { }
}
