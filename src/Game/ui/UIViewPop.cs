namespace Game.ui;

/// <summary>Base of every pop-up view. The scene root keeps the open ones (<see cref="Game.app.AppSceneBase.listPopup"/>)
/// to lay them out and translate them with the screens; the pop-up manager opens and closes them.</summary>
public class UIViewPop : UIView
{
}
