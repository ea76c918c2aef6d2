using System.Numerics;
using Engine;
using Game.catalogue;

namespace Game.colouring;

/// <summary>A picture record, a fill record, a palette pack or a mask region, depending on who uses it.</summary>
public class ColorItemInfo : ItemInfo
{
    public List<Color> listColor = new();
    public string name = "";
    public string picmask = "";
    public string colorJson = "";
    public Vector2 pt;
    public Color colorOrigin;
    public Color colorFill;
    public Color colorMask;
    public (byte r, byte g, byte b, byte a) color32Fill;
    public string fileSaveWord = "";
    public Rect rectFill;
    public DBItemInfoStub? infoDB;
}

/// <summary>One entry of the region colour file.</summary>
public class ColorJsonItemInfo
{
    public string color { get; set; } = "";
    public string rect { get; set; } = "";
}

public class DBItemInfoStub
{
    public string filesave = "";
}
