using System.Globalization;
using Engine;
using Orvel28;

namespace Game.Soak;

/// <summary>
/// A plain player for long runs: between fights it buys what the gold allows and merges every equal pair, then
/// fights; after the result it takes the stage reward and starts the next stage. It goes through the same calls as
/// the buy, merge and fight handlers, so the store sees what a real session writes.
/// </summary>
public sealed class SoakPlayer
{
    private readonly GameHost _host;
    private readonly Random _rng;

    public SoakPlayer(GameHost host, int seed)
    {
        _host = host;
        _rng = new Random(seed);
    }

    public int Stages { get; private set; }
    public int Wins { get; private set; }
    public int Bought { get; private set; }
    public int Merges { get; private set; }

    /// <summary>Called after every frame the player stepped (the probe prints the committed state there).</summary>
    public Action? AfterFrame { get; set; }

    private static GameDataManager Data => GameDataManager.Instance!;
    private static MapUnit Map => MapUnit.Instance!;
    private static GameMainManager Main => GameMainManager.Instance!;

    /// <summary>Prepare, fight and take the result of one stage; false when the fight did not end in time.</summary>
    public bool PlayStage(bool buy = true, int maxFightSeconds = 600)
    {
        Step(2);
        if (buy)
        {
            BuyAndMerge();
        }
        Main.IsBattlePlaying = true;
        int frames = 0;
        while (Main.IsGamePlaying)
        {
            if (frames++ > maxFightSeconds * 60)
            {
                return false;
            }
            Step(1);
        }
        bool won = Map.AnyAlive(true) && !Map.AnyAlive(false);
        if (won)
        {
            Wins++;
        }
        Stages++;
        // The result window pays the stage reward and starts the next stage.
        var row = Map.CurrStageData;
        Data.Gold += Economy.StageReward(row, won, Map.EarnGoldOnBattle);
        Step(30);
        Main.OnStartGame(false);
        return true;
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Step(1);
            AfterFrame?.Invoke();
        }
    }

    private void BuyAndMerge()
    {
        for (int guard = 0; guard < 64; guard++)
        {
            MergeAll();
            if (Map.IsFullDeck())
            {
                break;
            }
            bool dragon = _rng.Next(2) == 0;
            float price = dragon ? Map.CurrDragonPrice : Map.CurrArcherPrice;
            if (Data.Gold < price)
            {
                dragon = !dragon;
                price = dragon ? Map.CurrDragonPrice : Map.CurrArcherPrice;
                if (Data.Gold < price)
                {
                    break;
                }
            }
            Buy(dragon, price);
            Step(1);
        }
        MergeAll();
        Step(1);
    }

    private void Buy(bool dragon, float price)
    {
        Data.Gold -= price;
        var pos = Data.GetEmptyDeckByPriority();
        Data.OnAddMyDeck(pos, dragon);
        Map.OnAddMyTeam(dragon, 1, pos);
        if (dragon)
        {
            Data.DragonBoughtCount += 1;
        }
        else
        {
            Data.ArcherBoughtCount += 1;
        }
        Bought++;
    }

    private void MergeAll()
    {
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int a = 1; a <= 15 && !merged; a++)
            {
                string code = Data.GetMyDeck((ePosType)a);
                if (code.Length == 0)
                {
                    continue;
                }
                for (int b = a + 1; b <= 15; b++)
                {
                    if (Data.GetMyDeck((ePosType)b) == code && Map.IsMovableAllyUnit((ePosType)a, (ePosType)b))
                    {
                        Map.OnMoveAllyUnit((ePosType)a, (ePosType)b);
                        Merges++;
                        merged = true;
                        Step(1);
                        break;
                    }
                }
            }
        }
    }

    /// <summary>Σ 2^(level-1) over the stored deck: purchases add 1 each, merges keep it, a torn merge breaks it.</summary>
    public static long DeckWeight(IPreferenceStore prefs)
    {
        long w = 0;
        for (int i = 1; i <= 15; i++)
        {
            string code = prefs.GetString("ov28deck_" + (ePosType)i, "");
            if (code.Length >= 2 && int.TryParse(code.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level >= 1 && level < 40)
            {
                w += 1L << (level - 1);
            }
        }
        return w;
    }

    /// <summary>One line of the state the store holds: stage, gold, deck weight, bought counts, the deck itself.</summary>
    public static string Describe(IPreferenceStore prefs)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"stage={prefs.GetInt("ov28stage", 1)} gold={prefs.GetFloat("ov28gold", 0f):R} weight={DeckWeight(prefs)} ");
        sb.Append(CultureInfo.InvariantCulture, $"archers={prefs.GetInt("ov28buycountarcher", 0)} dragons={prefs.GetInt("ov28buycountdragon", 0)} deck=");
        for (int i = 1; i <= 15; i++)
        {
            string code = prefs.GetString("ov28deck_" + (ePosType)i, "");
            sb.Append(code.Length == 0 ? "-" : code);
            if (i < 15)
            {
                sb.Append(',');
            }
        }
        return sb.ToString();
    }
}
