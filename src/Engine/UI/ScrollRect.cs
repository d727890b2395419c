using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A vertical scroll view: a <see cref="Content"/> rect, taller than its <see cref="Viewport"/>, moved by dragging
/// (with inertia after release) and by the mouse wheel, clamped to its ends. The viewport clips drawing and hits.
/// </summary>
/// <remarks>Content must be a direct child of the viewport, unrotated and unscaled; anchor it to the viewport's top.</remarks>
public class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private bool _dragging;
    private Vector2 _velocity;

    /// <summary>The moving rect that holds the items.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible window; this object's own rect when not set.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>Keep moving after a release, slowing down.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Reference units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 80f;

    /// <summary>Current coasting speed in reference units per second (y up).</summary>
    public Vector2 Velocity => _velocity;

    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    private RectTransform View => Viewport ?? (RectTransform)Transform;

    /// <summary>How far the content reaches beyond the viewport (0 when it fits).</summary>
    public float HiddenHeight => Content == null ? 0f : MathF.Max(0f, Content.Height - View.Height);

    /// <summary>1 with the content's top at the viewport's top, 0 with its bottom at the viewport's bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            float hidden = HiddenHeight;
            if (Content == null || hidden <= 0f)
            {
                return 1f;
            }
            return Math.Clamp(1f - ScrolledDown() / hidden, 0f, 1f);
        }
        set
        {
            if (Content == null)
            {
                return;
            }
            float n = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            SetScrolledDown((1f - n) * HiddenHeight);
        }
    }

    /// <summary>Stop any coasting (the next drag or wheel starts from rest).</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    protected internal override void OnCreate()
    {
        var view = View;
        if (view.GameObject.GetComponent<RectMask>() == null)
        {
            view.GameObject.AddComponent<RectMask>();
        }
    }

    protected internal override void OnCloned(Component original) => OnValueChanged = ((ScrollRect)original).OnValueChanged.Copy();

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void OnUpdate()
    {
        if (Content == null)
        {
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        if (!_dragging && Inertia && _velocity != Vector2.Zero && dt > 0f)
        {
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (MathF.Abs(_velocity.Y) < 1f)
            {
                _velocity = Vector2.Zero;
            }
            // Content moving up (positive velocity) scrolls further down the list.
            float before = ScrolledDown();
            float target = before + _velocity.Y * dt;
            SetScrolledDown(target);
            if (target <= 0f || target >= HiddenHeight)
            {
                _velocity = Vector2.Zero;
            }
        }
        else if (!_dragging)
        {
            // Keep inside the ends when the content or viewport changed size.
            float d = ScrolledDown();
            float clamped = Math.Clamp(d, 0f, HiddenHeight);
            if (d != clamped)
            {
                SetScrolledDown(clamped);
            }
        }
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        if (Content == null)
        {
            return;
        }
        // Screen y grows downwards; the content follows the pointer.
        float dy = -e.Delta.Y / e.Scale;
        SetScrolledDown(ScrolledDown() + dy);
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0f)
        {
            var v = new Vector2(0f, dy / dt);
            _velocity = Vector2.Lerp(_velocity, v, MathF.Min(1f, dt * 10f));
        }
    }

    void IEndDragHandler.OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        if (!Inertia)
        {
            _velocity = Vector2.Zero;
        }
    }

    void IScrollHandler.OnScroll(PointerEventData e)
    {
        if (Content == null)
        {
            return;
        }
        _velocity = Vector2.Zero;
        // Wheel away from the user shows what is above.
        SetScrolledDown(ScrolledDown() - e.Wheel * ScrollSensitivity);
    }

    // How far the content's top sits above the viewport's top, in reference units.
    private float ScrolledDown()
    {
        var content = Content!;
        float contentTop = content.LocalPosition.Y + content.Rect.YMax;
        return contentTop - View.Rect.YMax;
    }

    private void SetScrolledDown(float value)
    {
        var content = Content!;
        float clamped = Math.Clamp(value, 0f, HiddenHeight);
        float delta = clamped - ScrolledDown();
        if (delta == 0f)
        {
            return;
        }
        var p = content.AnchoredPosition;
        content.AnchoredPosition = new Vector2(p.X, p.Y + delta);
        OnValueChanged.Invoke(VerticalNormalizedPosition);
    }
}
