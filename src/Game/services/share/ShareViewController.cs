using System.Numerics;
using Engine;
using Engine.UI;
using Game.app;
using Game.catalogue;
using Game.services;
using Game.ui;

namespace Tarvik.Share;

public delegate void OnUIShareDidClickDelegate(ItemInfo item);

/// <summary>
/// The share pop-over: one icon per configured share platform. Set <see cref="callBackClick"/>, then show it; a tapped
/// platform reaches the handler only after the parental gate was passed. Without a handler a tap is logged and does
/// nothing. The back button and the back key close it.
/// </summary>
public sealed class ShareViewController : PopViewController
{
    public const string TEMPLATE = "Common/Prefab/Share/UIShare";

    static ShareViewController? main_;
    public static ShareViewController main
    {
        get
        {
            if (main_ == null)
            {
                main_ = new ShareViewController();
                main_.Init();
            }
            return main_;
        }
    }

    internal static void Reset() => main_ = null;

    public OnUIShareDidClickDelegate? callBackClick;
    public UIShare? ui;
    ViewTemplate? template;

    void Init() => template = TemplateCache.main.LoadAuto(TEMPLATE);

    protected override bool coversCanvas => true;

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        ui = CreateViewFromTemplate<UIShare>(template, TEMPLATE);
        if (ui != null) ui.callBackClick = OnUIShareDidClick;
    }

    public override void ViewDidUnLoad()
    {
        ui = null;
        base.ViewDidUnLoad();
    }

    public override void LayOutView()
    {
        base.LayOutView();
        ui?.LayOut();
    }

    void OnUIShareDidClick(ItemInfo item)
    {
        if (callBackClick == null)
        {
            Log.Error("ShareViewController: no share handler is set; the tap on " + item.source + " does nothing");
            return;
        }
        var handler = callBackClick;
        ParentGate.Guard("share on " + item.source, () => handler(item));
    }

    /// <summary>Shows the pop-over sharing the app's link with the texts of two language keys (the home screen's or
    /// the game screen's).</summary>
    public static void ShowAppShare(string titleKey, string detailKey)
    {
        var c = main;
        c.callBackClick = item =>
        {
            var lan = Language.main;
            var url = Config.TryInit(out _) ? Config.main.shareAppUrl : "";
            Share.main.ShareWeb(item.source ?? "", lan.GetString(titleKey), lan.GetString(detailKey), url);
        };
        c.Show(null, null);
    }
}

/// <summary>The share pop-over's view: a background, a title on its bar, the back button and the grid of platforms,
/// four to a row.</summary>
public sealed class UIShare : UITableViewControllerBase
{
    public const string CELL_ITEM_TEMPLATE = "Common/Prefab/Share/UIShareCellItem";
    public const string PIC_PREFIX = "Common/UI/Share/share_icon_";
    public const int HEIGHT_CELL = 384;
    public const int CELLS_PER_ROW = 4;

    public UIText? textTitle;
    public Image? imageBar;
    public Image? imageBg;
    public Clickable? btnBack;
    public OnUIShareDidClickDelegate? callBackClick;
    /// <summary>The share platforms shown, in configuration order.</summary>
    public readonly List<ItemInfo> listShare = new();
    HostMessageReceiver? receiver;
    float tableWidth = -1;

    protected override void Awake()
    {
        base.Awake();
        heightCell = HEIGHT_CELL;
        cellItemTemplate = TemplateCache.main.LoadAuto(CELL_ITEM_TEMPLATE);
        if (btnBack != null) btnBack.callbackClick = _ => OnClickBtnBack();
        // The host reports each share to this object; nothing follows from it.
        receiver = HostMessageRouter.main.ReceiverFor(sceneObject.name);
        receiver.On("ShareDidFinish", s => Log.Info("UIShare ShareDidFinish " + s)).On("ShareDidFail", s => Log.Info("UIShare ShareDidFail " + s));
        Share.main.SetObjectInfo(sceneObject.name);
        var lan = Language.main;
        if (Config.TryInit(out _))
            foreach (var p in Config.main.listSharePlatform)
                listShare.Add(new ItemInfo { source = p.source, title = lan.GetString("SHARE_TITLE_" + p.source.ToUpperInvariant()), pic = PIC_PREFIX + p.source });
        listItem = listShare;
        oneCellNum = CELLS_PER_ROW;
        totalItem = listShare.Count;
        numRows = (totalItem + oneCellNum - 1) / oneCellNum;
    }

    protected override void Start()
    {
        if (textTitle != null) textTitle.text = Language.main.GetString("SHARE_TITLE");
        LayOut();
    }

    protected override void OnDestroy()
    {
        if (receiver != null) HostMessageRouter.main.Unregister(sceneObject.name, receiver);
    }

    public void OnClickBtnBack()
    {
        UISound.Play(AppRes.AUDIO_BTN_CLICK);
        (controller as PopViewController)?.Close();
    }

