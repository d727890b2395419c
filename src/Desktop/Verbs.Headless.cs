using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Desktop.Services;
using Engine;
using Orvel28;

namespace Desktop;

public static partial class Verbs
{
    /// <summary>Simulated frames one fight may take, from its preparation to the next preparation, before the run counts as stuck.</summary>
    public const int StageFrameBudget = 15 * 60 * 60;

    /// <summary>Fights one stage may take before the run stops there: the stage is a wall for this bot.</summary>
    public const int StageAttemptCap = 40;

    /// <summary>
    /// No window: the built-in bot plays <c>--stages</c> stages on the player's store in the data folder, one JSON line per
    /// finished stage on stdout (a lost fight is fought again on the same stage) and a summary line; the log goes to stderr.
    /// Exit 1 when a fight never reaches a result; a stage not won within <see cref="StageAttemptCap"/> fights ends the run
    /// with exit 0 and <c>"blocked":true</c>, since the game worked and only the stage is too hard.
    /// </summary>
    public static int Headless(Options o) => Headless(o, Console.Out, StageAttemptCap);

    internal static int Headless(Options o, TextWriter stdout, int attemptCap)
    {
        var wall = Stopwatch.StartNew();
        int stages = o.Stages ?? 1;
        var launch = new GameLaunchOptions
        {
            DataDir = o.DataDir,
            Seed = o.Seed,
            TablesFolder = o.Tables,
            AfterBuild = scene => DesktopServices.Configure(scene, o, autoCloseAds: true),
        };
        using var host = GameApp.Start(launch);
        var bot = new PlayerBot(o.Seed);
        host.InputSource = bot.NextPointer;
        var run = new HeadlessRun(host, bot);

        int finished = 0;
        long totalFrames = 0;
        bool stuck = false;
        bool blocked = false;
        while (finished < stages)
        {
            var line = run.PlayStage(StageFrameBudget, attemptCap);
            totalFrames += line.Frames;
            stdout.WriteLine(line.ToJson());
            stdout.Flush();
            if (line.Result == "stuck")
            {
                stuck = true;
                break;
            }
            if (line.Result == "loss")
            {
                blocked = true;
                break;
            }
            finished++;
        }

        var data = GameDataManager.Instance;
        var summary = new Dictionary<string, object>
        {
            ["stagesPlayed"] = finished,
            ["fights"] = run.Fights,
            ["wins"] = run.Fights - run.Losses,
            ["losses"] = run.Losses,
            ["finalStage"] = data?.Stage ?? 0,
            ["gold"] = Math.Round(data?.Gold ?? 0f, 2),
            ["tutorialCleared"] = ClearedLessons(data),
            ["merges"] = bot.Merges,
            ["frames"] = totalFrames,
            ["seconds"] = Math.Round(totalFrames * (double)host.FixedStep, 2),
            ["wallSeconds"] = Math.Round(wall.Elapsed.TotalSeconds, 3),
            ["stuck"] = stuck,
            ["blocked"] = blocked,
        };
        stdout.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object> { ["summary"] = summary }));
        stdout.Flush();
        host.Quit();
        return stuck ? 1 : 0;
    }

    private static int ClearedLessons(GameDataManager? data)
    {
        int n = 0;
        while (data != null && n < (int)eTutorialType.GoldDragon && data.IsClearTutorial((eTutorialType)(n + 1)))
        {
            n++;
        }
        return n;
    }
}

/// <summary>
/// One stage of a headless run, as printed: its result ("win", "loss" when the attempt cap was reached, "stuck"), the
/// fights it took (a stuck line counts the fight that never ended), gold at the start of its first fight and when the
/// next stage was prepared, and what was bought, merged and simulated over all its fights.
/// </summary>
public sealed record StageLine(int Stage, string Result, int Attempts, double GoldBefore, double GoldAfter, int UnitsBought, int Merges, long Frames, double Seconds)
{
    /// <summary>The stage pays ten times its reward.</summary>
    public bool Boss { get; init; }

    /// <summary>The cheaper of the two unit prices when <see cref="GoldBefore"/> was read.</summary>
    public double PriceBefore { get; init; }

    /// <summary>Simulated seconds while the battle ran, over all the stage's fights.</summary>
    public double FightSeconds { get; init; }

    /// <summary>Hits on enemies that took hit points (the hits that pay damage gold), and the gold they paid.</summary>
    public int PayingHits { get; init; }

    public double HitGold { get; init; }

    /// <summary>Lost fights whose result showed no gold at all.</summary>
    public int ZeroGoldLosses { get; init; }

    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"stage\":{Stage},\"result\":\"{Result}\",\"attempts\":{Attempts},\"goldBefore\":{GoldBefore},\"goldAfter\":{GoldAfter},\"unitsBought\":{UnitsBought},\"merges\":{Merges},\"frames\":{Frames},\"seconds\":{Seconds},"
        + $"\"boss\":{(Boss ? "true" : "false")},\"priceBefore\":{PriceBefore},\"fightSeconds\":{FightSeconds},\"payingHits\":{PayingHits},\"hitGold\":{HitGold},\"zeroGoldLosses\":{ZeroGoldLosses}}}");
}

/// <summary>Steps the game with the bot through one stage at a time: fight after fight on it until one is won.</summary>
public sealed class HeadlessRun
{
    private readonly GameHost _host;
    private readonly PlayerBot _bot;

    public HeadlessRun(GameHost host, PlayerBot bot)
    {
        _host = host;
        _bot = bot;
    }

    /// <summary>Fights that reached a result, over the whole run.</summary>
    public int Fights { get; private set; }

    /// <summary>Of those, the fights lost.</summary>
    public int Losses { get; private set; }

    private static bool Preparing =>
        GameMainManager.Instance is { IsGamePlaying: true, IsBattlePlaying: false };

