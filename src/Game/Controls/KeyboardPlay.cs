using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvel28;

/// <summary>The game's keys, whatever device pressed them (keyboard or gamepad).</summary>
[Flags]
public enum PlayKeys
{
    None = 0,
    Up = 1 << 0,
    Down = 1 << 1,
    Left = 1 << 2,
    Right = 1 << 3,
    /// <summary>Pick up or drop on the deck; the focused (main) button of a window.</summary>
    Confirm = 1 << 4,
    /// <summary>The back key.</summary>
    Back = 1 << 5,
    BuyArcher = 1 << 6,
    BuyDragon = 1 << 7,
    Fight = 1 << 8,
    CardBook = 1 << 9,
    /// <summary>Next / previous button of the open window.</summary>
    Next = 1 << 10,
    Previous = 1 << 11,
    /// <summary>Tap the flying gold dragon.</summary>
    GoldDragon = 1 << 12,
}

/// <summary>
/// Plays the game from keys: a cursor over the deck, hot keys for the buttons of the in-game bar, and a focus that moves
/// over the buttons of the open window. It never acts on the game itself: every key becomes presses, drags and back
/// keys of the primary pointer, the same input the mouse, the tests and the bot give, so every rule of the drag, the
/// buttons and the back key holds for it too.
/// </summary>
public sealed class KeyboardPlay
{
    /// <summary>Frames a pointer slide between two slots takes, so the drag passes its cursor over the way.</summary>
    private const int SlideFrames = 3;

    /// <summary>Wheel notches one key press scrolls the card list by.</summary>
    private const float WheelStep = 2f;

    private readonly PointerScript _script = new();
    private PlayKeys _pending;
    private ePosType _cursor = ePosType.R3C3;
    private ePosType _dragFrom = ePosType.None;
    private (Vector2 At, float Wheel)? _wheel;
    private int _backs;
    private bool _backGap;
    private readonly List<GameObject> _focusList = new();
    private GameObject? _focusWindow;
    private int _focusIndex = -1;

    /// <summary>The deck slot under the keyboard cursor.</summary>
    public ePosType Cursor => _cursor;

    /// <summary>True once a key was used and until the mouse moves or presses: the host draws the cursor or focus then.</summary>
    public bool KeysInUse { get; private set; }

    /// <summary>A unit is being carried by the keys.</summary>
    public bool Dragging => _dragFrom != ePosType.None && _script.Held;

    /// <summary>The focused button of the open window; null on the deck or when the window has no button.</summary>
    public GameObject? Focus => _focusWindow != null && _focusIndex >= 0 && _focusIndex < _focusList.Count && BotScreen.FrontWindow() == _focusWindow
        && _focusList[_focusIndex].ActiveInHierarchy ? _focusList[_focusIndex] : null;

    /// <summary>True while the deck cursor is meaningful: the in-game bar is up between fights and no window covers it.</summary>
    public static bool OnDeck()
    {
        var main = GameMainManager.Instance;
        var ui = GameUIManager.Instance;
        return main != null && ui != null && main.IsGamePlaying && !main.IsBattlePlaying && !ui.IsEnablePopup()
            && BotScreen.IsShown(ui.GoInGameUI) && BotScreen.FrontWindow() == null;
    }

    /// <summary>Keys that went down since the last step (press edges: a held key or its repeat adds nothing).</summary>
    public void Press(PlayKeys keys)
    {
        if (keys != PlayKeys.None)
        {
            _pending |= keys;
        }
    }

    /// <summary>The mouse moved or pressed: it drives again, and the cursor and focus are no longer drawn.</summary>
    public void MouseUsed()
    {
        if (!_script.Held)
        {
            KeysInUse = false;
        }
    }

    /// <summary>The pointer for the next step: the keys' own while they press or carry, else the mouse's.</summary>
    public PointerSnapshot Next(PointerSnapshot mouse)
    {
        PlayKeys keys = _pending;
        _pending = PlayKeys.None;
        if (keys != PlayKeys.None)
        {
            KeysInUse = true;
            Handle(keys);
        }
        else if (KeysInUse && BotScreen.FrontWindow() is { } front && front != _focusWindow)
        {
            // A window came up while playing by keys: show the focus on its main button at once.
            FocusMain(front);
        }
        PointerSnapshot next;
        if (_script.IsIdle && !_script.Held)
        {
            _dragFrom = ePosType.None;
            next = mouse;
            if (_wheel is { } w)
            {
                _wheel = null;
                next = new PointerSnapshot(false, w.At, false, w.Wheel);
            }
        }
        else
        {
            next = _script.Next();
        }
        // The back key is down for one step per press and up for at least one step between presses, so the game sees
        // one press edge per press, on top of whatever the pointer does. A back key of the pointer's own source (a
        // script's back step) passes through.
        if (_backGap)
        {
            _backGap = false;
            return next with { BackKey = false };
        }
        if (_backs > 0)
        {
            _backs--;
            _backGap = true;
            return next with { BackKey = true };
        }
        return next;
    }

