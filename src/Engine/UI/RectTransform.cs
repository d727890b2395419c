using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A transform with a rectangle laid out against its parent's rectangle: anchors (fractions of the parent rect),
/// a pivot (fraction of its own rect), an anchored position and a size delta, all in reference units, y up.
/// </summary>
/// <remarks>
/// The anchored position is the stored truth; the transform's local position is kept equal to
/// anchor reference point + anchored position. A direct write to <see cref="Transform.LocalPosition"/> or
/// <see cref="Transform.Position"/> (a health bar following a field point) is noticed at the next layout read and
/// taken over as the new anchored position. Sizes are computed from the parent chain on every read, so a parent's
/// resize is seen by stretched children at once.
/// </remarks>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private float _z;
    // The local position this rect last wrote; a different value means someone moved the transform directly.
    private Vector3 _lastLocal;

    /// <summary>Lower-left anchor as a fraction of the parent rect.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => ChangeLayout(ref _anchorMin, value);
    }

    /// <summary>Upper-right anchor as a fraction of the parent rect.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => ChangeLayout(ref _anchorMax, value);
    }

    /// <summary>The point of this rect, as a fraction of its size, that sits at the anchored position and that rotation and scale turn about.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => ChangeLayout(ref _pivot, value);
    }

    /// <summary>Position of the pivot relative to the anchor reference point, in reference units, y up.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return _anchoredPosition;
        }
        set
        {
            Sync();
            _anchoredPosition = value;
            Sync();
        }
    }

    /// <summary>Size beyond the distance between the anchors (the plain size when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => ChangeLayout(ref _sizeDelta, value);
    }

    /// <summary>Size of the rect in reference units.</summary>
    public Vector2 Size
    {
        get => (_anchorMax - _anchorMin) * ParentSize + _sizeDelta;
        set => SizeDelta = value - (_anchorMax - _anchorMin) * ParentSize;
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rect in local space (the pivot is the origin), reference units, y up.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>Fill the parent rect exactly: anchors at the corners, no size delta, no offset.</summary>
    public void Stretch()
    {
        Sync();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        Relayout();
    }

    /// <summary>Set anchors, pivot, anchored position and size delta in one go (scene building).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Sync();
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        Relayout();
    }

    /// <summary>The four corners of the rect in interface world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        Sync();
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>Whether an interface world point falls inside the rect (seen along z).</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        Sync();
        var m = UiSpace.Flatten(LocalToWorldMatrix);
        if (!Matrix3x2.Invert(m, out var inv))
        {
            return false;
        }
        return Rect.Contains(Vector2.Transform(world, inv));
    }

    /// <summary>Bring the local position up to date with the layout (and take over any direct move of the transform).</summary>
    public void Sync()
    {
        Vector3 lp = LocalPosition;
        Vector2 reference = AnchorReference();
        if (lp != _lastLocal)
        {
            _anchoredPosition = new Vector2(lp.X, lp.Y) - reference;
            _z = lp.Z;
        }
        var expected = new Vector3(reference + _anchoredPosition, _z);
        if (expected != lp)
        {
            LocalPosition = expected;
        }
        _lastLocal = expected;
    }

    /// <summary>Copy the layout of another rect transform (template copies).</summary>
    protected internal override void CopyFrom(Transform source)
    {
        base.CopyFrom(source);
        if (source is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition;
            _sizeDelta = r._sizeDelta;
            _z = r._z;
            _lastLocal = r._lastLocal;
        }
    }

    private Vector2 ParentSize => Parent is RectTransform p ? p.Size : Vector2.Zero;

    // Where the anchored position is measured from, in the parent's local space.
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p)
        {
            return Vector2.Zero;
        }
        var pr = p.Rect;
        var anchorAtPivot = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.Min + anchorAtPivot * pr.Size;
    }

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        Sync();
        // The corners sit offsetMin/offsetMax away from their anchors, so the size delta is their difference.
        _sizeDelta = offsetMax - offsetMin;
        _anchoredPosition = offsetMin + _sizeDelta * _pivot;
        Relayout();
    }

    private void ChangeLayout(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }
        Sync();
        field = value;
        Relayout();
    }

    // Re-place this rect and every rect below it (their anchor reference points may have moved).
    private void Relayout()
    {
        Sync();
        var children = Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                child.Relayout();
            }
        }
    }
}
