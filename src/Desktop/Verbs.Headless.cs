using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Desktop.Services;
using Engine;
using Orvel28;

namespace Desktop;

public static partial class Verbs
{
    /// <summary>Simulated frames one stage may take, from its start to the next stage's start, before the run counts as stuck.</summary>
    public const int StageFrameBudget = 15 * 60 * 60;

    /// <summary>
    /// No window: the built-in bot plays <c>--stages</c> fights on the player's store in the data folder, one JSON line per
    /// fight on stdout and a summary line; the log goes to stderr. Exit 1 when a stage never finishes.
    /// </summary>
    public static int Headless(Options o)
    {
        var wall = Stopwatch.StartNew();
        int stages = o.Stages ?? 1;
        var launch = new GameLaunchOptions
        {
            DataDir = o.DataDir,
            Seed = o.Seed,
            AfterBuild = scene => DesktopServices.Configure(scene, o, autoCloseAds: true),
        };
        using var host = GameApp.Start(launch);
        var bot = new PlayerBot(o.Seed);
        host.InputSource = bot.NextPointer;
        var run = new HeadlessRun(host, bot);
        var stdout = Console.Out;

        int wins = 0;
        int losses = 0;
        long totalFrames = 0;
        bool stuck = false;
        for (int i = 0; i < stages; i++)
        {
            var line = run.PlayStage(StageFrameBudget);
            totalFrames += line.Frames;
            if (line.Result == "win")
            {
                wins++;
            }
            else if (line.Result == "loss")
            {
                losses++;
            }
            stdout.WriteLine(line.ToJson());
            stdout.Flush();
            if (line.Result == "stuck")
            {
                stuck = true;
                break;
            }
        }

        var data = GameDataManager.Instance;
        var summary = new Dictionary<string, object>
        {
            ["stagesPlayed"] = wins + losses,
            ["wins"] = wins,
            ["losses"] = losses,
            ["finalStage"] = data?.Stage ?? 0,
            ["gold"] = Math.Round(data?.Gold ?? 0f, 2),
            ["tutorialCleared"] = ClearedLessons(data),
            ["merges"] = bot.Merges,
            ["frames"] = totalFrames,
            ["seconds"] = Math.Round(totalFrames * (double)host.FixedStep, 2),
            ["wallSeconds"] = Math.Round(wall.Elapsed.TotalSeconds, 3),
            ["stuck"] = stuck,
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

/// <summary>One fight of a headless run, as printed.</summary>
public sealed record StageLine(int Stage, string Result, double GoldBefore, double GoldAfter, int UnitsBought, int Merges, long Frames, double Seconds)
{
    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"stage\":{Stage},\"result\":\"{Result}\",\"goldBefore\":{GoldBefore},\"goldAfter\":{GoldAfter},\"unitsBought\":{UnitsBought},\"merges\":{Merges},\"frames\":{Frames},\"seconds\":{Seconds}}}");
}

/// <summary>Steps the game with the bot through one stage at a time: its start, the fight's result, the next stage's start.</summary>
public sealed class HeadlessRun
{
    private readonly GameHost _host;
    private readonly PlayerBot _bot;

    public HeadlessRun(GameHost host, PlayerBot bot)
    {
        _host = host;
        _bot = bot;
    }

    private static bool Preparing =>
        GameMainManager.Instance is { IsGamePlaying: true, IsBattlePlaying: false };

    public StageLine PlayStage(int frameBudget)
    {
        long start = _host.Frames;
        var main = GameMainManager.Instance!;
        var data = GameDataManager.Instance!;
        int Left() => (int)Math.Max(0, frameBudget - (_host.Frames - start));

        if (!_host.StepUntil(() => Preparing, Left()))
        {
            return Stuck(data.Stage, start);
        }
        int stage = data.Stage;
        double goldBefore = data.Gold;
        int boughtBefore = data.ArcherBoughtCount + data.DragonBoughtCount;
        int mergesBefore = _bot.Merges;
        int results = main.ResultCount;

        if (!_host.StepUntil(() => main.ResultCount > results, Left()))
        {
            DescribeStuck();
            return Stuck(stage, start);
        }
        bool won = data.Stage > stage || (stage >= data.FinalStage && AllEnemiesDown());
        int bought = data.ArcherBoughtCount + data.DragonBoughtCount - boughtBefore;

        // The stage ends when the next one is prepared: the reward is paid by then.
        if (!_host.StepUntil(() => Preparing, Left()))
        {
            DescribeStuck();
            return Stuck(stage, start);
        }
        long frames = _host.Frames - start;
        return new StageLine(stage, won ? "win" : "loss", Math.Round(goldBefore, 2), Math.Round(data.Gold, 2), bought,
            _bot.Merges - mergesBefore, frames, Math.Round(frames * (double)_host.FixedStep, 2));
    }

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

    private StageLine Stuck(int stage, long start)
    {
        var data = GameDataManager.Instance!;
        long frames = _host.Frames - start;
        return new StageLine(stage, "stuck", Math.Round(data.Gold, 2), Math.Round(data.Gold, 2), 0, 0, frames,
            Math.Round(frames * (double)_host.FixedStep, 2));
    }
}
