using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The rectangle of a canvas object, placed relative to its parent's rectangle. Units are canvas units, y up.
/// <list type="bullet">
/// <item>The anchors (<see cref="anchorMin"/>, <see cref="anchorMax"/>) are fractions of the parent's rectangle; the two corner
/// offsets (<see cref="offsetMin"/> lower-left, <see cref="offsetMax"/> upper-right) are added to them, so the size is
/// (anchorMax − anchorMin) × parent size + <see cref="sizeDelta"/>.</item>
/// <item><see cref="pivot"/> is the point of the own rectangle (in fractions) that <see cref="localPosition"/> refers to;
/// <see cref="anchoredPosition"/> is the pivot's offset from the anchor point lerp(anchorMin, anchorMax, pivot).</item>
/// <item><see cref="localPosition"/> is measured from the parent's pivot. With the parent's pivot at its centre and this
/// element anchored at the centre with a centred pivot it is the offset of this element's centre from the parent's centre.</item>
/// <item>"World" positions are canvas space: the space the root object (the canvas) lives in, origin at the canvas centre.</item>
/// </list>
/// There is no rotation: a transform is a scale followed by a translation.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100, 100);
    float _z;
    Vector3 _localScale = Vector3.One;

    public Vector3 localScale { get => _localScale; set { if (_localScale != value) { _localScale = value; Moved(); } } }
    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Resized(); } } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Resized(); } } }
    public Vector2 pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Moved(); } } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Moved(); } } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Resized(); } } }

    // A rectangle that moves or changes size moves what is drawn on it and under it.
    void Moved() => sceneObject?.MarkIfShown();

    void Resized()
    {
        SizesChanged();
        Moved();
    }

    // A size depends on the parent's, up to the root, and is asked for several times an object and frame (drawing,
    // layout, hits). Each is kept until a size, an anchor or a parent changes anywhere; moves leave it.
    static int sizeVersion;
    int cachedSizeVersion = -1;
    Vector2 cachedSize;

    internal static void SizesChanged() => Interlocked.Increment(ref sizeVersion);

    RectTransform? parentRect => sceneObject?.parent?.rectTransform;

    /// <summary>The parent's rectangle size, or zero for a root.</summary>
    public Vector2 parentSize => parentRect?.size ?? Vector2.Zero;

    /// <summary>Width and height of the rectangle.</summary>
    public Vector2 size
    {
        get
        {
            int v = Volatile.Read(ref sizeVersion);
            if (cachedSizeVersion == v) return cachedSize;
            var s = (_anchorMax - _anchorMin) * parentSize + _sizeDelta;
            cachedSize = s;
            cachedSizeVersion = v;
            return s;
        }
    }

    /// <summary>The rectangle in its own space: x, y of the lower-left corner relative to the pivot, then the size.</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta = _sizeDelta - d;
            anchoredPosition = _anchoredPosition + d * (Vector2.One - _pivot);
        }
    }

    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta = _sizeDelta + d;
            anchoredPosition = _anchoredPosition + d * _pivot;
        }
    }

    /// <summary>Where the anchor point lies in the parent's space (relative to the parent's pivot).</summary>
    Vector2 anchorReference
    {
        get
        {
            var p = parentRect;
            if (p == null) return Vector2.Zero;
            var pr = p.rect;
            var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
            return new Vector2(pr.x + a.X * pr.width, pr.y + a.Y * pr.height);
        }
    }

    /// <summary>The pivot's position in the parent's space, measured from the parent's pivot; z is a depth that nothing
    /// here uses but that moves keep.</summary>
    public Vector3 localPosition
    {
        get
        {
            var p = anchorReference + _anchoredPosition;
            return new Vector3(p.X, p.Y, _z);
        }
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y) - anchorReference;
            _z = value.Z;
        }
    }

    /// <summary>Sets x and y of <see cref="localPosition"/>, keeping z.</summary>
    public void SetLocalXY(float x, float y) => localPosition = new Vector3(x, y, _z);

    /// <summary>The pivot in canvas space.</summary>
    public Vector3 position
    {
        get
        {
            var lp = localPosition;
            var p = parentRect;
            var w = p == null ? new Vector2(lp.X, lp.Y) : p.TransformPoint(new Vector2(lp.X, lp.Y));
            return new Vector3(w.X, w.Y, _z);
        }
        set
        {
            var p = parentRect;
            var l = p == null ? new Vector2(value.X, value.Y) : p.InverseTransformPoint(new Vector2(value.X, value.Y));
            localPosition = new Vector3(l.X, l.Y, value.Z);
        }
    }

    /// <summary>The product of the scales up to the root.</summary>
    public Vector2 lossyScale
    {
        get
        {
            var s = new Vector2(localScale.X, localScale.Y);
            for (var p = parentRect; p != null; p = p.parentRect) s *= new Vector2(p.localScale.X, p.localScale.Y);
            return s;
        }
    }

    /// <summary>A point of the own space (relative to the pivot) to canvas space.</summary>
    public Vector2 TransformPoint(Vector2 local)
    {
        var lp = localPosition;
        var q = local * new Vector2(localScale.X, localScale.Y) + new Vector2(lp.X, lp.Y);
        var p = parentRect;
        return p == null ? q : p.TransformPoint(q);
    }

    /// <summary>A canvas-space point to the own space; NaN on an axis whose scale is zero.</summary>
    public Vector2 InverseTransformPoint(Vector2 world)
    {
        var p = parentRect;
        var q = p == null ? world : p.InverseTransformPoint(world);
        var lp = localPosition;
        return new Vector2(Div(q.X - lp.X, localScale.X), Div(q.Y - lp.Y, localScale.Y));
    }

    static float Div(float a, float b) => b == 0 ? float.NaN : a / b;

    /// <summary>The corners in canvas space: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var r = rect;
        return new[]
        {
            TransformPoint(new Vector2(r.x, r.y)),
            TransformPoint(new Vector2(r.x, r.yMax)),
            TransformPoint(new Vector2(r.xMax, r.yMax)),
            TransformPoint(new Vector2(r.xMax, r.y)),
        };
    }

    /// <summary>The rectangle in canvas space.</summary>
    public Rect worldRect
    {
        get
        {
            var c = GetWorldCorners();
            float x0 = MathF.Min(c[0].X, c[2].X), x1 = MathF.Max(c[0].X, c[2].X);
            float y0 = MathF.Min(c[0].Y, c[2].Y), y1 = MathF.Max(c[0].Y, c[2].Y);
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Whether a canvas-space point lies on the rectangle (lower and left edges included).</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var l = InverseTransformPoint(world);
        if (float.IsNaN(l.X) || float.IsNaN(l.Y)) return false;
        var r = rect;
        return l.X >= r.x && l.X < r.xMax && l.Y >= r.y && l.Y < r.yMax;
    }

    /// <summary>Gives the rectangle this size whatever the anchors, keeping the pivot where it is.</summary>
    public void SetSize(Vector2 newSize) => sizeDelta = newSize - (_anchorMax - _anchorMin) * parentSize;

    public void SetWidth(float w) => SetSize(new Vector2(w, size.Y));
    public void SetHeight(float h) => SetSize(new Vector2(size.X, h));

    /// <summary>Anchors (0, 0)–(1, 1) and zero offsets: the rectangle covers its parent.</summary>
    public void SetFullStretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>Both anchors at the parent's centre.</summary>
    public bool isCenterAnchored => _anchorMin == new Vector2(0.5f) && _anchorMax == new Vector2(0.5f);
}
