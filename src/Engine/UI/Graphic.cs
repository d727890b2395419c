using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Something drawn in the interface: a colour, whether it catches the pointer, and a mesh in its rect.
/// The object must carry a <see cref="RectTransform"/>.
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;
    private Color _tint = Color.White;
    private bool _dirty = true;
    private Rect _builtRect;
    [NonCloned] private readonly UiMesh _mesh = new();

    /// <summary>Base colour (multiplied into every vertex).</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                _dirty = true;
            }
        }
    }

    /// <summary>A second colour multiplied in by interactive widgets (a pressed button darkens it); white by default.</summary>
    public Color Tint
    {
        get => _tint;
        set
        {
            if (_tint != value)
            {
                _tint = value;
                _dirty = true;
            }
        }
    }

    /// <summary>The colour to draw with: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => UiColor.Multiply(_color, _tint);

    /// <summary>Whether the pointer can hit this graphic (and so is stopped by it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{GameObject.Name}' has a graphic but no rect transform.");

    /// <summary>Mark the mesh for rebuilding (a property that shapes it changed).</summary>
    public void SetVerticesDirty() => _dirty = true;

    /// <summary>
    /// The mesh to draw, in local reference units: rebuilt when a property or the rect changed, then passed through
    /// the object's mesh modifiers in component order.
    /// </summary>
    public UiMesh GetMesh()
    {
        var rect = RectTransform.Rect;
        bool hasModifiers = HasModifiers();
        // PERF: a graphic with modifiers rebuilds every time, since modifier settings are plain fields we cannot watch.
        if (!_dirty && !hasModifiers && rect == _builtRect)
        {
            return _mesh;
        }
        _mesh.Clear();
        PopulateMesh(_mesh, rect);
        if (hasModifiers)
        {
            var comps = GameObject;
            for (int i = 0; i < comps.ComponentCount; i++)
            {
                if (comps.ComponentAt(i) is IMeshModifier m && !comps.ComponentAt(i).IsDestroyed)
                {
                    m.ModifyMesh(_mesh);
                }
            }
        }
        _builtRect = rect;
        _dirty = false;
        return _mesh;
    }

    /// <summary>Fill <paramref name="mesh"/> (already cleared) for <paramref name="rect"/>. The default is one quad in the draw colour.</summary>
    protected virtual void PopulateMesh(UiMesh mesh, Rect rect)
    {
        mesh.AddQuad(rect.Min, rect.Max, DrawColor, Vector2.Zero, Vector2.One);
    }

    /// <summary>Whether a point in local space counts as a hit (the rect by default).</summary>
    public virtual bool HitTestLocal(Vector2 local) => RectTransform.Rect.Contains(local);

    private bool HasModifiers()
    {
        var go = GameObject;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.ComponentAt(i) is IMeshModifier)
            {
                return true;
            }
        }
        return false;
    }
}