    public override void OnCellItemDidClick(UICellItemBase item)
    {
        if (item.index < 0 || item.index >= listShare.Count) return;
        var info = listShare[item.index];
        Log.Debug("UIShare click " + info.source);
        if (callBackClick != null) callBackClick(info);
        else Log.Error("UIShare: no share handler is set; the tap on " + info.source + " does nothing");
    }

    public override void LayOut()
    {
        base.LayOut();
        var f = frame;
        if (f.width <= 0 || f.height <= 0) return;
        CoverWith(imageBg, f);
        OverlayLayout.PlaceBackButton(btnBack?.rectTransform, f.size);
        var free = OverlayLayout.FreeFrame(f);
        float unit = MathF.Min(f.width, f.height);
        float back = OverlayLayout.BackButtonSide(f.size), margin = unit * OverlayLayout.EDGE_SHARE;
        // The title bar sits level with the back button, its width following the text.
        float barH = back * 0.9f, barY = f.yMax - margin - back / 2;
        if (textTitle != null && imageBar != null)
        {
            var l = textTitle.title ?? textTitle.GetComponent<Label>();
            if (l != null)
            {
                l.fontSize = (int)(barH * 0.55f);
                float maxW = f.width - 2 * (margin + back) - 2 * margin;
                float w = MathF.Min(maxW, l.fontSize + l.preferredWidth);
                OverlayLayout.Place(imageBar.sceneObject, 0, barY, w, barH);
                OverlayLayout.Place(textTitle.sceneObject, 0, barY, w, barH);
                OverlayLayout.FitLabel(l, barH * 0.55f);
            }
        }
        float top = barY - barH / 2 - margin, bottom = free.y + margin;
        float full = MathF.Min(f.width - 2 * margin, unit * 1.6f);
        // Fewer platforms than a row holds: the row is as narrow as its cells and sits in the middle, as does a
        // list shorter than the space for it.
        int cells = Math.Clamp(totalItem, 1, CELLS_PER_ROW);
        float width = full * cells / CELLS_PER_ROW;
        float height = MathF.Min(MathF.Max(0, top - bottom), Math.Max(1, numRows) * heightCell);
        if (tableView != null)
        {
            OverlayLayout.Place(tableView.sceneObject, 0, (top + bottom) / 2, width, height);
            if (MathF.Abs(width - tableWidth) > 0.5f)
            {
                tableWidth = width;
                oneCellNum = cells;
                numRows = (totalItem + oneCellNum - 1) / oneCellNum;
                tableView.dataSource = this;
                tableView.ReloadData();
            }
        }
    }

    /// <summary>The picture scaled uniformly to cover the frame, centred.</summary>
    internal static void CoverWith(Image? bg, Rect f)
    {
        if (bg?.sprite == null) return;
        var pic = new Vector2(bg.sprite.rect.width, bg.sprite.rect.height);
        float s = Common.GetMaxFitScale(pic.X, pic.Y, f.width, f.height);
        OverlayLayout.Place(bg.sceneObject, f.center.X, f.center.Y, pic.X * s, pic.Y * s);
    }
}

/// <summary>One share platform: its icon above its name.</summary>
public sealed class UIShareCellItem : UICellItemBase
{
    public Image? imageItem;
    public Label? textTitle;

    public override void UpdateItem(System.Collections.IList? list)
    {
        if (list == null || index < 0 || index >= list.Count || list[index] is not ItemInfo info) return;
        // Scripts and tests find a platform's cell by its name.
        sceneObject.name = "ShareItem_" + info.source;
        if (textTitle != null)
        {
            textTitle.text = info.title ?? "";
            textTitle.color = AppRes.colorTitle;
        }
        var tex = Common.isBlankString(info.pic) ? null : TextureCache.main.Load(info.pic!);
        if (imageItem != null && tex != null) imageItem.sprite = Sprites.FromTexture(tex);
        LayOutItem();
    }

    void LayOutItem()
    {
        float titleH = height * 0.22f;
        if (textTitle != null)
        {
            OverlayLayout.Place(textTitle.sceneObject, 0, -height / 2 + titleH * 0.5f, width, titleH);
            OverlayLayout.FitLabel(textTitle, titleH * 0.62f);
        }
        if (imageItem?.sprite is { } sp)
        {
            float pw = sp.rect.width, ph = sp.rect.height;
            float s = MathF.Min(width / pw, (height - titleH) / ph) * 0.8f;
            OverlayLayout.Place(imageItem.sceneObject, 0, titleH / 2, pw * s, ph * s);
        }
        var tex = imageItem?.sprite?.texture;
        Log.Debug(" rctranContent.RECT=" + (objContent?.rectTransform.rect.ToString() ?? "") + " width=" + width + " height=" + height + "w =" + (tex?.width ?? 0));
    }
}
