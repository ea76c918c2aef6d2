using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Game.ui;

/// <summary>Slides its element in from below the canvas to <see cref="ptNormal"/>, then bobs it up and down for ever.</summary>
public class ActionHomeBtn : Component
{
    public Vector2 ptNormal;
    public float timeAction = 0.3f;
    public bool isActionFinish;
    /// <summary>Where the tweens run; the main tweener when null.</summary>
    public Tweener? tweener;

    Tween? running;

    public void RunAction()
    {
        var rt = rectTransform;
        float canvasH = LayoutUtil.main.GetCanvasSize(sceneObject).Y;
        rt.SetLocalXY(0, -canvasH / 2 - rt.size.Y);
        running?.Kill();
        running = Tween.Position(rt, ptNormal, timeAction).OnComplete(() =>
        {
            RunActionUpDown();
            isActionFinish = true;
        }).Play(tweener);
    }

    public void RunActionUpDown()
    {
        var rt = rectTransform;
        float h = rt.size.Y;
        float t = timeAction * 4;
        var up = new Vector2(0, h / 10);
        var seq = new Sequence()
            .Append(Tween.Position(rt, ptNormal + up, t))
            .Append(Tween.Position(rt, ptNormal, t))
            .Append(Tween.Position(rt, ptNormal - up, t))
            .Append(Tween.Position(rt, ptNormal, t));
        seq.loops = -1;
        seq.target = rt;
        running?.Kill();
        running = seq.Play(tweener);
    }

    protected override void OnDestroy() => running?.Kill();
}
