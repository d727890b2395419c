using Engine;
using Engine.UI;

namespace OrvelLab;

/// <summary>Raises <see cref="onPressed"/> every frame while the pointer holds this object down, and <see cref="onPressedUp"/> on release over it.</summary>
public class PressedEventTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerCancelHandler
{
    /// <summary>Every frame while pressed.</summary>
    public UiEvent onPressed = new();

    /// <summary>On release while still over the object.</summary>
    public UiEvent onPressedUp = new();

    private bool isPointerDown;

    public bool IsPointerDown => isPointerDown;

    public void Init() => isPointerDown = false;

    public void OnPointerDown(PointerEventData e) => isPointerDown = true;

    public void OnPointerUp(PointerEventData e)
    {
        isPointerDown = false;
        onPressedUp.Invoke();
    }

    public void OnPointerExit(PointerEventData e) => isPointerDown = false;

    // A press taken over by a drag (a scroll view around the trigger) gets no up: end it here as a release would.
    public void OnPointerCancel(PointerEventData e)
    {
        if (isPointerDown)
        {
            OnPointerUp(e);
        }
    }

    protected override void OnUpdate()
    {
        if (isPointerDown)
        {
            onPressed.Invoke();
        }
    }

    // A hidden trigger gets no exit; without this it would report a press forever once shown again.
    protected override void OnDisable() => isPointerDown = false;

    protected override void OnCloned(Component original)
    {
        var o = (PressedEventTrigger)original;
        onPressed = o.onPressed.Copy();
        onPressedUp = o.onPressedUp.Copy();
    }
}
