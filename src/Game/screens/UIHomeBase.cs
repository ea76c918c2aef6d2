using System.Numerics;
using Engine;
using Engine.UI;
using Game.ads;
using Game.app;
using Game.catalogue;
using Game.colouring;
using Game.services;
using Game.ui;

namespace Game.screens;

/// <summary>
/// What every home view shares: the home picture covering the window, the name plate, the music and sound buttons
/// (green when on, grey when off) and the buttons' actions, the app centre strip, and a refresh of the music and sound
/// buttons when the settings it opened close.
/// </summary>
public class UIHomeBase : UIView, IPopViewControllerDelegate
{
    public const string IMAGE_BTN_BG = "IMAGE_BtnBg";
    public const string IMAGE_BTN_BG_GREY = "IMAGE_BtnBgGrey";
    public const string IMAGE_BTN_MUSIC_ICON = "IMAGE_BtnMusicIcon";
    public const string IMAGE_BTN_SOUND_ICON = "IMAGE_BtnSoundIcon";
    public const string PIC_STARTUP = "GameData/startup.jpg";

    public UIHomeAppCenter? uiHomeAppCenter;
    public UIRawImage? imageBg;
    public Image? imageBgName;
    public UIText? TextName;
    public UIImageText? uiPlay;
    public UIButton? btnMusic, btnSound, btnAdVideo;
    public float topBarHeight = 160;

    /// <summary>After creation: the place list, the app centre (which stays hidden until the store check has
    /// finished) and the reward-video button where they may show.</summary>
    public virtual void Init()
    {
        LevelManager.main.ParsePlaceList();
        if (uiHomeAppCenter == null && TemplateCache.main.LoadAuto(UIHomeAppCenter.TEMPLATE) is { } t)
            uiHomeAppCenter = t.InstantiateWith<UIHomeAppCenter>(sceneObject, "UIHomeBase: " + UIHomeAppCenter.TEMPLATE);
        uiHomeAppCenter?.sceneObject.SetActive(!isChannelGp);
        btnAdVideo?.sceneObject.SetActive(UIHomeAppCenter.canShow && !isChannelGp);
        LayOut();
    }

    /// <summary>Google Play's families rules: no app centre and no reward video on that channel.</summary>
    public static bool isChannelGp => Common.isAndroid && Config.TryInit(out _) && Config.main.channel == Config.CHANNEL_GP;

    protected override void Awake()
    {
        UpdateBtnMusic(btnMusic);
        UpdateBtnSound(btnSound);
    }

    protected override void Start()
    {
        Common.CorvelStartUpFinish();
        (controller as HomeViewController)?.OnHomeShown();
    }

    // ---------- music and sound buttons ----------

    /// <summary>A music button's pictures from the setting: the green background when the music is on, the grey one
    /// when off, the note in both. A missing button is ignored.</summary>
    public static void UpdateBtnMusic(UIButton? btn) => UpdateSwitchButton(btn, MusicBgPlay.musicOn, IMAGE_BTN_MUSIC_ICON);

    /// <summary>As <see cref="UpdateBtnMusic"/>, for the button sounds.</summary>
    public static void UpdateBtnSound(UIButton? btn) => UpdateSwitchButton(btn, AudioPlay.soundOn, IMAGE_BTN_SOUND_ICON);

    static void UpdateSwitchButton(UIButton? btn, bool on, string iconKey)
    {
        if (btn == null || btn.isDestroyed) return;
        btn.isSwicthSelect = on;
        btn.imageBg?.UpdateImageByKey(on ? IMAGE_BTN_BG : IMAGE_BTN_BG_GREY);
        btn.imageIcon?.UpdateImageByKey(iconKey);
    }

    // ---------- buttons ----------

    public virtual void OnClickBtnPlay() => (controller as HomeViewController)?.OnPlay();

    public virtual void OnClickBtnHistory() => (controller as HomeViewController)?.OnHistory();

    public void OnClickBtnSetting()
    {
        Log.Debug("Home: settings");
        SettingViewController.main.Show(controller, this);
    }

    public void OnClickBtnMusic()
    {
        bool on = MusicBgPlay.SwitchMusic();
        Log.Info("Home: music " + (on ? "on" : "off"));
        UpdateBtnMusic(btnMusic);
    }

    public void OnClickBtnSound()
    {
        bool on = AudioPlay.SwitchSound();
        Log.Info("Home: sounds " + (on ? "on" : "off"));
        UpdateBtnSound(btnSound);
    }

    public void OnClickBtnShare() => OutwardLinks.ShareApp("UIMAIN_SHARE_TITLE", "UIMAIN_SHARE_DETAIL");

    public void OnClickBtnMore() => MoreViewController.main.Show(null, null);

    public void OnClickBtnAdVideo() => AdKitCommon.main?.ShowAdVideo();

    /// <summary>The settings closed: their switches may have changed the music and the sounds.</summary>
    public virtual void OnPopViewControllerDidClose(PopViewController controller)
    {
        UpdateBtnMusic(btnMusic);
        UpdateBtnSound(btnSound);
    }

    // ---------- layout ----------

    public override void LayOut()
    {
        base.LayOut();
        CoverWithPicture();
        uiHomeAppCenter?.LayOut();
    }

    /// <summary>The home picture covers the window at one scale, cropped at two edges, centred.</summary>
    protected void CoverWithPicture()
    {
        if (imageBg?.GetComponent<RawImage>()?.texture is not { width: > 0, height: > 0 } tex) return;
        var f = frame;
        float s = MathF.Max(f.width / tex.width, f.height / tex.height);
        OverlayLayout.Place(imageBg.sceneObject, 0, 0, tex.width * s, tex.height * s);
    }

    /// <summary>The name plate's size from its text's font size <paramref name="fontSize"/> and width
    /// <paramref name="textWidth"/> in the view's frame: with m the font size rounded down to an even number, m + width
    /// wide and 1.5 font sizes high in landscape, 2 upright; upright, when the frame is narrower than 2m + width, the name
    /// takes two lines: 4 font sizes high and (m + width) / 2 + m wide.</summary>
    public static (float width, float height, bool twoLines) NamePlateSize(int fontSize, float textWidth, Vector2 frame, bool landscape)
    {
        int m = 2 * (fontSize / 2);
        if (!landscape && frame.X < m + m + textWidth) return ((m + textWidth) / 2 + m, 4f * fontSize, true);
        return (m + textWidth, (landscape ? 1.5f : 2f) * fontSize, false);
    }
}
