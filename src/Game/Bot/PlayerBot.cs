using System.Numerics;
using Engine;

namespace Orvel28;

/// <summary>
/// A sensible player that plays through the real screen and the real pointer: it reads the game's state to decide,
/// and acts only by pressing, dragging and releasing at screen pixels (or the back key). Deterministic for a seed.
/// Hook <see cref="NextPointer"/> in as the host's input source.
/// </summary>
public sealed class PlayerBot
{
    // Frames to let the screen settle after an action before the next decision.
    private const int SettleFrames = 8;
    private const int IdleFrames = 6;
    private const int DragFrames = 12;

    // After asking for an advertisement: time for it to load, show and close by itself.
    private const int AdWaitFrames = 60;

    private readonly Random _random;
    private readonly int _seed;
    private readonly PointerScript _script = new();
    private int _cooldown;

    // Per stage.
    private int _stageSerial = -1;
    private int _arrangeMoves;
    private bool _triedAdBuy;

    // Per result.
    private int _resultSerial = -1;
    private bool _takeRoulette;
    private int _rouletteDelay;
    private int _resultFrames;
    private bool _pressedRoulette;

    // Per reward popup.
    private bool _popupWasOpen;
    private int _popupClaims;

    // A merge drag waiting to be checked: the slot and the level it should reach.
    private ePosType _mergeTarget;
    private string _mergeExpect = "";

    public PlayerBot(int seed)
    {
        _seed = seed;
        _random = new Random(seed);
    }

    /// <summary>Merges the bot carried out (checked on the saved deck).</summary>
    public int Merges { get; private set; }

    /// <summary>Buy-button presses paid by a rewarded advertisement.</summary>
    public int AdPurchaseRequests { get; private set; }

    public int RouletteTaken { get; private set; }
    public int NoThanksTaken { get; private set; }
    public int GoldDragonTaps { get; private set; }

    /// <summary>The pointer for the next frame; decides a new action whenever the last one is done.</summary>
    public PointerSnapshot NextPointer()
    {
        if (_script.IsIdle)
        {
            if (_cooldown > 0)
            {
                _cooldown--;
            }
            else
            {
                Decide();
            }
        }
        return _script.Next();
    }

    private void Decide()
    {
        var main = GameMainManager.Instance;
        var data = GameDataManager.Instance;
        var map = MapUnit.Instance;
        var ui = GameUIManager.Instance;
        if (main == null || data == null || map == null || ui == null)
        {
            Idle();
            return;
        }
        CheckMerge(data);
        if (AdOverlayState.IsShowing)
        {
            // A full-screen ad is up: it takes the pointer until it closes.
            Idle();
            return;
        }

        if (ClosePopups(ui))
        {
            return;
        }
        if (BotScreen.IsShown(ui.WndResult?.GameObject) && main.ResultCount > 0)
        {
            TakeResult(main, ui);
            return;
        }
        if (!main.IsGamePlaying || main.IsBattlePlaying)
        {
            Idle();
            return;
        }

        int serial = main.ResultCount;
        if (serial != _stageSerial)
        {
            _stageSerial = serial;
            _arrangeMoves = 0;
            _triedAdBuy = false;
        }

        // A flying gold dragon is worth a tap at any time, and its lesson asks for one.
        var dragon = BotScreen.GoldDragonOnScreen();
        if (dragon != null)
        {
            GoldDragonTaps++;
            _script.Tap(dragon.Value);
            _cooldown = SettleFrames;
            return;
        }

        switch (main.CurrTutorial)
        {
            case eTutorialType.Fight:
                Press(BotControl.Fight);
                return;
            case eTutorialType.Spawn:
                SpawnLesson(data);
                return;
            case eTutorialType.Merge:
                MergeLesson(data, map);
                return;
        }
        Prepare(data, map);
    }

    // ---- popups and windows ----------------------------------------------------------------------

