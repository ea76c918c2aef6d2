using System.Numerics;

namespace Game.colouring;

/// <summary>The least of a world object the board draws itself: a name, a transform in world units, an active flag
/// and a layout pass. Canvas views are <see cref="Game.ui.UIView"/>; these live in the world under the camera.</summary>
public class WorldNode
{
    public string name = "";
    public bool active = true;
    /// <summary>Centre position; z is the depth and is kept by moves.</summary>
    public Vector3 position;
    public Vector3 localScale = Vector3.One;

    public virtual void LayOut() { }
    public virtual void UpdateLanguage() { }
}
