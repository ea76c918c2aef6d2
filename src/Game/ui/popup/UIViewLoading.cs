/*
 * Awake puts a looping picture animation on the object of imageLoading, and both enabling the view
 * and RunAction start it; without imageLoading, Awake adds no animation.
 */
using Engine.UI;

namespace Game.ui;

/// <summary>A small animated loading indicator: 68 pictures in turn every 3 s.</summary>
public class UIViewLoading : UIView
{
    public const string PIC_PREFIX = "Common/UI/UIKit/UIViewLoading/loading_animate";
    public const int FRAME_COUNT = 68;
    public const float DURATION = 3f;

    public Image? imageBg;
    public RawImage? imageLoading;
    public ActionImage? acImage;

    protected override void Awake()
    {
        if (imageLoading == null) return;
        acImage = imageLoading.sceneObject.AddComponent<ActionImage>();
        acImage.duration = DURATION;
        acImage.isLoop = true;
        // The picture names end in 0 to 67, without padding.
        for (int i = 0; i < FRAME_COUNT; i++) acImage.AddPic(PIC_PREFIX + i);
    }

    protected override void OnEnable() => acImage?.Run();

    public void Show(bool isShow) => sceneObject.SetActive(isShow);

    /// <summary>
    /// Zeroes index and deltaTime before Run, whereas OnEnable calls Run alone.
    /// </summary>
    public void RunAction()
    {
        if (acImage == null || acImage.isDestroyed) return;
        acImage.index = 0;
        acImage.deltaTime = 0;
        acImage.Run();
    }
}
