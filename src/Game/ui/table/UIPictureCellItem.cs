using System.Collections;
using System.Numerics;
using Engine.Gfx;
using Engine.UI;
using Game.app;

namespace Game.ui;

/// <summary>
/// A list cell that shows one picture from the <see cref="ThumbnailLoader"/>: the cell shows at once, its picture when
/// the picture is ready. A cell given another item lets go of its picture first, so it never shows the previous item's
/// picture, and a picture that arrives after that is not the cell's any more and is ignored.
/// </summary>
public abstract class UIPictureCellItem : UICellItemBase, IThumbnailTaker
{
    /// <summary>The picture fills this share of the largest size that fits the cell.</summary>
    public const float FIT = 0.8f;

    /// <summary>The picture.</summary>
    public Image? imageBg;
    public Label? textTitle;
    /// <summary>Scale the picture to <see cref="FIT"/> of the cell; otherwise it shows at its own pixel size.</summary>
    public bool fitPicture = true;

    ThumbnailLoader? loader;
    string? shownKey;
    int ticket;

    /// <summary>The path of the picture the cell shows or waits for; null for none.</summary>
    public string? pictureKey => shownKey;
    public bool hasPicture => imageBg != null && imageBg.color.a > 0 && imageBg.sprite != null;

    /// <summary>The picture path of one item of the list (null: none).</summary>
    protected abstract string? PicturePath(object? item);

    /// <summary>Where the cell's pictures come from.</summary>
    protected virtual ThumbnailLoader pictureLoader => ThumbnailLoader.main;

    /// <summary>Names the cell after its index (script steps tap cells by name); empty keeps the template's name.</summary>
    protected virtual string namePrefix => "";

    // A picture is hidden by its alpha, not by switching the element off: that would run its enable callbacks on every
    // row a scrolling list binds.
    protected override void Awake()
    {
        if (imageBg != null) imageBg.color = Engine.Color.clear;
    }

    public override void UpdateItem(IList? list)
    {
        var item = list != null && index >= 0 && index < list.Count ? list[index] : null;
        textTitle?.sceneObject.SetActive(false);
        if (namePrefix.Length > 0) sceneObject.name = CellNames.Of(namePrefix, index);
        ShowPicture(PicturePath(item));
        UpdateItemInfo(item);
    }

    /// <summary>What else a cell shows of its item; nothing here.</summary>
    protected virtual void UpdateItemInfo(object? item) { }

    /// <summary>Shows the picture at <paramref name="key"/>: at once when the loader has it, else when it arrives.</summary>
    public void ShowPicture(string? key)
    {
        if (key != null && key == shownKey && loader == pictureLoader)
        {
            LayOutPicture();
            return;
        }
        PrepareForReuse();
        if (string.IsNullOrEmpty(key)) return;
        loader = pictureLoader;
        shownKey = key;
        var sprite = loader.Request(key, this, out ticket);
        if (sprite != null)
        {
            SetPicture(sprite);
            OnPictureArrived(true);
        }
    }

    public void OnThumbnail(int forTicket, Sprite? sprite)
    {
        // A picture asked for an item this cell no longer shows.
        if (forTicket != ticket || shownKey == null || isDestroyed) return;
        if (sprite != null) SetPicture(sprite);
        OnPictureArrived(sprite != null);
    }

    /// <summary>The cell's picture came (<paramref name="ok"/>), or could not be read; nothing here.</summary>
    protected virtual void OnPictureArrived(bool ok) { }

    void SetPicture(Sprite sprite)
    {
        if (imageBg == null) return;
        imageBg.sprite = sprite;
        imageBg.color = Engine.Color.white;
        imageBg.rectTransform.SetSize(new Vector2(sprite.rect.width, sprite.rect.height));
        LayOutPicture();
    }

    /// <summary>Scales the picture to the cell's size (the list sets <see cref="UICellItemBase.width"/> and height).</summary>
    public void LayOutPicture()
    {
        if (imageBg?.sprite is not { } s) return;
        // A loader that bakes pictures onto cards gives a card around the picture: it fills more of the cell, so the
        // picture itself still shows at 0.8 of the best fit.
        float share = loader?.cellShare ?? FIT;
        float k = fitPicture ? share * Common.GetBestFitScale(s.rect.width, s.rect.height, width, height) : 1;
        imageBg.rectTransform.localScale = new Vector3(k, k, 1);
    }

    /// <summary>Lets go of the picture and shows none.</summary>
    public override void PrepareForReuse()
    {
        if (shownKey != null) loader?.Release(shownKey, this);
        shownKey = null;
        ticket = 0;
        loader = null;
        if (imageBg != null && !imageBg.isDestroyed)
        {
            imageBg.sprite = null;
            imageBg.color = Engine.Color.clear;
        }
    }

    protected override void OnDestroy() => PrepareForReuse();
}

/// <summary>The size of the pickers' cards on the screen.</summary>
public static class PictureCells
{
    /// <summary>Lays the list's grid out, asks the pickers' loader for cards of the size its cells draw them in window
    /// pixels, then binds the rows: the pictures are drawn pixel for pixel.</summary>
    public static void UpdateTableWithCards(UITableViewControllerBase list)
    {
        list.UpdateTable(false);
        if (list.tableView != null && list.oneCellNum > 0)
        {
            float scale = Canvas.Of(list.sceneObject)?.scaleFactor ?? 1;
            float cell = MathF.Min(UITableViewControllerBase.CellWidth(list.tableView.width, list.oneCellNum), list.heightCell);
            int side = (int)MathF.Round(ThumbnailCard.CellShare * cell * scale);
            int shown = list.oneCellNum * list.tableView.MostRowsBound(list.heightCell);
            if (side > 0) ThumbnailLoader.ForPickerCards(side, shown);
        }
        list.UpdateTable(true);
    }
}

/// <summary>Object names of list cells by index, made once each, so binding rows while a list scrolls makes no text.</summary>
public static class CellNames
{
    static readonly Dictionary<string, List<string>> names = new(StringComparer.Ordinal);

    public static string Of(string prefix, int index)
    {
        if (index < 0) return prefix;
        if (!names.TryGetValue(prefix, out var list)) names[prefix] = list = new List<string>();
        while (list.Count <= index) list.Add(prefix + list.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return list[index];
    }
}
