using System.Numerics;

namespace Engine.UI;

/// <summary>How an image covers its rect.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size (<see cref="Image.Border"/>), edges and centre stretch. Honours the fill amount.</summary>
    Sliced,
    /// <summary>Only the <see cref="Image.FillAmount"/> part of the rect is drawn.</summary>
    Filled,
}

public enum FillMethod
{
    /// <summary>Fills from the left edge to the right.</summary>
    Horizontal,
    /// <summary>Fills from the bottom edge to the top.</summary>
    Vertical,
}

/// <summary>A coloured rectangle, optionally textured by a sprite the renderer resolves by id, optionally filled part-way or rounded.</summary>
public class Image : Graphic
{
    private string? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod;
    private float _fillAmount = 1f;
    private float _cornerRadius;
    private Vector4 _border;

    /// <summary>Sprite id the renderer looks up; null draws a plain coloured shape.</summary>
    public string? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            SetVerticesDirty();
        }
    }

    public ImageType Type
    {
        get => _type;
        set
        {
            _type = value;
            SetVerticesDirty();
        }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set
        {
            _fillMethod = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Drawn part of a filled or sliced image, 0…1 (clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v != _fillAmount)
            {
                _fillAmount = v;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Radius of rounded corners in reference units (0 = square); the renderer draws the rounding.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = MathF.Max(0f, value);
    }

    /// <summary>Nine-slice borders in reference units: left, bottom, right, top.</summary>
    public Vector4 Border
    {
        get => _border;
        set => _border = value;
    }

    /// <summary>Whether the fill amount cuts the drawn rect.</summary>
    public bool UsesFill => _type != ImageType.Simple;

    /// <summary>The drawn part of the rect after the fill cut, in local space.</summary>
    public Rect FilledRect(Rect rect)
    {
        if (!UsesFill)
        {
            return rect;
        }
        return _fillMethod == FillMethod.Horizontal
            ? new Rect(rect.X, rect.Y, rect.Width * _fillAmount, rect.Height)
            : new Rect(rect.X, rect.Y, rect.Width, rect.Height * _fillAmount);
    }

    protected override void PopulateMesh(UiMesh mesh, Rect rect)
    {
        if (UsesFill && _fillAmount <= 0f)
        {
            return;
        }
        var r = FilledRect(rect);
        var uvMax = !UsesFill ? Vector2.One
            : _fillMethod == FillMethod.Horizontal ? new Vector2(_fillAmount, 1f) : new Vector2(1f, _fillAmount);
        mesh.AddQuad(r.Min, r.Max, DrawColor, Vector2.Zero, uvMax);
    }
}
