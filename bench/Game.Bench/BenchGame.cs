using System.Reflection;
using Engine;
using Orvel28;

namespace Game.Bench;

/// <summary>The real game scene on the headless host with the durable store on a temp file, as the tests run it.</summary>
public sealed class BenchGame : IDisposable
{
    private static readonly PropertyInfo s_currHp = typeof(CharUnit).GetProperty(nameof(CharUnit.CurrHp))!;
    private static readonly PropertyInfo s_maxHp = typeof(CharUnit).GetProperty(nameof(CharUnit.MaxHp))!;

    public BenchGame(int stage, string? deckCode, int seed = 1, int slots = 15)
    {
        DataDir = Directory.CreateTempSubdirectory("orvel-bench").FullName;
        Store = SqlitePreferenceStore.Open(DataFolder.PrefsPath(DataDir));
        SeedVeteran(Store, stage, deckCode, slots);
        Store.Commit();
        Host = GameApp.Start(new GameLaunchOptions { Store = Store, Seed = seed });
        Host.Step(2);
    }

    public string DataDir { get; }
    public SqlitePreferenceStore Store { get; }
    public GameHost Host { get; }
    public GameMainManager Main => GameMainManager.Instance!;
    public MapUnit Map => MapUnit.Instance!;
    public GameDataManager Data => GameDataManager.Instance!;

    /// <summary>A player past every lesson on <paramref name="stage"/>, every slot holding <paramref name="deckCode"/> (or an alternation of archers and dragons when it has a '|').</summary>
    public static void SeedVeteran(IPreferenceStore s, int stage, string? deckCode, int slots = 15)
    {
        s.SetInt("ov28tutorial", 4);
        s.SetInt("ov28stage", stage);
        s.SetInt("ov28unlockarcher", 11);
        s.SetInt("ov28unlockdragon", 11);
        if (deckCode == null)
        {
            return;
        }
        var codes = deckCode.Split('|');
        for (int i = 1; i <= 15; i++)
        {
            s.SetString("ov28deck_" + (ePosType)i, i <= slots ? codes[i % codes.Length] : "");
        }
    }

    /// <summary>Give the current stage row a full enemy formation and a reward, and lay the field again.</summary>
    public void FillEnemyFormation(string enemyCodes, float reward, int cells = 15)
    {
        var codes = enemyCodes.Split('|');
        var cellsInOrder = new string[15];
        for (int i = 0; i < 15; i++)
        {
            cellsInOrder[i] = i < cells ? codes[i % codes.Length] : "-";
        }
        Map.Init(Map.CurrStageData!.WithEnemies(cellsInOrder).WithReward(reward));
        Host.Step(1);
    }

    /// <summary>Make every unit on the field as good as immortal so a fight runs for ever in steady state.</summary>
    public void MakeImmortal()
    {
        MakeImmortal(Map.CurrAllyList);
        MakeImmortal(Map.CurrEnemyList);
    }

    private static void MakeImmortal(List<CharUnit?> units)
    {
        foreach (var u in units)
        {
            if (u != null)
            {
                s_maxHp.SetValue(u, 1_000_000_000);
                s_currHp.SetValue(u, 1_000_000_000);
            }
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Store.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
