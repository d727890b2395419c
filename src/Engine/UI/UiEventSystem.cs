using System.Numerics;

namespace Engine.UI;

/// <summary>The press on this object ended without a release over it (released elsewhere, or taken over by a drag).</summary>
public interface IPointerCancelHandler
{
    void OnPointerCancel(PointerEventData e);
}

/// <summary>
/// Sends the primary pointer to the interface once per frame, in the input phase (before per-frame callbacks):
/// it finds the topmost raycast-target graphic under the pointer over all canvases and delivers enter/exit,
/// down, up, click, drag and wheel events to handler components on that object or the nearest parent that has them.
/// </summary>
/// <remarks>
/// A click needs the press and the release over the same click handler. Pointer up reaches the object that took the
/// press only while the pointer is still over it; an object the pointer left has had its exit and gets a cancel instead.
/// A drag (movement beyond <see cref="DragThreshold"/> while pressed, on an object with a drag handler) takes the press
/// over: the pressed object gets a cancel and no click follows. While the pointer stands still and nothing is pressed,
/// the last frame's hover holds and the tree is not searched.
/// </remarks>
public sealed class UiEventSystem : ISceneSystem
{
    private readonly PointerEventData _data = new();
    private readonly List<GameObject> _hoverChain = new();
    private readonly List<GameObject> _newChain = new();
    private GameObject? _downTarget;
    private GameObject? _clickTarget;
    private GameObject? _dragTarget;
    private bool _pressActive;
    private bool _dragging;
    private Vector2 _lastPosition;
    private UiFit _lastFit;
    private bool _tested;
    private Scene? _scene;

    /// <summary>The scene's event system, made and registered in the input phase on first use.</summary>
    public static UiEventSystem Get(Scene scene)
    {
        var system = scene.GetService<UiEventSystem>();
        if (system == null)
        {
            system = new UiEventSystem();
            scene.AddSystem(FramePhase.Input, system);
        }
        return system;
    }

    /// <summary>The pointer is over a raycast-target graphic this frame.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The current (or last) press began over the interface: field input should ignore it and its drag.</summary>
    public bool PressStartedOverUi { get; private set; }

    /// <summary>The object of the topmost raycast-target graphic under the pointer, or null.</summary>
    public GameObject? Hovered { get; private set; }

    /// <summary>The object that took the current press (a down handler), or null.</summary>
    public GameObject? Pressed => _pressActive ? _downTarget : null;

    public bool IsDragging => _dragging;

    /// <summary>Movement in reference units before a press on a draggable object becomes a drag.</summary>
    public float DragThreshold { get; set; } = 12f;

