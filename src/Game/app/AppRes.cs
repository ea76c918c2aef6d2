/*
 * Keeps the colour, border, asset paths and navigation source names that screens share in one
 * place, as fixed values with no call order.
 */
using System.Numerics;
using Engine;

namespace Game.app;

/// <summary>Resource constants several screens share.</summary>
public static class AppRes
{
    /// <summary>
    /// Byte channels are scaled to fractions: 248 / 255f gives about 0.973, where integer division
    /// would give 0.
    /// </summary>
    public static readonly Color colorTitle = new(248 / 255f, 136 / 255f, 22 / 255f, 1f);
    public static readonly Vector4 borderCellSettingBg = new(18, 18, 18, 18);

    public const string AUDIO_BTN_CLICK = "AppCommon/Audio/BtnClick";
    public const string Audio_PopupOpen = "AppCommon/Audio/PopUp/PopupOpen";
    public const string Audio_PopupClose = "AppCommon/Audio/PopUp/PopupClose";
    public const string AUDIO_BG = "App/Audio/Bg";
    /// <summary>
    /// Includes its file extension, unlike the other paths here.
    /// </summary>
    public const string IMAGE_HOME_BG = "GameData/startup.jpg";
    public const string IMAGE_GAME_BG = "App/UI/Bg/GameBg";
    public const string SOURCE_NAVI_GUANKA = "SOURCE_NAVI_GUANKA";
    public const string SOURCE_NAVI_HISTORY = "SOURCE_NAVI_HISTORY";
}