    private bool ClosePopups(GameUIManager ui)
    {
        var popup = ui.PopupReward?.GameObject;
        bool popupOpen = BotScreen.IsShown(popup);
        if (popupOpen && !_popupWasOpen)
        {
            _popupClaims = 0;
        }
        _popupWasOpen = popupOpen;

        var top = BotScreen.TopCloseControl();
        if (top == BotControl.None)
        {
            return false;
        }
        if (top == BotControl.CloseRewardPopup && _popupClaims == 0)
        {
            // Claim once; an advertisement that never comes leaves the popup open, and the next look closes it.
            _popupClaims++;
            if (BotScreen.IsPressable(BotControl.ClaimGoldDragon))
            {
                if (_random.NextDouble() < 0.5)
                {
                    Press(BotControl.ClaimGoldDragon);
                    return true;
                }
            }
            else if (BotScreen.IsPressable(BotControl.ClaimOfflineDouble) && _random.NextDouble() < 0.5)
            {
                Press(BotControl.ClaimOfflineDouble);
                return true;
            }
            else if (BotScreen.IsPressable(BotControl.ClaimOffline))
            {
                Press(BotControl.ClaimOffline);
                return true;
            }
        }
        if (BotScreen.IsPressable(top))
        {
            Press(top);
        }
        else
        {
            // No close button to press: the back key closes the front-most popup.
            _script.BackKey().Wait(1);
            _cooldown = SettleFrames;
        }
        return true;
    }

    private void TakeResult(GameMainManager main, GameUIManager ui)
    {
        if (main.ResultCount != _resultSerial)
        {
            _resultSerial = main.ResultCount;
            // Alternate between the roulette and "No thanks", starting on the seed's side.
            _takeRoulette = ((_resultSerial + _seed) & 1) == 0;
            _rouletteDelay = 20 + _random.Next(60);
            _resultFrames = 0;
            _pressedRoulette = false;
        }
        _resultFrames += IdleFrames + 1;
        if (ui.IsRewardCompleted)
        {
            Idle();
            return;
        }
        if (_takeRoulette && !_pressedRoulette && _resultFrames >= _rouletteDelay && BotScreen.IsPressable(BotControl.Roulette))
        {
            _pressedRoulette = true;
            RouletteTaken++;
            Press(BotControl.Roulette);
            return;
        }
        var noThanks = ui.WndResult?.GoNoThanks;
        if ((!_takeRoulette || _pressedRoulette) && BotScreen.IsShown(noThanks) && BotScreen.IsPressable(BotControl.NoThanks))
        {
            NoThanksTaken++;
            Press(BotControl.NoThanks);
            return;
        }
        Idle();
    }

    // ---- the lessons -----------------------------------------------------------------------------

    private void SpawnLesson(GameDataManager data)
    {
        switch (data.LastTutorialStep)
        {
            case 1:
                Press(BotControl.BuyArcher);
                return;
            case 2:
                var from = data.IsEmptyDeck(ePosType.R3C3) ? FirstOccupied(data) : ePosType.R3C3;
                var to = data.IsEmptyDeck(ePosType.R1C3) ? ePosType.R1C3 : FirstEmpty(data, 1);
                if (from != ePosType.None && to != ePosType.None)
                {
                    Drag(from, to);
                    return;
                }
                Press(BotControl.Fight);
                return;
            default:
                Press(BotControl.Fight);
                return;
        }
    }

    private void MergeLesson(GameDataManager data, MapUnit map)
    {
        switch (data.LastTutorialStep)
        {
            case 1:
                Press(BotControl.BuyDragon);
                return;
            case 2:
                // Only a merge is accepted: the first dragon onto the second of the same level.
                if (FindPair(data, dragonsOnly: true, out var a, out var b))
                {
                    ExpectMerge(data, b);
                    Drag(a, b);
                    return;
                }
                Press(BotControl.Fight);
                return;
            default:
                Press(BotControl.Fight);
                return;
        }
    }

