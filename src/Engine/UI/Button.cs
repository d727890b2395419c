namespace Engine.UI;

/// <summary>
/// A clickable element: a press and a release over the same button run <see cref="OnClick"/>'s handlers.
/// While pressed (and still under the pointer) it tints its target graphic.
/// </summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IPointerCancelHandler
{
    private bool _interactable = true;
    private bool _pointerDown;
    private bool _pointerInside;

    /// <summary>Handlers of a click, in the order they were added.</summary>
    public UiEvent OnClick { get; private set; } = new();

    /// <summary>A button that is not interactable ignores the pointer (it still blocks what lies below it).</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                _pointerDown = false;
            }
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by the button's state; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Held down by the pointer, which is still over it: the renderer and tint show it pressed.</summary>
    public bool IsPressed => _pointerDown && _pointerInside && _interactable;

    /// <summary>The pointer is over the button.</summary>
    public bool IsHovered => _pointerInside;

    /// <summary>Run the click handlers as if clicked (keyboard, bot, tests); nothing when not interactable or inactive.</summary>
    public void Click()
    {
        if (_interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }

    protected internal override void OnCreate()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    protected internal override void OnDisable()
    {
        _pointerDown = false;
        _pointerInside = false;
        ApplyTint();
    }

    protected internal override void OnCloned(Component original)
    {
        // The copy gets its own handler list, and a target graphic of the template is redirected by the copier.
        OnClick = ((Button)original).OnClick.Copy();
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        if (!_interactable)
        {
            return;
        }
        _pointerDown = true;
        _pointerInside = true;
        ApplyTint();
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData e)
    {
        _pointerDown = false;
        ApplyTint();
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Click();

    void IPointerEnterHandler.OnPointerEnter(PointerEventData e)
    {
        _pointerInside = true;
        ApplyTint();
    }

    void IPointerExitHandler.OnPointerExit(PointerEventData e)
    {
        _pointerInside = false;
        ApplyTint();
    }

    void IPointerCancelHandler.OnPointerCancel(PointerEventData e)
    {
        _pointerDown = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        if (TargetGraphic == null)
        {
            return;
        }
        TargetGraphic.Tint = !_interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }
}
