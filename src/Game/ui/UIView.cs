using System.Numerics;

namespace Game.ui;

/// <summary>The least of a view: a named node with a transform, an active flag and a layout pass.
/// The view framework grows this into the full view tree.</summary>
public class UIView
{
    public string name = "";
    public bool active = true;
    /// <summary>Centre position; z is the depth and is kept by moves.</summary>
    public Vector3 position;
    public Vector3 localScale = Vector3.One;

    public virtual void LayOut() { }
    public virtual void UpdateLanguage() { }
}