    // ---- ordinary preparing ----------------------------------------------------------------------

    private void Prepare(GameDataManager data, MapUnit map)
    {
        // Merge equal pairs, highest level first.
        if (FindPair(data, dragonsOnly: false, out var a, out var b))
        {
            ExpectMerge(data, b);
            Drag(a, b);
            return;
        }

        // Buy buttons hidden (a lesson's last step shows only the fight button): skip buying this time.
        bool hasRoom = !data.IsFullDeck();
        bool archerShown = BotScreen.IsPressable(BotControl.BuyArcher);
        bool dragonShown = BotScreen.IsPressable(BotControl.BuyDragon);
        if (hasRoom && (archerShown || dragonShown))
        {
            float gold = data.Gold;
            float archer = map.CurrArcherPrice;
            float dragon = map.CurrDragonPrice;
            // Keep a slot free for merge chains: the last free slot only takes a unit that pairs with a lone level-1.
            bool lastSlot = EmptyCount(data) < 2;
            bool canArcher = archerShown && gold >= archer && (!lastSlot || LoneLevelOne(data, dragon: false));
            bool canDragon = dragonShown && gold >= dragon && (!lastSlot || LoneLevelOne(data, dragon: true));
            if (canArcher || canDragon)
            {
                bool buyDragon = canDragon && (!canArcher || dragon < archer || (dragon == archer && _random.Next(2) == 0));
                Press(buyDragon ? BotControl.BuyDragon : BotControl.BuyArcher);
                return;
            }
            // Short of gold: sometimes watch an advertisement for a unit (once a stage; an ad that never comes costs nothing).
            if (!_triedAdBuy)
            {
                _triedAdBuy = true;
                if (_random.NextDouble() < 0.3)
                {
                    AdPurchaseRequests++;
                    bool adDragon = dragonShown && (!archerShown || dragon <= archer);
                    Press(adDragon ? BotControl.BuyDragon : BotControl.BuyArcher);
                    _cooldown = AdWaitFrames;
                    return;
                }
            }
        }

        if (_arrangeMoves < 15 && Arrange(data))
        {
            _arrangeMoves++;
            return;
        }
        Press(BotControl.Fight);
    }

    /// <summary>Dragons forward, archers back: one move to an empty slot of a better row, if any.</summary>
    private bool Arrange(GameDataManager data)
    {
        for (int i = 1; i <= 15; i++)
        {
            var slot = (ePosType)i;
            string code = data.GetMyDeck(slot);
            if (code.Length == 0)
            {
                continue;
            }
            GameDataManager.TryReadUnitCode(code, out bool isDragon, out _, out _);
            int row = GameDataManager.GetRow(slot);
            var target = isDragon ? BestEmpty(data, row, forward: true) : BestEmpty(data, row, forward: false);
            if (target != ePosType.None)
            {
                Drag(slot, target);
                return true;
            }
        }
        return false;
    }

    /// <summary>An empty slot in a row nearer the front (forward) or the back than <paramref name="row"/>, best row first, centre first.</summary>
    private static ePosType BestEmpty(GameDataManager data, int row, bool forward)
    {
        int first = forward ? 1 : 3;
        int step = forward ? 1 : -1;
        for (int r = first; forward ? r < row : r > row; r += step)
        {
            foreach (int c in s_centreFirst)
            {
                var slot = (ePosType)((r - 1) * 5 + c);
                if (data.IsEmptyDeck(slot))
                {
                    return slot;
                }
            }
        }
        return ePosType.None;
    }

    private static readonly int[] s_centreFirst = { 3, 2, 4, 1, 5 };

