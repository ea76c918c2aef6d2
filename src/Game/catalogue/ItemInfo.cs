namespace Game.catalogue;

/// <summary>The record for one entry of any list.</summary>
public class ItemInfo
{
    public string source = "";
    public string id = "";
    public string pic = "";
    public string title = "";
    public string appid = "";
    /// <summary>Name of the text table of a place's pictures.</summary>
    public string language = "language";
}
