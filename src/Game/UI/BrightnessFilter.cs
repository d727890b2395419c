using Engine;

namespace Orvel28;

/// <summary>
/// Full-screen brightness of a camera's picture, read by the renderer after it has drawn everything:
/// 0 is black, 1 the normal picture. The main screen fades stage changes through it.
/// </summary>
public sealed class BrightnessFilter : Component
{
    private float _value = 1f;

    /// <summary>Brightness 0…1 (clamped).</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
