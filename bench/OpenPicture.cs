using System.Globalization;
using Engine;
using Engine.UI;
using Game.app;
using Game.catalogue;
using Game.colouring;
using Game.screens;
using Game.ui;
using Raylib_cs;

namespace Bench;

/// <summary>
/// The time from a level tap (<see cref="GameManager.GotoGame"/> from the home screen) to the end of the first frame
/// that shows the picture on the game screen, with "start again" answered in the frame the question appears. Baseline:
/// decoding the same picture's drawing and mask PNGs, in the same run. The app runs whole in a hidden window, frames as
/// fast as they go.
/// </summary>
static class OpenPicture
{
    const int W = 1280, H = 800;

    public static Figure Run()
    {
        Log.ConsoleEnabled = false;
        TapFill.Close();
        var data = Path.Combine(Path.GetTempPath(), "cb-bench-open-" + Guid.NewGuid().ToString("N")[..8]);
        var window = GameWindow.Open(W, H, "bench", hidden: true, resizable: false)
            ?? throw new InvalidOperationException("open_picture needs a display (run under xvfb-run)");
        Raylib.SetTargetFPS(0);
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        try
        {
            DataPaths.DataDir = data;
            SettingsStore.main = new SettingsStore(null);
            StartupHooks.attachPopUpManager ??= PopUpManager.AttachTo;
            var app = AppScene.Build<AppScene>(Scene.main, window.camera, window);
            window.DrawWorld += app.DrawWorld;
            using var host = CanvasHost.Attach(window, Scene.main);
            for (int i = 0; i < 600 && !HomeViewController.isShown; i++) window.Frame();
            if (!HomeViewController.isShown) throw new InvalidOperationException("open_picture: the home screen did not come up");

            var lm = LevelManager.main;
            lm.placeLevel = 0;
            lm.ParseGuanka();
            lm.gameLevel = 0;
            var info = GameLevelParse.main.GetItemInfo() ?? throw new InvalidOperationException("open_picture: the catalogue has no picture");

            bool shown = false;
            // The child says "start again" as soon as the question is up (in the same frame, before it is drawn).
            window.Update += _ =>
            {
                if (GameViewController.gameBase is UIGameFillColor g && g.gameSelector?.isShown == true) g.gameSelector.OnClickBtnNew();
            };
            window.FrameDrawn += () =>
            {
                if (GameViewController.gameBase is UIGameFillColor g && g.gameFillColor?.rtMainPaint != null) shown = true;
            };
            void Home()
            {
                if (MainViewController.main.rootController != HomeViewController.main) MainViewController.main.Pop();
                for (int i = 0; i < 3; i++) window.Frame();
                shown = false;
            }
            void Open()
            {
                GameManager.main.GotoGame(HomeViewController.main);
                for (int i = 0; i < 600 && !shown; i++) window.Frame();
                if (!shown) throw new InvalidOperationException("open_picture: the picture did not show");
            }
            void Decode()
            {
                var pic = LoadTexture.LoadFromAsset(info.pic!) ?? throw new InvalidOperationException("cannot read " + info.pic);
                var mask = LoadTexture.LoadFromAsset(info.picmask!) ?? throw new InvalidOperationException("cannot read " + info.picmask);
                pic.Dispose();
                mask.Dispose();
            }
            var (open, decode) = Timing.MedianPair(Home, Open, Decode);
            Home();
            return new Figure(open, decode, "ms", baselineName: "open_picture_decode", ok: open <= 1.5 * decode,
                extra: string.Create(CultureInfo.InvariantCulture, $"open_picture: {info.id} ({info.pic}), {W}x{H} window"));
        }
        finally
        {
            window.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
