namespace Game.catalogue;

/// <summary>One entry of any list: places, levels, settings rows, share targets, more-app entries,
/// palette packs, online pictures. Strings stay null unless the list that made the record fills them.</summary>
public class ItemInfo
{
    public string? source;
    public string? id;
    /// <summary>Place lock kind: "none", "video" or "lock".</summary>
    public string? type;
    /// <summary>Place picture, or the level's line art.</summary>
    public string? pic;
    /// <summary>Language key of a place name.</summary>
    public string? title;
    public string? description;
    public string? artist;
    public string? url;
    /// <summary>Place picture (same as pic), or the level thumbnail.</summary>
    public string? icon;
    public string? appid;
    public string? category;
    public string? sound;
    public string? game;
    public string? gameType;
    public string? gameId;
    /// <summary>Name of the place's game text table.</summary>
    public string? language;
    public int tag;
    /// <summary>Position of a place in the place list.</summary>
    public int index;
    public int row;
    public int col;
    /// <summary>The view object that shows this entry, if any.</summary>
    public object? obj;
    public float time;
    /// <summary>Opening the place shows an advertisement.</summary>
    public bool isAd;
}

/// <summary>An online picture.</summary>
public class ImageItemInfo : ItemInfo
{
    public string? cid;
}

/// <summary>One element of a level file as the asset tools write it.</summary>
public class GuankaJsonItemInfo
{
    public string id { get; set; } = "";
}

/// <summary>One element of a level file written by the mask tool.</summary>
public class GuankaColorJsonItemInfo
{
    public string id { get; set; } = "";
}
