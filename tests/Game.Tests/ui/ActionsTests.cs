/*
 * Drives frame actions, the home button's tweens and the touch relays by hand, with chosen time
 * steps and made-up touches, so the outcome can be compared with exact frames and positions. An
 * action does nothing until Run and then advances only through Step. The home button moves with
 * the Tweener it is given, and touches travel through the scene's event system to the relay and
 * from there to the drag. The steps of 1/16 and 1/64 s are exact in binary, so their sums meet the
 * durations without rounding.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Tweening;
using Engine.UI;
using Game.Tests.Support;
using Game.ui;

namespace Game.Tests.ui;

/// <summary>Frame actions and the touch and drag relays, without a window.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class ActionsTests : GlobalStateTest
{
    /// <summary>
    /// A path prefix. The number is appended to it: i * 10 is worked out first, giving the pictures
    /// 0, 10, 20 and 30.
    /// </summary>
    const string Frame = "Common/UI/UIKit/UIViewLoading/loading_animate";

    [Fact]
    public void A_frame_animation_shows_a_new_frame_each_quarter_second_and_removes_itself_after_the_last()
    {
        var o = new SceneObject("Anim");
        var raw = o.AddComponent(new RawImage());
        // One second over four pictures is a quarter second each, or four steps of 1/16 s.
        var a = o.AddComponent(new ActionImage { duration = 1 });
        for (int i = 0; i < 4; i++) a.AddPic(Frame + i * 10);
        int done = 0;
        a.callbackComplete = _ => done++;
        const float dt = 1f / 16;
        // Paused until Run.
        for (int i = 0; i < 8; i++) a.Step(dt);
        // Half a second has been stepped by now, enough for two pictures had the time counted.
        Assert.Null(raw.texture);
        a.Run();
        var shown = new List<(int frame, Engine.Gfx.Texture tex)>();
        Engine.Gfx.Texture? last = null;
        // The limit of 24 steps ends the loop even if the action never removes itself.
        for (int f = 1; f <= 24 && !a.isDestroyed; f++)
        {
            a.Step(dt);
            // Notes only changes, with steps counted from 1.
            if (raw.texture != last) { shown.Add((f, raw.texture!)); last = raw.texture; }
        }
        // A picture appears at the end of its quarter: nothing shows before step 4, and the last
        // picture comes at step 16, when the second is over.
        Assert.Equal(new[] { 4, 8, 12, 16 }, shown.Select(s => s.frame));
        for (int i = 0; i < 4; i++) Assert.Same(Game.app.TextureCache.main.Load(Frame + i * 10), shown[i].tex);
        Assert.True(a.isDestroyed);
        Assert.Null(o.GetComponent<ActionImage>());
        Assert.Equal(1, done);
        // The test sets no size, so the 128 x 128 comes from the action showing its pictures.
        Assert.Equal(new Vector2(128, 128), o.rectTransform.size);
    }

    [Fact]
    public void A_looping_frame_animation_starts_over_and_a_missing_picture_is_logged()
    {
        var o = new SceneObject("Anim");
        var raw = o.AddComponent(new RawImage());
        // Two pictures in one second take half a second each, or eight steps; the second of them
        // cannot be loaded.
        var a = o.AddComponent(new ActionImage { duration = 1, isLoop = true });
        a.AddPic(Frame + 0);
        a.AddPic("Common/UI/no_such_picture");
        a.Run();
        using var log = new LogCapture();
        for (int f = 0; f < 16 * 3; f++) a.Step(1f / 16);
        Assert.False(a.isDestroyed);
        // The last attempt, at step 48, was the missing picture. It leaves the texture alone, so
        // the first picture is still there.
        Assert.Same(Game.app.TextureCache.main.Load(Frame + 0), raw.texture);
        // 48 steps are three rounds, and the missing picture is reported once in each.
        Assert.Equal(3, log.Count("UpdateImage:index=1 tex=null"));
    }

    [Fact]
    public void A_blink_shows_its_target_every_count_frames_and_leaves_it_shown()
    {
        var host = new SceneObject("Host");
        var target = new SceneObject("Target");
        // No blink count is set, so the gap of 20 frames seen below is the default.
        var b = host.AddComponent(new ActionBlink { duration = 1, target = target });
        int done = 0;
        b.callbackComplete = _ => done++;
        b.Run();
        var visible = new List<int>();
        for (int f = 0; f < 64; f++)
        {
            b.Step(1f / 64);
            if (target.activeSelf) visible.Add(f);
        }
        Assert.Equal(new[] { 0, 20, 40, 60 }, visible);
        // After 64 steps, exactly one second, the target is hidden, as 63 is not in the list. One
        // more step ends the blink, and the end has to show the target whatever its state was.
        b.Step(1f / 64);
        Assert.True(target.activeSelf);
        Assert.Equal(1, done);
        Assert.True(b.isDestroyed);
    }

    [Fact]
    public void A_rotation_turns_once_per_duration_for_ever()
    {
        var r = new SceneObject("Spin").AddComponent(new ActionRotation360 { duration = 2 });
        r.Run();
        // 0.5 s of a 2 s turn is 360 * 0.5 / 2 = 90 degrees.
        r.Step(0.5f);
        Assert.Equal(90, r.angle, 3);
        // Ten more seconds are five full turns. The action must outlive its duration and the angle
        // must wrap; the small margin above 360 allows for float rounding.
        for (int i = 0; i < 40; i++) r.Step(0.25f);
        Assert.False(r.isDestroyed);
        Assert.InRange(r.angle, 0, 360.0001f);
    }

    [Fact]
    public void The_home_button_slides_in_from_below_then_bobs()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>().SetScreenSize(1000, 800);
        var o = new SceneObject("Btn", canvas);
        o.rectTransform.sizeDelta = new Vector2(200, 100);
        // A tweener of its own, so that only the updates below move the button.
        var tweener = new Tweener();
        var a = o.AddComponent(new ActionHomeBtn { ptNormal = new Vector2(0, 50), tweener = tweener });
        a.RunAction();
        // The start is below the screen: half the canvas height, 400, plus the button's height,
        // 100.
        Assert.Equal(new Vector2(0, -500), Pos(o));
        tweener.Update(0.3f);
        Assert.Equal(new Vector2(0, 50), Pos(o));
        Assert.True(a.isActionFinish);
        // Up by a tenth of its height over 4 x 0.3 s, back, down, back.
        tweener.Update(0.001f);
        // Together the two updates make 1.2 s, the first leg: 50 plus a tenth of 100 gives 60.
        tweener.Update(1.2f - 0.001f);
        Assert.Equal(60, Pos(o).Y, 2);
        // 2.4 s are two legs, back to 50 and down to 40. The next 2.4 s lead back up to 60, so the
        // bob repeats.
        tweener.Update(2.4f);
        Assert.Equal(40, Pos(o).Y, 2);
        tweener.Update(2.4f);
        Assert.Equal(60, Pos(o).Y, 2);
    }

    static Vector2 Pos(SceneObject o) => new(o.rectTransform.localPosition.X, o.rectTransform.localPosition.Y);

    [Fact]
    public void Touch_relays_report_down_moves_and_up_and_a_drag_moves_its_element_with_the_pointer()
    {
        var scene = new Scene();
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>().SetScreenSize(800, 600);
        scene.Add(canvasObj);
        var o = new SceneObject("Drag", canvasObj);
        o.rectTransform.sizeDelta = new Vector2(100, 100);
        o.AddComponent(new Image());
        var relay = o.AddComponent(new UITouchEventWithMove());
        var drag = o.AddComponent(new UIDragEvent());
        var statuses = new List<int>();
        // The relay holds a single callback and one is already set here. It is wrapped and still
        // called, because replacing it would cut the drag off from the touches.
        var inner = relay.callBackTouch!;
        relay.callBackTouch = (ev, e, s) => { statuses.Add(s); inner(ev, e, s); };

        var f = new InputFrame();
        void Send(float x, float y, TouchPhase p)
        {
            // The frame is reused, so the previous touch must go first. Id 0 throughout makes the
            // calls one finger's gesture.
            f.Clear();
            f.touches.Add(new Touch(0, new Vector2(x, y), p));
            scene.eventSystem.Process(f);
        }
        // The element covers x 350..450 and y 250..350 around the canvas centre (400, 300), so
        // this touch lands on it.
        Send(410, 290, TouchPhase.Began);
        Send(430, 310, TouchPhase.Moved);
        Send(460, 330, TouchPhase.Moved);
        Send(460, 330, TouchPhase.Ended);
        Assert.Equal(UITouchEvent.STATUS_TOUCH_DOWN, statuses[0]);
        Assert.Equal(UITouchEvent.STATUS_TOUCH_UP, statuses[^1]);
        Assert.Contains(UITouchEvent.STATUS_TOUCH_MOVE, statuses);
        // The whole way from the first touch counts: 460 - 410 = 50 and 330 - 290 = 40.
        Assert.Equal(new Vector2(50, 40), Pos(o));

        // Switched off, a drag leaves it where it is; without a listener nothing happens.
        drag.enableDrag = false;
        // The element now covers x 400..500 and y 290..390, so the press still hits it and only
        // enableDrag can keep it in place.
        Send(460, 330, TouchPhase.Began);
        Send(500, 380, TouchPhase.Moved);
        Send(500, 380, TouchPhase.Ended);
        Assert.Equal(new Vector2(50, 40), Pos(o));
        relay.callBackTouch = null;
        // There is no assertion after this; the test passes if the two calls do not throw.
        Send(460, 330, TouchPhase.Began);
        Send(460, 330, TouchPhase.Ended);
    }
}
