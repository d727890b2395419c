using Orvel28;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Reads the keyboard and gamepads into the game's keys, as press edges: a key counts once when it goes down, and
/// neither holding it nor the system's key repeat presses it again.
/// </summary>
public sealed class DeviceInput
{
    /// <summary>The keyboard map; the README's Controls section lists the same keys.</summary>
    public static readonly (KeyboardKey Key, PlayKeys Play)[] Keys =
    {
        (KeyboardKey.Up, PlayKeys.Up), (KeyboardKey.W, PlayKeys.Up),
        (KeyboardKey.Down, PlayKeys.Down), (KeyboardKey.S, PlayKeys.Down),
        (KeyboardKey.Left, PlayKeys.Left), (KeyboardKey.A, PlayKeys.Left),
        (KeyboardKey.Right, PlayKeys.Right), (KeyboardKey.D, PlayKeys.Right),
        (KeyboardKey.Enter, PlayKeys.Confirm), (KeyboardKey.KpEnter, PlayKeys.Confirm), (KeyboardKey.Space, PlayKeys.Confirm),
        (KeyboardKey.Escape, PlayKeys.Back),
        (KeyboardKey.One, PlayKeys.BuyArcher), (KeyboardKey.Kp1, PlayKeys.BuyArcher),
        (KeyboardKey.Two, PlayKeys.BuyDragon), (KeyboardKey.Kp2, PlayKeys.BuyDragon),
        (KeyboardKey.F, PlayKeys.Fight),
        (KeyboardKey.B, PlayKeys.CardBook),
        (KeyboardKey.G, PlayKeys.GoldDragon),
        (KeyboardKey.Tab, PlayKeys.Next),
    };

    /// <summary>The gamepad map (positions of the buttons: A is the lower face button).</summary>
    public static readonly (GamepadButton Button, PlayKeys Play)[] Buttons =
    {
        (GamepadButton.LeftFaceUp, PlayKeys.Up),
        (GamepadButton.LeftFaceDown, PlayKeys.Down),
        (GamepadButton.LeftFaceLeft, PlayKeys.Left),
        (GamepadButton.LeftFaceRight, PlayKeys.Right),
        (GamepadButton.RightFaceDown, PlayKeys.Confirm),
        (GamepadButton.RightFaceRight, PlayKeys.Back),
        (GamepadButton.RightFaceLeft, PlayKeys.BuyArcher),
        (GamepadButton.RightFaceUp, PlayKeys.BuyDragon),
        (GamepadButton.MiddleRight, PlayKeys.Fight),
        (GamepadButton.MiddleLeft, PlayKeys.CardBook),
        (GamepadButton.RightTrigger1, PlayKeys.Next),
        (GamepadButton.LeftTrigger1, PlayKeys.Previous),
        (GamepadButton.RightTrigger2, PlayKeys.GoldDragon),
    };

    /// <summary>How far a stick must lean to count as a direction, and how far back to let go of it.</summary>
    private const float StickOn = 0.6f;
    private const float StickOff = 0.3f;
    private const int MaxPads = 4;

    private readonly PlayKeys[] _stick = new PlayKeys[MaxPads];

    /// <summary>F11 or Alt+Enter went down this frame.</summary>
    public bool FullscreenToggled { get; private set; }

    /// <summary>The game's keys that went down since the last call (once per drawn frame).</summary>
    public PlayKeys Read()
    {
        FullscreenToggled = false;
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var keys = PlayKeys.None;
        // The queue holds every key that went down since the last frame, also a press shorter than a frame, and
        // never a key repeat.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (key == KeyboardKey.F11 || (alt && (key == KeyboardKey.Enter || key == KeyboardKey.KpEnter)))
            {
                FullscreenToggled = true;
                continue;
            }
            foreach (var (mapped, play) in Keys)
            {
                if (mapped == key)
                {
                    keys |= play == PlayKeys.Next && shift ? PlayKeys.Previous : play;
                }
            }
        }
        for (int pad = 0; pad < MaxPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
            {
                _stick[pad] = PlayKeys.None;
                continue;
            }
            foreach (var (button, play) in Buttons)
            {
                if (Raylib.IsGamepadButtonPressed(pad, button))
                {
                    keys |= play;
                }
            }
            keys |= StickEdges(pad);
        }
        return keys;
    }

    private PlayKeys StickEdges(int pad)
    {
        var held = _stick[pad];
        var now = StickDirections(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY), held);
        _stick[pad] = now;
        return now & ~held;
    }

    /// <summary>
    /// The left stick as four buttons: a direction is down once the stick leans past <see cref="StickOn"/> and stays down
    /// until it comes back under <see cref="StickOff"/>, so a stick resting near the edge does not press again and again.
    /// </summary>
    internal static PlayKeys StickDirections(float x, float y, PlayKeys held) =>
        Lean(x, held, PlayKeys.Right) | Lean(-x, held, PlayKeys.Left) | Lean(y, held, PlayKeys.Down) | Lean(-y, held, PlayKeys.Up);

    private static PlayKeys Lean(float v, PlayKeys held, PlayKeys direction) =>
        v > StickOn || ((held & direction) != 0 && v > StickOff) ? direction : PlayKeys.None;
}
