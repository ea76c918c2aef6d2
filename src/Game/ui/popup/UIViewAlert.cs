using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.ui;

public delegate void OnUIViewAlertFinishedDelegate(UIViewAlert alert, bool isYes);

/// <summary>The app's question box: a title, a message, a yes button and an optional no button. The answer goes to
/// <see cref="callback"/>; the caller tells its questions apart by <see cref="keyName"/>.</summary>
public class UIViewAlert : UIViewPop
{
    /// <summary>The content box is a square of this share of the alert's shorter side.</summary>
    public const float CONTENT_RATIO = 0.8f;

    public SceneObject? objContent;
    public UIImage? imageBg;
    public UIImage? imageBoard;
    public UIText? textTitle;
    public UIText? textMsg;
    public UIButton? btnYes;
    public UIButton? btnNo;
    public string keyName = "";
    public OnUIViewAlertFinishedDelegate? callback;
    Rect? lastFrame;
    float buttonWidth;

    public void SetText(string title, string msg, string yes, string no)
    {
        if (textTitle != null) textTitle.text = title;
        if (textMsg != null) textMsg.text = msg;
        if (btnYes != null) btnYes.text = yes;
        if (btnNo != null) btnNo.text = no;
        LayOut();
    }

    public void ShowBtnNo(bool isShow)
    {
        btnNo?.sceneObject.SetActive(isShow);
        LayOut();
    }

    public bool isBtnNoShown => btnNo != null && btnNo.sceneObject.activeSelf;

    // A closing alert stays on screen for its animation; a second tap then must not answer again.
    public void OnClickBtnYes()
    {
        if (isClosing) return;
        Close();
        if (callback != null)
        {
            Log.Debug("UIViewAlert OnClickBtnYes: Callback");
            callback(this, true);
        }
    }

    public void OnClickBtnNo()
    {
        if (isClosing) return;
        Close();
        callback?.Invoke(this, false);
    }

    public void Remove() => Close();
    public void Hide() => Close();

    protected override void OnEnable() => LayOut();
    protected override void Update() => LayOut();

    public override void LayOut()
    {
        base.LayOut();
        var r = frame;
        // Laid out every frame: say so only when the rectangle changed.
        if (r != lastFrame) Log.Debug("UIViewAlert:frame=" + r);
        lastFrame = r;
        if (objContent != null)
        {
            float side = CONTENT_RATIO * MathF.Min(r.width, r.height);
            objContent.rectTransform.SetSize(new Vector2(side, side));
            PlaceButtons(side);
        }
        base.LayOut();
    }

    /// <summary>A button is at most this share of the content box wide, so two never meet.</summary>
    const float BUTTON_MAX_SHARE = 0.42f;

    // One button sits in the middle; two share the width.
    void PlaceButtons(float side)
    {
        bool two = isBtnNoShown;
        Place(btnYes, two ? -side / 4 : 0, side);
        if (two) Place(btnNo, side / 4, side);
    }

    void Place(UIButton? b, float x, float side)
    {
        if (b == null) return;
        var rt = b.rectTransform;
        if (buttonWidth == 0) buttonWidth = rt.size.X;
        rt.SetWidth(MathF.Min(buttonWidth, side * BUTTON_MAX_SHARE));
        rt.SetLocalXY(x, rt.localPosition.Y);
    }
}
