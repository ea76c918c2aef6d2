/*
 * Drives an input bar through simulated frames of touches, characters and key presses, and checks
 * its text, focus, placeholder and the events it reports. Step feeds one frame of input through
 * the event system and the scene, Tap makes a press out of two such frames, and Listener records
 * what the bar reports. The single test is one continuous session, so each assert depends on all
 * the steps before it.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.app;
using Game.Tests.Support;
using Game.ui;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Game.Tests.ui;

/// <summary>The input bar over the engine's text field, typed into through the frame's input.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class InputBarTests : GlobalStateTest
{
    sealed class Listener : IUIInputBarDelegate
    {
        /// <summary>
        /// Each entry is the bar's text at the moment of the call, so the lists also show that the
        /// text was updated before the report.
        /// </summary>
        public readonly List<string> changed = new(), ended = new();
        public void OnUIInputBarValueChanged(UIInputBar bar) => changed.Add(bar.text);
        public void OnUIInputBarEnd(UIInputBar bar) => ended.Add(bar.text);
    }

    [Fact]
    public void Typing_reports_each_change_and_the_end_and_the_placeholder_shows_only_while_empty()
    {
        var scene = new Scene();
        var canvas = new SceneObject("Canvas");
        // On an 800 x 600 screen the centred 400 x 80 bar covers (400, 300), while the other
        // object, shifted 300 left, is centred at (100, 300). The taps below rely on these two
        // points.
        canvas.AddComponent<Canvas>().SetScreenSize(800, 600);
        scene.Add(canvas);
        var other = new SceneObject("Other", canvas);
        other.rectTransform.sizeDelta = new Vector2(100, 100);
        other.rectTransform.anchoredPosition = new Vector2(-300, 0);
        other.AddComponent(new Image());

        var o = new SceneObject("InputBar", canvas);
        o.rectTransform.sizeDelta = new Vector2(400, 80);
        o.AddComponent(new Image());
        var textObj = new SceneObject("Text", o);
        var text = textObj.AddComponent(new Label { raycastTarget = false });
        var holdObj = new SceneObject("PlaceHold", o);
        var hold = holdObj.AddComponent(new Label { raycastTarget = false });
        var field = o.AddComponent(new InputField { textComponent = text, placeholder = hold });
        var bar = o.AddComponent(new UIInputBar { inputField = field, titlePlaceHold = hold, keyTextPlaceHold = "STR_UIVIEWALERT_NO" });
        var listener = new Listener();
        bar.iDelegate = listener;
        Assert.Equal(Language.main.GetString("STR_UIVIEWALERT_NO"), bar.textPlaceHold);
        Assert.True(holdObj.activeSelf);

        void Step(Action<InputFrame> fill)
        {
            // Input has to be set first, since the event system and the update both work on the
            // current frame's input.
            Input.Set(fill);
            scene.eventSystem.Process();
            scene.Update(1 / 60f);
        }
        void Tap(float x, float y)
        {
            Step(f => f.touches.Add(new Touch(0, new Vector2(x, y), TouchPhase.Began)));
            Step(f => f.touches.Add(new Touch(0, new Vector2(x, y), TouchPhase.Ended)));
        }

        // Not focused: typing goes nowhere.
        Step(f => f.chars.Add('x'));
        Assert.Equal("", bar.text);
        Tap(400, 300);
        Assert.True(field.isFocused);
        // Two characters in one frame count as one change, which is why the listener sees "Hi" and
        // never "H".
        Step(f => { f.chars.Add('H'); f.chars.Add('i'); });
        Step(f => f.chars.Add('!'));
        Assert.Equal("Hi!", bar.text);
        Assert.Equal("Hi!", text.text);
        Assert.False(holdObj.activeSelf);
        Step(f => f.keysPressed.Add(KeyboardKey.Backspace));
        Step(f => f.keysPressed.Add(KeyboardKey.Enter));
        // Backspace brings the third report; Enter adds none here and only ends the editing.
        Assert.Equal(new[] { "Hi", "Hi!", "Hi" }, listener.changed);
        Assert.Equal(new[] { "Hi" }, listener.ended);
        Assert.False(field.isFocused);

        // A press somewhere else ends an editing too; setting the text from code reports nothing.
        Tap(400, 300);
        Tap(100, 300);
        // The second end repeats "Hi" because nothing was typed between the two taps.
        Assert.Equal(new[] { "Hi", "Hi" }, listener.ended);
        bar.text = "";
        Assert.True(holdObj.activeSelf);
        Assert.Equal(3, listener.changed.Count);
        // Without a listener the events only change the text.
        bar.iDelegate = null;
        Tap(400, 300);
        Step(f => f.chars.Add('a'));
        Assert.Equal("a", bar.text);
    }
}
