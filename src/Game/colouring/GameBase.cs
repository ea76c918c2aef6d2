/*
 * Keeps a play status per item in the settings store and passes a win or fail on to whichever
 * delegate is set.
 */
using Engine;
using Game.catalogue;
using Game.ui;

namespace Game.colouring;

public interface IGameDelegate
{
    void OnGameDidWin(GameBase g);
    void OnGameDidFail(GameBase g);
    void OnGameUpdateTitle(GameBase g, ItemInfo info, bool isshow);
}

/// <summary>Base of game boards: per-item status and win/fail reporting (colouring uses neither).</summary>
public class GameBase : WorldNode
{
    public const string KEY_GAME_STATUS_ITEM = "KEY_GAME_STATUS_ITEM_";
    public const int GAME_STATUS_UN_START = 0;
    public const int GAME_STATUS_PLAY = 1;
    public const int GAME_STATUS_FINISH = 2;

    public List<object> listItem = new();
    public ItemInfo? infoGuankaItem;
    public IGameDelegate? iDelegate;

    /// <summary>
    /// The key is the prefix plus the item's id, so items with equal ids share one status; an item
    /// with nothing stored reads 0, which is GAME_STATUS_UN_START.
    /// </summary>
    public int GetGameItemStatus(ItemInfo info) => SettingsStore.main.GetInt(KEY_GAME_STATUS_ITEM + info.id, 0);
    public void SetGameItemStatus(ItemInfo info, int status) => SettingsStore.main.SetInt(KEY_GAME_STATUS_ITEM + info.id, status);

    /// <summary>
    /// With no delegate set the win is dropped, not kept for later.
    /// </summary>
    public void OnGameWin() => iDelegate?.OnGameDidWin(this);

    public void OnGameFail()
    {
        Log.Debug("OnGameFail");
        iDelegate?.OnGameDidFail(this);
    }

    public virtual void UpdateGuankaLevel(int level) { }
}
