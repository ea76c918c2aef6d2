using Engine;
using Game.app;

namespace Game.ui;

public interface IPopViewControllerDelegate
{
    void OnPopViewControllerDidClose(PopViewController controller);
}

/// <summary>An overlay over another controller (the scene root's root controller when none is given).</summary>
public class PopViewController : UIViewController
{
    public IPopViewControllerDelegate? iDelegate;
    UIViewController? parentController;

    public void Show(UIViewController? controller, IPopViewControllerDelegate? dele)
    {
        iDelegate = dele;
        var parent = controller ?? AppSceneBase.main?.rootViewController;
        if (parent?.objController == null)
        {
            Log.Error("PopViewController.Show: " + GetType().Name + " has no shown controller to cover");
            return;
        }
        parentController?.overlays.Remove(this);
        parentController = parent;
        parent.overlays.Add(this);
        var canvas = AppSceneBase.main?.canvasMain?.sceneObject;
        if (coversCanvas && canvas != null && !canvas.isDestroyed)
        {
            SetViewParent(canvas);
            objController?.SetAsLastSibling();
        }
        else SetViewParent(parent.objController);
    }

    /// <summary>Whether the overlay goes on top of everything on the main canvas (a banner, an overlay shown over
    /// another controller) instead of just over the controller it covers. It is still laid out, and takes the back key,
    /// as an overlay of that controller.</summary>
    protected virtual bool coversCanvas => false;

    /// <summary>The back key closes the overlay, as its back button does.</summary>
    public override bool OnBackKey()
    {
        Close();
        return true;
    }

    /// <summary>Tells the delegate first, then hides the overlay.</summary>
    public void Close()
    {
        iDelegate?.OnPopViewControllerDidClose(this);
        parentController?.overlays.Remove(this);
        parentController = null;
        DestroyObjController();
    }
}