    /// <summary>
    /// Fight the stage being prepared until a fight is won or <paramref name="attemptCap"/> fights are lost; the bot keeps
    /// playing between fights (buying, merging, the result window). Each fight gets <paramref name="frameBudget"/> frames.
    /// </summary>
    public StageLine PlayStage(int frameBudget, int attemptCap)
    {
        long start = _host.Frames;
        var main = GameMainManager.Instance!;
        var data = GameDataManager.Instance!;
        long fightStart = start;
        int Left() => (int)Math.Max(0, frameBudget - (_host.Frames - fightStart));

        int stage = data.Stage;
        double goldBefore = data.Gold;
        int boughtBefore = data.ArcherBoughtCount + data.DragonBoughtCount;
        int mergesBefore = _bot.Merges;
        if (!_host.StepUntil(() => Preparing, Left()))
        {
            DescribeStuck();
            return Line(stage, "stuck", 1, start, goldBefore, boughtBefore, mergesBefore);
        }
        stage = data.Stage;
        goldBefore = data.Gold;
        boughtBefore = data.ArcherBoughtCount + data.DragonBoughtCount;
        mergesBefore = _bot.Merges;
        _stat = default;
        var map = MapUnit.Instance;
        _stat.PriceBefore = map == null ? 0 : Math.Min(map.CurrArcherPrice, map.CurrDragonPrice);
        _stat.Boss = map?.CurrStageData?.IS_X10 == 1;
        int attempts = 0;
        bool won = false;
        while (!won && attempts < Math.Max(1, attemptCap))
        {
            attempts++;
            fightStart = _host.Frames;
            int results = main.ResultCount;
            if (!_host.StepUntil(() =>
                {
                    if (main.IsBattlePlaying)
                    {
                        _stat.BattleFrames++;
                    }
                    return main.ResultCount > results;
                }, Left()))
            {
                DescribeStuck();
                return Line(stage, "stuck", attempts, start, goldBefore, boughtBefore, mergesBefore);
            }
            won = data.Stage > stage || (stage >= data.FinalStage && AllEnemiesDown());
            Fights++;
            map = MapUnit.Instance;
            if (map != null)
            {
                _stat.PayingHits += map.PayingHits;
                _stat.HitGold += map.EarnGoldOnBattle;
            }
            if (!won)
            {
                Losses++;
                if (map == null || map.EarnGoldOnBattle <= 0)
                {
                    _stat.ZeroGoldLosses++;
                }
            }

            // A fight ends when the next one is prepared: the reward is paid and the result window closed by then.
            if (!_host.StepUntil(() => Preparing, Left()))
            {
                DescribeStuck();
                return Line(stage, "stuck", attempts, start, goldBefore, boughtBefore, mergesBefore);
            }
        }
        return Line(stage, won ? "win" : "loss", attempts, start, goldBefore, boughtBefore, mergesBefore);
    }

    private StageLine Line(int stage, string result, int attempts, long start, double goldBefore, int boughtBefore, int mergesBefore)
    {
        var data = GameDataManager.Instance!;
        long frames = _host.Frames - start;
        return new StageLine(stage, result, attempts, Math.Round(goldBefore, 2), Math.Round(data.Gold, 2),
            data.ArcherBoughtCount + data.DragonBoughtCount - boughtBefore, _bot.Merges - mergesBefore, frames,
            Math.Round(frames * (double)_host.FixedStep, 2))
        {
            Boss = _stat.Boss,
            PriceBefore = Math.Round(_stat.PriceBefore, 2),
            FightSeconds = Math.Round(_stat.BattleFrames * (double)_host.FixedStep, 2),
            PayingHits = _stat.PayingHits,
            HitGold = Math.Round(_stat.HitGold, 2),
            ZeroGoldLosses = _stat.ZeroGoldLosses,
        };
    }

    // What the stage's fights added up to, for its line.
    private struct StageTally
    {
        public bool Boss;
        public double PriceBefore;
        public long BattleFrames;
        public int PayingHits;
        public double HitGold;
        public int ZeroGoldLosses;
    }

    private StageTally _stat;

    /// <summary>What the screen and the field looked like when a stage stopped moving, for whoever reads the log.</summary>
    private static void DescribeStuck()
    {
        var main = GameMainManager.Instance;
        var ui = GameUIManager.Instance;
        var data = GameDataManager.Instance;
        Console.Error.WriteLine(
            $"stuck: playing={main?.IsGamePlaying} battle={main?.IsBattlePlaying} gold={data?.Gold} popup={ui?.IsEnablePopup()} " +
            $"result={ui?.WndResult?.GameObject.ActiveSelf} rewardTaken={ui?.IsRewardCompleted} ad={AdOverlayState.IsShowing} " +
            $"review={OrvelLab.OrvelRequestReviewController.Instance?.GoReqReviewPopup?.ActiveSelf}");
        var map = MapUnit.Instance;
        if (map == null)
        {
            return;
        }
        foreach (var u in map.CurrAllyList)
        {
            Console.Error.WriteLine($"  ally {u?.CurrPos} {(u?.IsDragon == true ? "D" : "A")}{u?.Level} hp={u?.CurrHp} state={u?.State}");
        }
        foreach (var u in map.CurrEnemyList)
        {
            Console.Error.WriteLine($"  enemy {u?.CurrPos} {(u?.IsDragon == true ? "D" : "A")}{u?.Level} hp={u?.CurrHp} state={u?.State}");
        }
    }

    private static bool AllEnemiesDown()
    {
        var list = MapUnit.Instance?.CurrEnemyList;
        if (list == null)
        {
            return false;
        }
        foreach (var u in list)
        {
            if (u != null && !u.IsDied)
            {
                return false;
            }
        }
        return true;
    }
}
