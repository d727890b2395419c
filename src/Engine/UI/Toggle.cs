namespace Engine.UI;

/// <summary>An on/off switch flipped by a click; its check graphic is shown while on.</summary>
public class Toggle : Component, IPointerClickHandler
{
    private bool _isOn;
    private Graphic? _checkGraphic;

    /// <summary>Raised with the new state after every change made through <see cref="IsOn"/> or a click.</summary>
    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Shown (enabled) while on, hidden while off.</summary>
    public Graphic? CheckGraphic
    {
        get => _checkGraphic;
        set
        {
            _checkGraphic = value;
            ApplyGraphic();
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }
            _isOn = value;
            ApplyGraphic();
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Set the state without raising <see cref="OnValueChanged"/> (showing a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ApplyGraphic();
    }

    protected internal override void OnCreate() => ApplyGraphic();

    protected internal override void OnCloned(Component original) => OnValueChanged = ((Toggle)original).OnValueChanged.Copy();

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (Interactable && IsActiveAndEnabled)
        {
            IsOn = !IsOn;
        }
    }

    private void ApplyGraphic()
    {
        if (_checkGraphic != null)
        {
            _checkGraphic.Enabled = _isOn;
        }
    }
}
