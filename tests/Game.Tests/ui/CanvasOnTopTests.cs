/*
 * Renders three full-size canvases offscreen and reads back the centre pixel to learn which one
 * was painted last. FullCanvas builds each canvas with a single-colour fill and adds it to the
 * scene; the test then renders that scene twice, once with the normal pass alone and once followed
 * by DrawOnTop. The colours tell the passes apart.
 */
using Engine.Gfx;
using Engine.UI;
using Game.Tests.Support;
using Color = Engine.Color;

namespace Game.Tests.ui;

/// <summary>Canvases drawn on top: left out of the scene's canvas pass and drawn by their own pass at the frame's end.</summary>
[Collection(GpuCollection.Name)]
public class CanvasOnTopTests(GpuFixture gpu)
{
    const int W = 64, H = 32;

    static SceneObject FullCanvas(Scene scene, Color color, int sortingOrder, bool onTop)
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<CanvasScaler>().referenceResolution = new(W, H);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.drawOnTop = onTop;
        var fill = new SceneObject("Fill", root);
        fill.rectTransform.SetFullStretch();
        fill.AddComponent<Image>().color = color;
        scene.Add(root);
        return root;
    }

    [Fact]
    public void A_canvas_drawn_on_top_waits_for_its_own_pass_whatever_its_sorting_order()
    {
        var scene = new Scene();
        FullCanvas(scene, Color.FromBytes(255, 0, 0), sortingOrder: -5, onTop: false);
        FullCanvas(scene, Color.FromBytes(0, 255, 0), sortingOrder: 5, onTop: true);
        // A plain canvas sorted above the on-top one is still drawn before it.
        FullCanvas(scene, Color.FromBytes(0, 0, 255), sortingOrder: 10, onTop: false);
        scene.SetScreenSize(W, H);

        // Both calls draw the same scene into a new target cleared to black, inside gpu.Run, so no
        // pixel carries over from the first render to the second.
        byte[] Render(bool withTopPass) => gpu.Run(() =>
        {
            using var rt = new RenderTexture(W, H);
            rt.Begin();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            scene.Draw();
            if (withTopPass) scene.DrawOnTop();
            rt.End();
            return rt.ReadPixelsRgba();
        });

        // Blue (10) covers red (-5), and green is missing although its 5 lies between them.
        Assert.Equal(((byte)0, (byte)0, (byte)255), CanvasRender.Px(Render(false), W, W / 2, H / 2));
        Assert.Equal(((byte)0, (byte)255, (byte)0), CanvasRender.Px(Render(true), W, W / 2, H / 2));
    }
}
