using Engine.UI;
using Game.ui;

namespace Game.Tests.Support;

/// <summary>The cells a list shows now: those of its rows that have a row view and an item, by index.</summary>
static class ListCells
{
    public static List<UICellItemBase> Shown(UITableViewControllerBase list)
    {
        var rows = new List<TableViewCell>();
        list.tableView!.GetLoadedCells(rows);
        return rows.Cast<UICellBase>().SelectMany(r => r.listItem).Where(c => c.isContentShown).OrderBy(c => c.index).ToList();
    }

    /// <summary>The shown cell of item <paramref name="index"/>; fails unless exactly one shows it.</summary>
    public static UICellItemBase At(UITableViewControllerBase list, int index) => Shown(list).Single(c => c.index == index);
}
