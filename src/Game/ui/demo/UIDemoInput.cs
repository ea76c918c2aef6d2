using Engine;

namespace Game.ui;

/// <summary>Developer pop-up (script step "demo input"): one text field whose text goes to the log as it changes and
/// when the editing ends. The back key closes it.</summary>
public sealed class UIDemoInput : UIViewPop, IUIInputBarDelegate
{
    public const string TEMPLATE = "App/Prefab/Demo/UIDemoInput";

    public UIInputBar? inputBar;

    public override void OnCreate()
    {
        if (inputBar != null) inputBar.iDelegate = this;
    }

    public void OnUIInputBarValueChanged(UIInputBar bar) => Log.Info("Demo input text=" + bar.text);

    public void OnUIInputBarEnd(UIInputBar bar) => Log.Info("Demo input end text=" + bar.text);
}