    public void Step(Scene scene)
    {
        _scene = scene;
        var input = scene.Input;
        var fit = UiLayout.Fit(scene.Screen.Width, scene.Screen.Height);
        var pos = input.PointerPosition;

        // A still pointer with nothing pressed over the same layout finds what it found last frame: no hit test (the
        // whole tree) for it. A hovered object that went away is looked up again.
        if (_tested && !_pressActive && !input.PointerDown && !input.PointerHeld && !input.PointerUp && input.Wheel == 0f
            && pos == _lastPosition && fit == _lastFit && (Hovered == null || IsLive(Hovered)))
        {
            return;
        }
        _tested = true;
        _lastFit = fit;

        var hit = UiTree.Raycast(pos, fit);
        Hovered = hit;
        PointerOverUi = hit != null;
        _data.Position = pos;
        _data.Delta = _pressActive || input.PointerDown ? pos - _lastPosition : Vector2.Zero;
        _data.WorldPosition = UiSpace.ScreenToUiWorld(pos, fit);
        _data.Hovered = hit;
        _data.Wheel = input.Wheel;
        _data.Scale = fit.Scale > 0 ? fit.Scale : 1f;

        UpdateHover(hit);

        if (input.PointerDown)
        {
            PressStartedOverUi = hit != null;
            _pressActive = true;
            _dragging = false;
            _data.PressPosition = pos;
            _data.Delta = Vector2.Zero;
            _downTarget = FindHandler<IPointerDownHandler>(hit);
            _clickTarget = FindHandler<IPointerClickHandler>(hit);
            _dragTarget = FindHandler<IDragHandler>(hit);
            // Up and cancel go to the object that took the press; without a down handler that is the click handler's.
            _downTarget ??= _clickTarget;
            Send<IPointerDownHandler>(_downTarget, static (h, e) => h.OnPointerDown(e));
        }
        else if (input.PointerHeld && _pressActive)
        {
            if (!_dragging && _dragTarget != null && IsLive(_dragTarget)
                && Vector2.Distance(pos, _data.PressPosition) > DragThreshold * _data.Scale)
            {
                _dragging = true;
                if (_downTarget != null && _downTarget != _dragTarget)
                {
                    Send<IPointerCancelHandler>(_downTarget, static (h, e) => h.OnPointerCancel(e));
                    _downTarget = null;
                }
                _clickTarget = null;
                Send<IBeginDragHandler>(_dragTarget, static (h, e) => h.OnBeginDrag(e));
            }
            if (_dragging && _data.Delta != Vector2.Zero)
            {
                Send<IDragHandler>(_dragTarget, static (h, e) => h.OnDrag(e));
            }
        }

        if (input.PointerUp && _pressActive)
        {
            if (_downTarget != null)
            {
                if (_hoverChain.Contains(_downTarget))
                {
                    Send<IPointerUpHandler>(_downTarget, static (h, e) => h.OnPointerUp(e));
                }
                else
                {
                    Send<IPointerCancelHandler>(_downTarget, static (h, e) => h.OnPointerCancel(e));
                }
            }
            if (_clickTarget != null && FindHandler<IPointerClickHandler>(hit) == _clickTarget)
            {
                Send<IPointerClickHandler>(_clickTarget, static (h, e) => h.OnPointerClick(e));
            }
            if (_dragging)
            {
                Send<IEndDragHandler>(_dragTarget, static (h, e) => h.OnEndDrag(e));
            }
            _pressActive = false;
            _dragging = false;
            _downTarget = _clickTarget = _dragTarget = null;
        }

        if (input.Wheel != 0f)
        {
            Send<IScrollHandler>(FindHandler<IScrollHandler>(hit), static (h, e) => h.OnScroll(e));
        }
        _lastPosition = pos;
    }

    private void UpdateHover(GameObject? hit)
    {
        _newChain.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            _newChain.Add(t.GameObject);
        }
        // Exits deepest first, then enters outermost first.
        for (int i = 0; i < _hoverChain.Count; i++)
        {
            var old = _hoverChain[i];
            if (!_newChain.Contains(old))
            {
                Send<IPointerExitHandler>(old, static (h, e) => h.OnPointerExit(e));
            }
        }
        for (int i = _newChain.Count - 1; i >= 0; i--)
        {
            var now = _newChain[i];
            if (!_hoverChain.Contains(now))
            {
                Send<IPointerEnterHandler>(now, static (h, e) => h.OnPointerEnter(e));
            }
        }
        _hoverChain.Clear();
        _hoverChain.AddRange(_newChain);
    }

    private static bool IsLive(GameObject go) => !go.IsDestroyed && go.ActiveInHierarchy;

    /// <summary>The object itself or its nearest parent with an active, enabled handler of type <typeparamref name="T"/>.</summary>
    private static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            for (int i = 0; i < go.ComponentCount; i++)
            {
                var c = go.ComponentAt(i);
                if (c is T && c.IsActiveAndEnabled)
                {
                    return go;
                }
            }
        }
        return null;
    }

    // Every active, enabled handler of the type on the object, in component order.
    private void Send<T>(GameObject? go, Action<T, PointerEventData> call) where T : class
    {
        if (go == null || go.IsDestroyed)
        {
            return;
        }
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var c = go.ComponentAt(i);
            if (c is T h && c.IsActiveAndEnabled)
            {
                if (_scene == null || _scene.ThrowOnCallbackError)
                {
                    call(h, _data);
                }
                else
                {
                    try
                    {
                        call(h, _data);
                    }
                    catch (Exception ex)
                    {
                        Log.Error($"{c}: {ex}");
                    }
                }
            }
        }
    }
}
