namespace Game.db;

/// <summary>One row of the saved-work table, all columns as text.</summary>
public class DBItemInfo
{
    public string? pic;
    /// <summary>Absolute path of the saved PNG.</summary>
    public string? filesave;
    public string? addtime;
    public string? id;
    public string? date;
}