    private void Handle(PlayKeys keys)
    {
        var window = BotScreen.FrontWindow();
        if (window != null)
        {
            HandleWindow(window, keys);
            return;
        }
        _focusWindow = null;
        if (Dragging)
        {
            HandleCarry(keys);
            return;
        }
        if ((keys & PlayKeys.Back) != 0)
        {
            _backs++;
            return;
        }
        if (!_script.IsIdle)
        {
            return; // a tap is still running; a key in the middle of it is dropped
        }
        if ((keys & PlayKeys.GoldDragon) != 0 && BotScreen.GoldDragonOnScreen() is { } dragon)
        {
            _script.Tap(dragon);
            return;
        }
        if (TapHotKey(keys))
        {
            return;
        }
        MoveCursor(keys);
        if ((keys & PlayKeys.Confirm) != 0 && OnDeck())
        {
            PickUp();
        }
    }

    private bool TapHotKey(PlayKeys keys)
    {
        var control = (keys & PlayKeys.BuyArcher) != 0 ? BotControl.BuyArcher
            : (keys & PlayKeys.BuyDragon) != 0 ? BotControl.BuyDragon
            : (keys & PlayKeys.Fight) != 0 ? BotControl.Fight
            : (keys & PlayKeys.CardBook) != 0 ? BotControl.CardBook
            : BotControl.None;
        if (control == BotControl.None)
        {
            return false;
        }
        var ui = GameUIManager.Instance;
        if (ui == null || ui.IsEnablePopup() || !BotScreen.IsPressable(control) || BotScreen.CentreOf(control) is not { } at)
        {
            return true;
        }
        _script.Tap(at);
        return true;
    }

    private void PickUp()
    {
        var at = BotScreen.SlotOnScreen(_cursor);
        var from = _cursor;
        _script.Press(at).Wait(1).Do(() =>
        {
            // A press on an empty slot picks nothing: let go at once, as a tap.
            if (TouchInputManager.Instance?.SelectUnit == null)
            {
                _script.Release().Wait(1);
            }
            else
            {
                _dragFrom = from;
            }
        });
    }

    private void HandleCarry(PlayKeys keys)
    {
        if ((keys & PlayKeys.Back) != 0)
        {
            // Put the unit back where it came from: a drop on its own slot changes nothing.
            _cursor = _dragFrom;
            _script.MoveTo(BotScreen.SlotOnScreen(_cursor), SlideFrames).Wait(1).Release().Wait(1);
            _dragFrom = ePosType.None;
            return;
        }
        if ((keys & PlayKeys.Confirm) != 0)
        {
            _script.Release().Wait(1);
            _dragFrom = ePosType.None;
            return;
        }
        if (MoveCursor(keys))
        {
            _script.MoveTo(BotScreen.SlotOnScreen(_cursor), SlideFrames);
        }
    }

    /// <summary>Move the deck cursor one slot in the direction of the keys, as the slots lie on the screen.</summary>
    private bool MoveCursor(PlayKeys keys)
    {
        int dx = ((keys & PlayKeys.Right) != 0 ? 1 : 0) - ((keys & PlayKeys.Left) != 0 ? 1 : 0);
        int dy = ((keys & PlayKeys.Down) != 0 ? 1 : 0) - ((keys & PlayKeys.Up) != 0 ? 1 : 0);
        if (dx == 0 && dy == 0)
        {
            return false;
        }
        // Column 1 and row 1 can lie on either side depending on the camera: step by where the slots are drawn.
        var c1 = BotScreen.SlotOnScreen(ePosType.R1C1);
        bool columnsRight = BotScreen.SlotOnScreen(ePosType.R1C5).X >= c1.X;
        bool rowsDown = BotScreen.SlotOnScreen(ePosType.R3C1).Y >= c1.Y;
        int row = GameDataManager.GetRow(_cursor) + (rowsDown ? dy : -dy);
        int column = GameDataManager.GetColumn(_cursor) + (columnsRight ? dx : -dx);
        row = Math.Clamp(row, 1, 3);
        column = Math.Clamp(column, 1, 5);
        var next = (ePosType)((row - 1) * 5 + column);
        bool moved = next != _cursor;
        _cursor = next;
        return moved;
    }

