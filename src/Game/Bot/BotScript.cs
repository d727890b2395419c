using System.Globalization;
using System.Numerics;
using Engine;

namespace Orvel28;

/// <summary>
/// Reads a pointer script of named steps separated by ';' ("buy archer; wait 30; drag R3C3 R3C2; fight"). Each step
/// finds its target when it runs, through the same lookup as the bot, so buttons are found where they are then.
/// </summary>
public static class BotScript
{
    public const string Steps = "buy archer, buy dragon, drag SLOT SLOT, hold SLOT [SLOT], release, fight, wait N, tap X Y, back, cardbook, settings, roulette, nothanks, close, key KEY";

    private const int SettleFrames = 2;

    /// <summary>The script for <paramref name="text"/>; a step that cannot be read throws a <see cref="FormatException"/> naming it.</summary>
    public static PointerScript Parse(string text)
    {
        var actions = new List<Action<PointerScript>>();
        foreach (var raw in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            actions.Add(ParseStep(raw));
        }
        var script = new PointerScript();
        // Steps are chained: each one queues its pointer moves, then the next step, so lookups run in order.
        void Run(int i)
        {
            if (i >= actions.Count)
            {
                return;
            }
            actions[i](script);
            script.Do(() => Run(i + 1));
        }
        script.Do(() => Run(0));
        return script;
    }

    private static Action<PointerScript> ParseStep(string raw)
    {
        var p = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string head = p[0].ToLowerInvariant();
        switch (head)
        {
            case "wait" when p.Length == 2:
                int frames = Int(p[1], raw);
                return s => s.Wait(frames);
            case "tap" when p.Length == 3:
                var at = new Vector2(Float(p[1], raw), Float(p[2], raw));
                return s => s.Tap(at).Wait(SettleFrames);
            case "drag" when p.Length == 3:
                var from = Slot(p[1], raw);
                var to = Slot(p[2], raw);
                return s => s.Drag(BotScreen.SlotOnScreen(from), BotScreen.SlotOnScreen(to), 12).Wait(SettleFrames);
            case "hold" when p.Length is 2 or 3:
                // Press a unit and keep it held (over a second slot if given), for pictures of a drag in progress.
                var pick = Slot(p[1], raw);
                var over = p.Length == 3 ? Slot(p[2], raw) : pick;
                return s => s.Press(BotScreen.SlotOnScreen(pick)).Wait(2).MoveTo(BotScreen.SlotOnScreen(over), 12).Wait(SettleFrames);
            case "key" when p.Length == 2:
                // A key of keyboard play (up, right, confirm, fight, next, ...), for pictures of the keys in use.
                if (!Enum.TryParse(p[1], ignoreCase: true, out PlayKeys key) || key == PlayKeys.None || !Enum.IsDefined(key))
                {
                    throw new FormatException($"step '{raw}': '{p[1]}' is not a key ({string.Join(", ", Enum.GetNames<PlayKeys>()[1..]).ToLowerInvariant()})");
                }
                return s => s.Do(() => Scene.Active?.GetService<KeyboardPlay>()?.Press(key)).Wait(SettleFrames + 4);
            case "release" when p.Length == 1:
                return s => s.Release().Wait(SettleFrames);
            case "back" when p.Length == 1:
                return s => s.BackKey().Wait(SettleFrames);
            case "close" when p.Length == 1:
                return s =>
                {
                    var control = BotScreen.TopCloseControl();
                    if (control == BotControl.None)
                    {
                        Log.Warning("Script step 'close': nothing is open.");
                        return;
                    }
                    TapControl(s, control, raw);
                };
        }
        var named = BotScreen.Parse(string.Join(' ', p).ToLowerInvariant());
        if (named == BotControl.None)
        {
            throw new FormatException($"cannot read step '{raw}' (steps: {Steps})");
        }
        return s => TapControl(s, named, raw);
    }

    private static void TapControl(PointerScript s, BotControl control, string raw)
    {
        var at = BotScreen.CentreOf(control);
        if (at == null || !BotScreen.IsShown(BotScreen.Find(control)))
        {
            Log.Warning($"Script step '{raw}': the control is not on screen; skipped.");
            return;
        }
        s.Tap(at.Value).Wait(SettleFrames);
    }

    private static int Int(string text, string raw) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0
            ? v
            : throw new FormatException($"step '{raw}': '{text}' is not a positive whole number");

    private static float Float(string text, string raw) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v
            : throw new FormatException($"step '{raw}': '{text}' is not a number");

    private static ePosType Slot(string text, string raw) =>
        Enum.TryParse(text.ToUpperInvariant(), out ePosType slot) && slot != ePosType.None && Enum.IsDefined(slot)
            ? slot
            : throw new FormatException($"step '{raw}': '{text}' is not a deck slot (R1C1 to R3C5)");
}
