using System.Numerics;
using Engine;
using Game.catalogue;
using Game.db;

namespace Game.colouring;

/// <summary>A picture record (level), a fill record, a palette pack or a mask region.</summary>
public class ColorItemInfo : ItemInfo
{
    /// <summary>Palette pack: its colours.</summary>
    public List<Color>? listColor;
    /// <summary>Palette pack: its name.</summary>
    public string? name;
    /// <summary>Picture record: region mask path.</summary>
    public string? picmask;
    /// <summary>Picture record: region colour file path.</summary>
    public string? colorJson;
    /// <summary>Fill record: the tapped point in picture pixels.</summary>
    public Vector2 pt;
    /// <summary>Fill record: what the region showed before this fill, for undo; transparent means
    /// the picture as it was loaded.</summary>
    public Color colorOrigin;
    /// <summary>Fill record: the colour used; colour file: the region colour.</summary>
    public Color colorFill;
    /// <summary>Fill record: the mask colour of the filled region.</summary>
    public Color colorMask;
    /// <summary>Mask tool: the region colour as bytes.</summary>
    public (byte r, byte g, byte b, byte a) color32Fill;
    /// <summary>History screen: path of a second saved picture.</summary>
    public string? fileSaveWord;
    /// <summary>Mask tool and colour file: the region's bounding box in mask pixels.</summary>
    public Rect rectFill;
    /// <summary>Picture record: the level's saved-work row; its filesave is where the painting is saved.</summary>
    public DBItemInfo? infoDB;
}

/// <summary>One entry of a region colour file: "r,g,b" and "x,y,w,h".</summary>
public class ColorJsonItemInfo
{
    public string color { get; set; } = "";
    public string rect { get; set; } = "";
}
