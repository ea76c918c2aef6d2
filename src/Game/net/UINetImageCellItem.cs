using System.Numerics;
using Engine.UI;
using Game.app;
using Game.catalogue;
using Game.ui;

namespace Game.net;

/// <summary>
/// A cell of the online picture screens. On the category screen (<see cref="TAG_IMAGE_SORT"/>) it shows the
/// category's title on a list-cell background of three colours in turn; on the picture screen
/// (<see cref="TAG_IMAGE_LIST"/>) the picture, from its screen's loader, with a loading indicator until it is there.
/// The loader's rules hold: a cell given another picture lets go of the one before, and a picture that arrives for a
/// picture the cell no longer shows is dropped.
/// </summary>
public sealed class UINetImageCellItem : UIPictureCellItem
{
    public const int TAG_IMAGE_SORT = 0;
    public const int TAG_IMAGE_LIST = 1;
    public const string LOADING_TEMPLATE = UINetImageBase.LOADING_TEMPLATE;
    /// <summary>The picture fills this share of the largest size that fits the cell.</summary>
    public const float PICTURE_FIT = 0.9f;
    static readonly string[] CellBackgrounds = ["IMAGE_CELL_BG_BLUE", "IMAGE_CELL_BG_ORINGE", "IMAGE_CELL_BG_YELLOW"];
    /// <summary>A picture's card, as the saved paintings have.</summary>
    public const string PICTURE_CARD = "Common/UI/UIKit/TableView/cell_bg";
    static readonly Vector4 PictureCardBorder = new(48, 48, 48, 48);

    /// <summary>The cell's background (a category's coloured card).</summary>
    public Image? imageCell;
    public UIViewLoading? viewLoading;
    /// <summary>The screen the cell belongs to (set when the screen makes it).</summary>
    public UINetImageBase? screen;

    bool isPictureCell => tagValue != TAG_IMAGE_SORT;

    protected override string namePrefix => isPictureCell ? "NetImageCell" : "NetSortCell";

    protected override ThumbnailLoader pictureLoader => screen?.thumbnails ?? ThumbnailLoader.main;

    protected override void Awake()
    {
        base.Awake();
        if (viewLoading == null && objContent != null && TemplateCache.main.LoadAuto(LOADING_TEMPLATE) is { } t)
            viewLoading = t.InstantiateWith<UIViewLoading>(objContent, "UINetImageCellItem: " + LOADING_TEMPLATE);
        viewLoading?.Show(false);
    }

    /// <summary>The picture of a picture cell: an http or https address, and only while its screen has a loader.</summary>
    protected override string? PicturePath(object? item) =>
        isPictureCell && screen?.thumbnails != null && item is ImageItemInfo { pic: var pic } && NetImageUrls.IsPictureAddress(pic) ? pic : null;

    protected override void UpdateItemInfo(object? item)
    {
        var info = item as ImageItemInfo;
        if (isPictureCell)
        {
            SetCard(PICTURE_CARD, PictureCardBorder);
            viewLoading?.Show(pictureKey != null && !hasPicture);
        }
        else
        {
            SetBackground(CellBackgrounds[Math.Abs(index) % CellBackgrounds.Length]);
            viewLoading?.Show(false);
            if (textTitle != null)
            {
                textTitle.text = info?.title ?? "";
                textTitle.sceneObject.SetActive(true);
            }
        }
        LayOutCell();
    }

    protected override void OnPictureArrived(bool ok)
    {
        // A picture that could not be fetched leaves the cell empty, not waiting for ever.
        viewLoading?.Show(false);
        LayOutCell();
    }

    void SetBackground(string key) =>
        SetCard(ImageRes.main.GetImage(key), ImageRes.main.IsHasBoard(key) ? ImageRes.main.GetImageBoard(key) : Vector4.Zero);

    void SetCard(string path, Vector4 border)
    {
        if (imageCell == null) return;
        var tex = TextureCache.main.Load(path);
        if (tex == null) return;
        if (imageCell.sprite?.texture == tex && imageCell.sprite.border == border) return;
        imageCell.sprite = Sprites.FromTexture(tex, border);
        imageCell.type = border != Vector4.Zero ? Image.Type.Sliced : Image.Type.Simple;
        imageCell.color = Engine.Color.white;
    }

    void LayOutCell()
    {
        float side = MathF.Min(width, height);
        if (viewLoading != null)
        {
            var rt = viewLoading.rectTransform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f);
            rt.sizeDelta = new Vector2(side * 0.3f, side * 0.3f);
            rt.anchoredPosition = Vector2.Zero;
        }
        if (textTitle != null && !isPictureCell)
        {
            var rt = textTitle.rectTransform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f);
            rt.sizeDelta = new Vector2(width * 0.84f, height * 0.6f);
            rt.anchoredPosition = Vector2.Zero;
            textTitle.wrap = true;
            int size = Math.Max(8, (int)(side * 0.16f));
            textTitle.fontSize = UIViewAlert.FittingFontSize(textTitle.usedFont, textTitle.text, size, rt.sizeDelta);
        }
        if (imageBg?.sprite is { } s && isPictureCell)
        {
            float k = PICTURE_FIT * Common.GetBestFitScale(s.rect.width, s.rect.height, width, height);
            imageBg.rectTransform.localScale = new Vector3(k, k, 1);
        }
    }
}
