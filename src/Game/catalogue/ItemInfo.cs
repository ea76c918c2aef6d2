namespace Game.catalogue;

/// <summary>The record for one entry of any list.</summary>
public class ItemInfo
{
    public string id = "";
    public string pic = "";
    public string title = "";
}
