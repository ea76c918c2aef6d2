using Engine;
using Engine.UI;
using Game.app;

namespace Game.ui;

/// <summary>
/// Developer screen (script step "demo table", or --demo table): a list of 200 numbered cells on the table view, with
/// page dots. A tap on a cell asks a question about it. Not reachable from the app's own screens.
/// </summary>
public sealed class DemoTableViewController : UIViewController
{
    public const string TEMPLATE = "App/Prefab/Demo/UIDemoTable";
    public const int ITEM_COUNT = 200;

    static DemoTableViewController? main_;
    public static DemoTableViewController main => main_ ??= new DemoTableViewController { title = "Table" };
    internal static void Reset() => main_ = null;

    /// <summary>The screen's view while it is shown.</summary>
    public UIDemoTable? ui => view as UIDemoTable;

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        // The home screen hides the bar; this screen has a way back.
        naviController?.HideNavibar(false);
        CreateViewFromTemplate<UIDemoTable>(TemplateCache.main.LoadAuto(TEMPLATE), TEMPLATE);
    }

    public override void LayOutView()
    {
        base.LayOutView();
        ui?.LayOut();
    }
}

/// <summary>The demo list's view: tabs for the list's length, the list and its page dots.</summary>
public sealed class UIDemoTable : UIView, ISegmentDelegate
{
    public static readonly int[] Lengths = { DemoTableViewController.ITEM_COUNT, 60, 7 };

    public UIDemoTableList? list;
    public UIScrollViewDot? dots;
    public UISegment? segment;
    int pages = -1;

    protected override void Awake()
    {
        if (segment == null) return;
        segment.InitValue(60, new Color(232 / 255f, 96 / 255f, 64 / 255f, 1), new Color(0.55f, 0.5f, 0.45f, 1));
        foreach (var n in Lengths)
            segment.AddItem(new Game.catalogue.ItemInfo { title = n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " items", tag = n });
        segment.iDelegate = this;
    }

    public void SegmentDidClick(UISegment seg, SegmentItem item)
    {
        if (list == null || item.infoItem == null) return;
        Log.Info("Demo table: " + item.infoItem.tag + " items");
        list.SetCount(item.infoItem.tag);
        pages = -1;
        LayOut();
    }

    public override void LayOut()
    {
        base.LayOut();
        if (list == null) return;
        list.UpdateTable(true);
        UpdateDots();
    }

    protected override void Start()
    {
        if (list?.tableView != null) list.tableView.Scrolled += _ => UpdateDots();
        segment?.UpdateList();
        segment?.ShowItemImageBg(false);
        LayOut();
    }

    void UpdateDots()
    {
        var t = list?.tableView;
        if (t == null || dots == null || t.viewHeight <= 0) return;
        int n = Math.Max(1, (int)MathF.Ceiling(t.contentHeight / t.viewHeight));
        if (n != pages)
        {
            pages = n;
            dots.SetTotal(Math.Min(n, 12));
            dots.LayOut();
        }
        float max = t.maxScrollPosition;
        int page = max <= 0 ? 0 : (int)MathF.Round(Math.Clamp(t.scrollPosition / max, 0, 1) * (Math.Min(n, 12) - 1));
        dots.UpdateItem(page);
    }
}

/// <summary>The demo list: 200 numbered items.</summary>
public sealed class UIDemoTableList : UITableViewControllerBase
{
    public const string CELL_ITEM_TEMPLATE = "App/Prefab/Demo/UIDemoCellItem";

    protected override void Awake()
    {
        base.Awake();
        heightCell = 320;
        cellItemTemplate = TemplateCache.main.LoadAuto(CELL_ITEM_TEMPLATE);
        SetCount(DemoTableViewController.ITEM_COUNT);
    }

    public void SetCount(int n)
    {
        listItem.Clear();
        for (int i = 0; i < n; i++) listItem.Add(i + 1);
    }

    public override void OnCellItemDidClick(UICellItemBase item)
    {
        Log.Info("Demo table: item " + (item.index + 1));
        DemoActions.ShowItemAlert(item.index + 1);
    }
}

/// <summary>One numbered cell of the demo list.</summary>
public sealed class UIDemoCellItem : UICellItemBase
{
    public Label? textTitle;
    public Image? imageBg;

    static readonly Color[] tints =
    {
        new(1f, 0.92f, 0.8f, 1), new(0.85f, 0.95f, 1f, 1), new(0.88f, 1f, 0.86f, 1), new(1f, 0.88f, 0.93f, 1),
    };

    public override void UpdateItem(System.Collections.IList? list)
    {
        if (textTitle != null) textTitle.text = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (imageBg != null) imageBg.color = tints[index % tints.Length];
    }
}

/// <summary>The developer demos a script or the command line can open.</summary>
public static class DemoActions
{
    public const string KEY_DEMO_ITEM = "keyname_viewalert_demo_item";

    /// <summary>Opens a demo by name: "alert" (the leave-the-app question over the current screen), "table", "input"
    /// (a pop-up with one text field), "colours" (the palette board and the colour input over the current screen),
    /// or an ad asked of the ad dispatcher: "advideo" (a rewarded video), "adinsert" (an interstitial), or one of the
    /// grown-up corner's (<see cref="ServiceDemos"/>). False for an unknown name.</summary>
    public static bool Open(string name)
    {
        if (ServiceDemos.Names.Contains(name)) return ServiceDemos.Open(name);
        switch (name)
        {
            case "alert":
                var lan = Language.main;
                ViewAlertManager.main.ShowFull(lan.GetString("STR_UIVIEWALERT_TITLE_APP_EXIT"), lan.GetString("STR_UIVIEWALERT_MSG_APP_EXIT"),
                    lan.GetString("STR_UIVIEWALERT_YES_APP_EXIT"), lan.GetString("STR_UIVIEWALERT_NO_APP_EXIT"), true,
                    "STR_KEYNAME_VIEWALERT_EXIT_APP", OnAnswer);
                return true;
            case "table":
                MainViewController.main.Push(DemoTableViewController.main);
                return true;
            case "input":
                if (PopUpManager.main == null) { Log.Error("Demo: no pop-up manager"); return false; }
                PopUpManager.main.Show<UIDemoInput>(UIDemoInput.TEMPLATE, null, null);
                return true;
            case "advideo":
                if (Game.ads.AdKitCommon.main is not { } ads) break;
                ads.ShowAdVideo();
                return true;
            case "adinsert":
                if (Game.ads.AdKitCommon.main is not { } insert) break;
                insert.InitAdInsert();
                insert.ShowAdInsert(100);
                return true;
            case "colours":
            case "colors":
                if (PopUpManager.main == null)
                {
                    Log.Error("Demo: no pop-up manager for the colours demo");
                    return false;
                }
                PopUpManager.main.Show<UIDemoColours>(UIDemoColours.TEMPLATE, null, null);
                return true;
        }
        Log.Error("Demo: unknown demo " + name + " (alert, table, input, colours, advideo, adinsert, " + string.Join(", ", ServiceDemos.Names) + ")");
        return false;
    }

    public static void ShowItemAlert(int number)
    {
        var lan = Language.main;
        ViewAlertManager.main.ShowFull(number.ToString(System.Globalization.CultureInfo.InvariantCulture), "", lan.GetString("STR_UIVIEWALERT_YES"), "",
            false, KEY_DEMO_ITEM, OnAnswer);
    }

    static void OnAnswer(UIViewAlert alert, bool isYes) => Log.Info("Demo alert answer key=" + alert.keyName + " yes=" + isYes);
}
