using Engine;
using Engine.UI;
using Game.app;

namespace Game.ui;

/// <summary>One item of a tab bar; the template's click target calls <see cref="OnClickBtnItem"/>.</summary>
public class UITabBarItem : UIView
{
    public Image? imageBg;
    public Label? textTitle;
    public int index;
    public OnUITabBarItemClickDelegate? callbackClick;

    public void UpdateItem(TabBarItemInfo info)
    {
        if (textTitle != null) textTitle.text = info.title ?? "";
        if (imageBg != null && !Common.isBlankString(info.pic))
        {
            var tex = TextureCache.main.Load(info.pic);
            if (tex != null)
            {
                // The nine-slice border comes from the image key table under this item's image key.
                var border = !Common.isBlankString(keyImage) && ImageRes.main.IsHasBoard(keyImage) ? ImageRes.main.GetImageBoard(keyImage) : default;
                imageBg.sprite = Sprites.FromTexture(tex, border);
                imageBg.type = border == default ? Image.Type.Simple : Image.Type.Sliced;
            }
        }
        LayOut();
    }

    public void OnClickBtnItem()
    {
        Log.Debug("UITabBarItem OnClickBtnItem ");
        if (callbackClick == null) return;
        Log.Debug("UITabBarItem OnClickBtnItem 2");
        callbackClick(this);
    }

    public override void LayOut() => base.LayOut();
}
