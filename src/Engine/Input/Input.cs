using System.Numerics;

namespace Engine;

/// <summary>Raw pointer and key state as the host read it for one frame.</summary>
public readonly record struct PointerSnapshot(bool Held, Vector2 Position, bool BackKey = false, float Wheel = 0f);

/// <summary>
/// The primary pointer (first touch or left mouse button) and the back key, with the edges of this frame.
/// Screen positions are pixels from the top-left corner of the window.
/// </summary>
public sealed class InputState
{
    private bool _wasHeld;
    private bool _backWasHeld;

    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public bool BackDown { get; private set; }
    public float Wheel { get; private set; }

    internal void Advance(in PointerSnapshot s)
    {
        PointerDown = s.Held && !_wasHeld;
        PointerUp = !s.Held && _wasHeld;
        PointerHeld = s.Held;
        _wasHeld = s.Held;
        PointerPosition = s.Position;
        BackDown = s.BackKey && !_backWasHeld;
        _backWasHeld = s.BackKey;
        Wheel = s.Wheel;
    }
}

/// <summary>Static view of the active scene's input.</summary>
public static class Input
{
    private static InputState I => Scene.Current.Input;
    /// <summary>The primary pointer went down this frame.</summary>
    public static bool PointerDown => I.PointerDown;
    /// <summary>The primary pointer is down (pressed this frame or earlier).</summary>
    public static bool PointerHeld => I.PointerHeld;
    /// <summary>The primary pointer was released this frame.</summary>
    public static bool PointerUp => I.PointerUp;
    public static Vector2 PointerPosition => I.PointerPosition;
    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public static bool BackDown => I.BackDown;
    public static float Wheel => I.Wheel;
}
