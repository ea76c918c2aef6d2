/*
 * Runs the real AppScene without a window and checks who receives a press of the back key.
 * StartApp has to come first, since it sets the global scene, the screen size and the pop-up hook
 * the rest relies on. Frame then advances everything by one sixtieth of a second, and a press
 * counts only once a frame has run. Each test stacks receivers (pop-up, overlay, screens,
 * navigation controller) and reads their press counters after each press. Dispose destroys the
 * scene's roots before the base class cleans up.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.app;
using Game.Tests.Support;
using Game.ui;
using Raylib_cs;

namespace Game.Tests.ui;

/// <summary>The one back key on the real scene root: each press reaches exactly one receiver, topmost first.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class BackKeyTests : GlobalStateTest
{
    readonly Scene scene = new();
    const float Dt = 1 / 60f;
    /// <summary>
    /// Set by StartApp and null until then.
    /// </summary>
    AppScene app = null!;

    void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            // Work queued for the main thread runs first, so the scene update of the same frame
            // already sees its results. Routines and tweens follow the scene.
            MainThread.Drain();
            scene.SetScreenSize(Screen.width, Screen.height);
            scene.Update(Dt);
            Routines.main.Update(Dt);
            Tweener.main.Update(Dt);
            // Ends the frame with an input in which nothing is pressed. Without it a key would
            // count again in each later frame.
            Engine.Input.Input.Set(_ => { });
        }
    }

    /// <summary>One frame in which the back key goes down.</summary>
    void PressBack(KeyboardKey key = KeyboardKey.Escape)
    {
        // The key must be set before Frame, because Frame empties the input at its end.
        Engine.Input.Input.Set(f => f.keysPressed.Add(key));
        Frame();
    }

    public override void Dispose()
    {
        // Iterates over a copy, as destroying a root may change the list it comes from.
        foreach (var r in scene.roots.ToArray()) r.Destroy();
        base.Dispose();
    }

    /// <summary>A screen that counts the presses it gets and says whether it took them.</summary>
    sealed class Screen1(bool takes) : UIViewController
    {
        public int presses;
        public override bool OnBackKey()
        {
            // Counts the press whether or not it is taken: with takes false the press goes on to
            // the navigation controller.
            presses++;
            return takes;
        }
    }

    /// <summary>
    /// Counts the press and leaves the decision to PopViewController, so the tests see the real
    /// closing behaviour.
    /// </summary>
    sealed class Overlay : PopViewController
    {
        public int presses;
        public override bool OnBackKey()
        {
            presses++;
            return base.OnBackKey();
        }
    }

    void StartApp()
    {
        // This setting, the hook, the screen size and Scene.main are all in place before Build,
        // which may read them while it builds the tree.
        SettingsStore.main.SetInt(Game.services.AppVersion.STRING_KEY_APP_CHECK_FINISHED, 1);
        StartupHooks.attachPopUpManager = PopUpManager.AttachTo;
        Screen.Set(1280, 800);
        Scene.main = scene;
        app = AppScene.Build<AppScene>(scene, new OrthoCamera(1280, 800));
        // One frame for the new scene to start before a test pushes screens.
        Frame();
    }

    void ShowAlert(string key, List<bool> answers)
    {
        ViewAlertManager.main.ShowFull("T", "M", "Y", "N", true, key, (_, yes) => answers.Add(yes));
        // An alert opens only in the second frame after it is asked for. A press sent sooner would
        // meet one that is still opening, which another test covers.
        Frame(2);
        Assert.NotNull(ViewAlertManager.main.ui);
    }

    [Fact]
    public void A_press_in_a_pop_up_over_a_screen_closes_only_the_pop_up_and_the_next_press_reaches_the_screen()
    {
        StartApp();
        // The screen takes the press, so the navigation controller must not go back; the last
        // check relies on that.
        var screen = new Screen1(takes: true);
        MainViewController.main.Push(screen);
        var answers = new List<bool>();
        ShowAlert("STR_KEYNAME_VIEWALERT_SAVE_TIPS", answers);
        // Kept in a local because the checks go on after the alert has closed.
        var alert = ViewAlertManager.main.ui!;

        PressBack();
        Assert.True(alert.isClosing);
        Assert.Equal(0, screen.presses);
        // Closed without an answer: a press never says yes or no to a question.
        Assert.Empty(answers);
        // The pop-up leaves the list in the frame of the press, although its object lives on until
        // the closing is over.
        Assert.Empty(app.listPopup);
        // 40 frames are two thirds of a second, enough for the closing to end.
        Frame(40);
        Assert.True(alert.isDestroyed);
        // The press was used up by the pop-up; it is not held back and handed to the screen later.
        Assert.Equal(0, screen.presses);

        PressBack();
        Assert.Equal(1, screen.presses);
        Assert.Same(screen, MainViewController.main.rootController);
    }

    [Fact]
    public void Presses_go_to_the_pop_up_then_the_overlay_then_the_screen_then_back_one_screen_and_then_nowhere()
    {
        StartApp();
        // Neither screen takes a press, so each one that reaches them is passed on and the
        // navigation controller goes back.
        var first = new Screen1(takes: false);
        var second = new Screen1(takes: false);
        MainViewController.main.Push(first);
        MainViewController.main.Push(second);
        var overlay = new Overlay();
        overlay.Show(second, null);
        Assert.NotNull(overlay.objController);
        var answers = new List<bool>();
        ShowAlert("STR_KEYNAME_VIEWALERT_EXIT_APP", answers);
        var alert = ViewAlertManager.main.ui!;

        PressBack();
        Assert.True(alert.isClosing);
        Assert.Equal((0, 0, 0), (overlay.presses, second.presses, first.presses));

        // The host's back button is the same key.
        BackKey.Press();
        // BackKey.Press only records the press; the frame delivers it.
        Frame();
        Assert.Equal(1, overlay.presses);
        // The overlay closed itself through its base class, and the screen below it heard nothing.
        Assert.Null(overlay.objController);
        Assert.Equal(0, second.presses);

        // The screen passes it on: its navigation controller goes back one screen.
        PressBack(KeyboardKey.Back);
        Assert.Equal(1, second.presses);
        Assert.Same(first, MainViewController.main.rootController);
        // The press that removed the second screen is not given to the one it uncovers.
        Assert.Equal(0, first.presses);

        PressBack();
        Assert.Equal(1, first.presses);
        // The home screen lay at the bottom of the stack before the test pushed anything.
        var home = Game.screens.HomeViewController.main;
        Assert.Same(home, MainViewController.main.rootController);

        // With the first screen alone on the stack nobody takes it, and nothing changes.
        PressBack();
        Assert.Same(home, MainViewController.main.rootController);
        Assert.True(home.isActive);
        // The counters stand as they did before the last press: none of the removed receivers
        // heard it.
        Assert.Equal((1, 1, 1), (overlay.presses, second.presses, first.presses));
        Assert.Empty(answers);
    }

    [Fact]
    public void A_press_while_a_pop_up_is_opening_goes_nowhere()
    {
        StartApp();
        var screen = new Screen1(takes: true);
        MainViewController.main.Push(screen);
        ViewAlertManager.main.ShowFull("T", "M", "Y", "N", true, "STR_KEYNAME_VIEWALERT_EXIT_APP", null);
        // Asked for: it opens in the frame after next.
        PressBack();
        // The alert is not open yet, but the press is swallowed all the same and does not fall
        // through to the screen.
        Assert.Equal(0, screen.presses);
        Frame();
        Assert.NotNull(ViewAlertManager.main.ui);
        // The swallowed press was not saved up either, or the alert would be closing as soon as it
        // opened.
        Assert.False(ViewAlertManager.main.ui!.isClosing);
        PressBack();
        Assert.True(ViewAlertManager.main.ui.isClosing);
        Assert.Equal(0, screen.presses);
    }

    [Fact]
    public void Two_presses_in_one_frame_go_one_receiver_each()
    {
        StartApp();
        var screen = new Screen1(takes: true);
        MainViewController.main.Push(screen);
        ShowAlert("STR_KEYNAME_VIEWALERT_EXIT_APP", new List<bool>());
        // Two presses by different ways, a call and a key, both handled by the one frame that
        // PressBack runs. The first starts the closing of the alert; a closing pop-up no longer
        // receives, so the second goes to the screen.
        BackKey.Press();
        PressBack();
        Assert.True(ViewAlertManager.main.ui!.isClosing);
        Assert.Equal(1, screen.presses);
    }
}
