/*
 * The first use of main creates the shared manager and loads the alert template. ShowFull stores
 * the caller's settings and passes the texts to Show, which asks the pop-up manager for an alert;
 * once that opens, the handler in Show fills it in and routes its answer back through
 * OnUIViewAlertFinished.
 */
using Engine;

namespace Game.ui;

/// <summary>Shows the question box and hands its answer to the caller's callback. The key name, the no-button
/// setting and the callback are those of the last <see cref="ShowFull"/>; they are read when the alert opens, in the
/// next frame.</summary>
public sealed class ViewAlertManager
{
    public const string TEMPLATE = "Common/Prefab/UIKit/UIViewAlert/UIViewAlert";

    static ViewAlertManager? main_;
    public static ViewAlertManager main
    {
        get
        {
            if (main_ == null)
            {
                main_ = new ViewAlertManager();
                main_.Init();
            }
            return main_;
        }
    }

    internal static void Reset() => main_ = null;

    public UIViewAlert? ui;
    public bool _isShowBtnNo;
    public OnUIViewAlertFinishedDelegate? callback;
    public string keyName = "";
    Engine.UI.ViewTemplate? template;

    void Init()
    {
        template = TemplateCache.main.LoadAuto(TEMPLATE);
        if (template == null) Log.Error("ViewAlertManager: no alert template " + TEMPLATE);
    }

    public void ShowFull(string title, string msg, string yes, string no, bool isShowBtnNo, string name, OnUIViewAlertFinishedDelegate? _callback)
    {
        callback = _callback;
        keyName = name;
        _isShowBtnNo = isShowBtnNo;
        Show(title, msg, yes, no);
    }

    /// <summary>
    /// Called on its own, it reuses the key name, no-button setting and callback already stored;
    /// only the four texts belong to the call.
    /// </summary>
    public void Show(string title, string msg, string yes, string no)
    {
        var pm = PopUpManager.main;
        if (pm == null)
        {
            Log.Error("ViewAlertManager.Show: no pop-up manager");
            return;
        }
        pm.Show<UIViewAlert>(TEMPLATE, alert =>
        {
            Log.Debug("UIViewAlert Open ");
            ui = alert;
            alert.keyName = keyName;
            alert.SetText(title, msg, yes, no);
            alert.ShowBtnNo(_isShowBtnNo);
            alert.callback = OnUIViewAlertFinished;
        }, _ => Log.Debug("UIViewAlert Close "), true);
    }

    /// <summary>
    /// Reads callback when the answer arrives, so a ShowFull made while an alert is open also
    /// redirects that alert's answer.
    /// </summary>
    public void OnUIViewAlertFinished(UIViewAlert alert, bool isYes) => callback?.Invoke(alert, isYes);

    public void Hide()
    {
        // Close gives no answer, so the callback is not run. An alert that closed itself leaves ui
        // set, hence the isDestroyed test.
        if (ui != null && !ui.isDestroyed) ui.Close();
        ui = null;
    }

    public void ShowBtnNo(bool isShow)
    {
        if (ui != null && !ui.isDestroyed) ui.ShowBtnNo(isShow);
    }
}