    // ---- windows ---------------------------------------------------------------------------------------

    private void HandleWindow(GameObject window, PlayKeys keys)
    {
        if (Dragging)
        {
            // A window opened over a carried unit: the drag gate has already put it back; let go of the pointer.
            _script.Release().Wait(1);
            _dragFrom = ePosType.None;
        }
        if (window != _focusWindow)
        {
            _focusWindow = window;
            _focusIndex = -1;
        }
        if ((keys & PlayKeys.Back) != 0)
        {
            _backs++;
            return;
        }
        if (!_script.IsIdle)
        {
            return;
        }
        CollectButtons(window);
        if (_focusList.Count == 0)
        {
            return;
        }
        var current = Focus;
        _focusIndex = current != null ? _focusList.IndexOf(current) : _focusList.IndexOf(MainButton(window) ?? _focusList[0]);
        if (_focusIndex < 0)
        {
            _focusIndex = 0;
        }
        if (current == null && (keys & PlayKeys.Confirm) == 0)
        {
            return; // the first key only shows where the focus is
        }

        var ui = GameUIManager.Instance;
        bool book = ui != null && window == ui.GoCardBookUI;
        if (book && (keys & (PlayKeys.Up | PlayKeys.Down)) != 0 && ui!.WndCardBook?.CardScrollView is { } scroll
            && BotScreen.CentreOf(scroll.GameObject) is { } over)
        {
            // Up and down scroll the cards, as the wheel does over them.
            _wheel = (over, (keys & PlayKeys.Up) != 0 ? WheelStep : -WheelStep);
            return;
        }
        int step = ((keys & (PlayKeys.Down | PlayKeys.Right | PlayKeys.Next)) != 0 ? 1 : 0)
            - ((keys & (PlayKeys.Up | PlayKeys.Left | PlayKeys.Previous)) != 0 ? 1 : 0);
        if (step != 0)
        {
            _focusIndex = (_focusIndex + step + _focusList.Count) % _focusList.Count;
        }
        if ((keys & PlayKeys.Confirm) != 0 && BotScreen.CentreOf(_focusList[_focusIndex]) is { } at)
        {
            _script.Tap(at);
        }
    }

    private void FocusMain(GameObject window)
    {
        _focusWindow = window;
        CollectButtons(window);
        _focusIndex = _focusList.Count == 0 ? -1 : Math.Max(0, _focusList.IndexOf(MainButton(window) ?? _focusList[0]));
    }

    /// <summary>The main action of a window: what Enter presses before the focus was moved.</summary>
    private static GameObject? MainButton(GameObject window)
    {
        var ui = GameUIManager.Instance;
        if (ui == null)
        {
            return null;
        }
        GameObject? main = null;
        if (window == ui.GoResultUI)
        {
            main = ui.WndResult?.BtnRoulette?.GameObject;
        }
        else if (window == ui.GoRewardPopup)
        {
            var p = ui.PopupReward;
            main = BotScreen.IsPressable(p?.BtnClaimGoldDragon?.GameObject) ? p!.BtnClaimGoldDragon!.GameObject : p?.BtnClaimOffline?.GameObject;
        }
        else if (window == ui.GoCardPopup)
        {
            main = ui.PopupCard?.BtnClose?.GameObject;
        }
        else if (window == ui.GoExitAlertUI)
        {
            main = ui.BtnExitYes?.GameObject;
        }
        return main != null && BotScreen.IsPressable(main) ? main : null;
    }

    /// <summary>The pressable buttons and toggles of a window, top to bottom and left to right as drawn.</summary>
    private void CollectButtons(GameObject window)
    {
        _focusList.Clear();
        AddButtons(window.Transform);
        _focusList.Sort(static (a, b) =>
        {
            var pa = BotScreen.CentreOf(a) ?? Vector2.Zero;
            var pb = BotScreen.CentreOf(b) ?? Vector2.Zero;
            // Buttons on one row (within a few pixels) go left to right.
            if (MathF.Abs(pa.Y - pb.Y) > 8f)
            {
                return pa.Y.CompareTo(pb.Y);
            }
            return pa.X.CompareTo(pb.X);
        });
    }

    private void AddButtons(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        var button = go.GetComponent<Button>();
        var toggle = go.GetComponent<Toggle>();
        if ((button != null && button.Enabled && button.Interactable) || (toggle != null && toggle.Enabled && toggle.Interactable))
        {
            _focusList.Add(go);
        }
        foreach (var child in t.Children)
        {
            AddButtons(child);
        }
    }
}