    /// <summary>The highest-level pair of equal units that can still merge; <paramref name="keep"/> stays in the better row for its kind.</summary>
    private static bool FindPair(GameDataManager data, bool dragonsOnly, out ePosType move, out ePosType keep)
    {
        move = keep = ePosType.None;
        int bestLevel = 0;
        for (int i = 1; i <= 15; i++)
        {
            string ci = data.GetMyDeck((ePosType)i);
            if (ci.Length == 0 || !TryLevel(ci, out bool di, out int li) || (dragonsOnly && !di) || li <= bestLevel)
            {
                continue;
            }
            int final = di ? data.DragonFinalLevel : data.ArcherFinalLevel;
            if (li >= final)
            {
                continue;
            }
            for (int j = i + 1; j <= 15; j++)
            {
                if (string.Equals(data.GetMyDeck((ePosType)j), ci, StringComparison.OrdinalIgnoreCase))
                {
                    bestLevel = li;
                    var a = (ePosType)i;
                    var b = (ePosType)j;
                    // Dragons keep the slot nearer the front (lower row), archers the one nearer the back.
                    bool aBetter = di ? GameDataManager.GetRow(a) < GameDataManager.GetRow(b) : GameDataManager.GetRow(a) > GameDataManager.GetRow(b);
                    (move, keep) = aBetter ? (b, a) : (a, b);
                    break;
                }
            }
        }
        return bestLevel > 0;
    }

    private static bool TryLevel(string code, out bool isDragon, out int level) =>
        GameDataManager.TryReadUnitCode(code, out isDragon, out bool levelRead, out level) && levelRead;

    private static int EmptyCount(GameDataManager data)
    {
        int n = 0;
        for (int i = 1; i <= 15; i++)
        {
            if (data.IsEmptyDeck((ePosType)i))
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>An odd number of level-1 units of the kind: one more makes a pair.</summary>
    private static bool LoneLevelOne(GameDataManager data, bool dragon)
    {
        string code = dragon ? "D1" : "A1";
        int n = 0;
        for (int i = 1; i <= 15; i++)
        {
            if (string.Equals(data.GetMyDeck((ePosType)i), code, StringComparison.OrdinalIgnoreCase))
            {
                n++;
            }
        }
        return (n & 1) == 1;
    }

    private static ePosType FirstOccupied(GameDataManager data)
    {
        for (int i = 1; i <= 15; i++)
        {
            if (!data.IsEmptyDeck((ePosType)i))
            {
                return (ePosType)i;
            }
        }
        return ePosType.None;
    }

    private static ePosType FirstEmpty(GameDataManager data, int fromRow)
    {
        for (int r = fromRow; r <= 3; r++)
        {
            foreach (int c in s_centreFirst)
            {
                var slot = (ePosType)((r - 1) * 5 + c);
                if (data.IsEmptyDeck(slot))
                {
                    return slot;
                }
            }
        }
        return ePosType.None;
    }

    private void ExpectMerge(GameDataManager data, ePosType keep)
    {
        string code = data.GetMyDeck(keep);
        if (TryLevel(code, out bool d, out int level))
        {
            _mergeTarget = keep;
            _mergeExpect = (d ? "D" : "A") + (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private void CheckMerge(GameDataManager data)
    {
        if (_mergeTarget == ePosType.None)
        {
            return;
        }
        if (string.Equals(data.GetMyDeck(_mergeTarget), _mergeExpect, StringComparison.OrdinalIgnoreCase))
        {
            Merges++;
        }
        _mergeTarget = ePosType.None;
    }

    // ---- pointer actions -------------------------------------------------------------------------

    private void Press(BotControl control)
    {
        var at = BotScreen.CentreOf(control);
        if (at == null || !BotScreen.IsPressable(control))
        {
            Idle();
            return;
        }
        _script.Tap(at.Value);
        _cooldown = SettleFrames;
    }

    private void Drag(ePosType from, ePosType to)
    {
        _script.Drag(BotScreen.SlotOnScreen(from), BotScreen.SlotOnScreen(to), DragFrames);
        _cooldown = SettleFrames;
    }

    private void Idle() => _cooldown = IdleFrames;

    /// <summary>Where the pointer is now (tests read it).</summary>
    public Vector2 PointerPosition => _script.Position;
}
