using Engine;
using OrvelLab;
using Orvel28;
using Game.Tests.State;

namespace Game.Tests.Core;

public class ContentTablesTests
{
    [Fact(DisplayName = "The shipped tables load on the headless host into complete, ordered registries")]
    public void ShippedTablesLoad()
    {
        using var log = new LogCapture();
        using var f = new DataFixture();
        var d = f.Data;
        Assert.Equal(60, f.Host.Scene.App.TargetFrameRate);
        Assert.True(d.FinalStage >= 70);
        Assert.Equal(11, d.ArcherFinalLevel);
        Assert.Equal(11, d.DragonFinalLevel);
        Assert.Same(TableStageManager.Instance!.GetAllObjects(), d.StageDataList);
        for (int i = 0; i < d.FinalStage; i++)
        {
            Assert.Equal(i + 1, d.StageDataList[i].STAGE_INDEX);
            Assert.Equal((i + 1) % 10 == 0 ? 1 : 0, d.StageDataList[i].IS_X10);
            Assert.NotEmpty(d.GetAllEnemyDeckDict(d.StageDataList[i])!);
        }
        // Empty enemy cells must not log (an "N/A" cell would).
        Assert.Equal(0, log.Count("Level Data"));
        Assert.Equal((3, 3, 1), (d.ConfigData.ADS_ON_SUCC_CNT, d.ConfigData.ADS_ON_FAIL_CNT, d.ConfigData.FAIL_CNT_FOR_GOLD_DRAGON));
        Assert.Equal(600f, d.OfflineEarningInterval);
        Assert.Equal("Ember Whelp", d.GetDragonData(1)!.NICKNAME);
    }

    [Fact(DisplayName = "Merging always pays: each level has more than twice the HP and attack of the one below")]
    public void LevelsGrow()
    {
        using var f = new DataFixture();
        for (int level = 2; level <= 11; level++)
        {
            Assert.True(f.Data.GetArcherData(level)!.HP > 2 * f.Data.GetArcherData(level - 1)!.HP);
            Assert.True(f.Data.GetArcherData(level)!.ATK > 2 * f.Data.GetArcherData(level - 1)!.ATK);
            Assert.True(f.Data.GetDragonData(level)!.HP > 2 * f.Data.GetDragonData(level - 1)!.HP);
            Assert.True(f.Data.GetDragonData(level)!.ATK > 2 * f.Data.GetDragonData(level - 1)!.ATK);
        }
    }

    private static string WriteTables(string dir, string? stage = null, string? config = null)
    {
        Directory.CreateDirectory(dir);
        foreach (var file in new[] { "Stage.tsv", "Archer.tsv", "Dragon.tsv", "Config.tsv" })
        {
            File.Copy(Path.Combine(GameContentPaths.TablesFolder, file), Path.Combine(dir, file), true);
        }
        if (stage != null)
        {
            File.WriteAllText(Path.Combine(dir, "Stage.tsv"), stage);
        }
        if (config != null)
        {
            File.WriteAllText(Path.Combine(dir, "Config.tsv"), config);
        }
        return dir;
    }

    private const string StageHeader = "STAGE_INDEX\tREWARD\tIS_X10\tINIT_PRICE\tADD_PRICE_PER_BUYCNT\tR1C1\tR1C2\tR1C3\tR1C4\tR1C5\tR2C1\tR2C2\tR2C3\tR2C4\tR2C5\tR3C1\tR3C2\tR3C3\tR3C4\tR3C5\n";

    private static string StageRow(string id, string reward = "10", string cell = "A1") =>
        $"{id}\t{reward}\t0\t10\t1\t-\t-\t-\t-\t-\t-\t-\t-\t-\t-\t-\t-\t{cell}\t-\t-\n";

    public static IEnumerable<object[]> BadStageTables() => new[]
    {
        // A repeated id names the registry and the id.
        new object[] { StageHeader + StageRow("6") + StageRow("7") + StageRow("7"), "[TableStageManager] 이미 정의된 ID:7 입니다." },
        // A blank cell would shift every later value.
        new object[] { StageHeader + StageRow("1") + "2\t10\t0\t10\t1\t-\t-\t-\t-\t-\t-\t-\t-\t-\t-\t-\t-\tA1\t-\n", "Stage.tsv line 3: 19 cells for 20 columns" },
        new object[] { StageHeader + StageRow("1") + StageRow("2", "lots"), "Stage.tsv line 3, column REWARD, value \"lots\"" },
        new object[] { StageHeader.Replace("REWARD", "REWARDS") + StageRow("1"), "Stage.tsv line 1: unknown column \"REWARDS\"" },
        new object[] { "int\tstring\n" + StageHeader.Replace("\tIS_X10", "") + "1\t10\t10\t1\t-\t-\t-\t-\t-\t-\t-\t-\t-\t-\t-\t-\tA1\t-\t-\n", "Stage.tsv line 2: missing column \"IS_X10\"" },
    };

    [Theory(DisplayName = "A bad stage table stops start-up with a message naming the fault, and writes nothing to the player's store")]
    [MemberData(nameof(BadStageTables))]
    public void BadTablesStopStartUp(string stageText, string expected)
    {
        string dir = Path.Combine(Path.GetTempPath(), "ov28-tables-" + Guid.NewGuid().ToString("N"));
        try
        {
            WriteTables(dir, stage: stageText);
            using var host = new GameHost(new MemoryPreferenceStore());
            var e = Assert.Throws<TableDataException>(() => host.Build(s => s.CreateObject("data").AddComponent<GameDataManager>().TablesFolder = dir));
            Assert.Contains(expected, e.Message);
            Assert.Equal(0, host.Scene.Prefs.PendingCount);
            Assert.False(host.Scene.Prefs.HasKey("ov28deck_R3C3"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // Files never yield one (reading replaces bad bytes), but a text handed over as a string can.
    [Fact(DisplayName = "Half of a surrogate pair in a table text stops the loader with its own error, file and line, and the converter with its reader's error")]
    public void LoneSurrogateIsTheLoadersError()
    {
        string text = File.ReadAllText(Path.Combine(GameContentPaths.TablesFolder, GameContentPaths.ConfigFile));
        string[] lines = text.Split('\n');
        lines[2] = lines[2].Replace("\t600\t", "\t6\ud80000\t", StringComparison.Ordinal);
        Assert.Contains("\ud800", lines[2]);
        string bad = string.Join('\n', lines);

        var e = Assert.Throws<TableDataException>(() => GameContent.ParseTable<TableConfigJson>(bad, "Config.tsv"));
        Assert.Contains("Config.tsv line 3, column", e.Message);
        Assert.Equal(3, e.Line);
        Assert.Throws<System.Text.Json.JsonException>(() =>
            JsonHelper.FromJson<TableConfigJson>(bad, JsonHelper.ParseType.TAB_DELIMITED, JsonHelper.FieldNamingPolicy.NONE));
    }

    [Fact(DisplayName = "A missing table file or an empty config table stops start-up naming the file")]
    public void MissingFileAndEmptyConfig()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ov28-tables-" + Guid.NewGuid().ToString("N"));
        try
        {
            WriteTables(dir, config: "CONFIG_INDEX\tADS_ON_SUCC_CNT\tADS_ON_FAIL_CNT\tFAIL_CNT_FOR_GOLD_DRAGON\tBULLET_SPEED\tDRAGON_SPEED\tDRAGON_ATTACK_DIST\tOFFLINE_EARNING_INTERVAL\tOFFLINE_EARNING_REWARD_RATIO\n");
            using (var host = new GameHost())
            {
                var e = Assert.Throws<TableDataException>(() => host.Build(s => s.CreateObject("data").AddComponent<GameDataManager>().TablesFolder = dir));
                Assert.Contains("Config.tsv", e.Message);
            }
            File.Delete(Path.Combine(dir, "Archer.tsv"));
            using (var host = new GameHost())
            {
                var e = Assert.Throws<TableDataException>(() => host.Build(s => s.CreateObject("data").AddComponent<GameDataManager>().TablesFolder = dir));
                Assert.Contains("Archer.tsv", e.Message);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact(DisplayName = "Stage 1 is row 1 whatever its id; rows outside the table are none")]
    public void RowLookupsByPosition()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ov28-tables-" + Guid.NewGuid().ToString("N"));
        try
        {
            WriteTables(dir, stage: "int\tstring\n" + StageHeader + StageRow("40", "5") + StageRow("3", "6"));
            using var host = new GameHost();
            GameDataManager d = null!;
            host.Build(s => (d = s.CreateObject("data").AddComponent<GameDataManager>()).TablesFolder = dir);
            Assert.Equal(40, d.GetStageData(1)!.STAGE_INDEX);
            Assert.Equal(6f, d.GetStageData(2)!.REWARD);
            Assert.Null(d.GetStageData(0));
            Assert.Null(d.GetStageData(d.FinalStage + 1));
            Assert.Null(d.GetArcherData(12));
            Assert.Null(d.GetDragonData(0));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact(DisplayName = "The settings file gives the deployment values, house ad defaults, and built-in defaults for absent fields")]
    public void Settings()
    {
        var shipped = GameSetting.LoadDefault();
        Assert.Equal(1f, shipped.HouseAds.FillRate);
        Assert.Equal(1.5f, shipped.HouseAds.LoadDelaySeconds);
        Assert.Equal("none", shipped.HouseAds.FailMode);
        Assert.Equal("Rewarded_Android", shipped.SharedInfo.mediation_PlacementID_AOS_Reward);
        Assert.NotNull(shipped.StoreURL);
        Assert.StartsWith("https://" + shipped.SharedInfo.storeHost + "/", shipped.SharedInfo.playStoreCompanyURL);

        var sparse = GameSetting.Parse("{\"BuildTarget\":\"PRODUCTION\",\"SharedInfo\":{\"itunesAppID\":\"123\"},\"HouseAds\":{\"FillRate\":4}}");
        Assert.Equal(GameSetting.Target.PRODUCTION, sparse.BuildTarget);
        Assert.Equal("123", sparse.SharedInfo.itunesAppID);
        Assert.Equal("Banner_IOS", sparse.SharedInfo.mediation_PlacementID_IOS_Banner);
        Assert.Null(sparse.SharedInfo.attributionDevKey);
        Assert.Null(sparse.StoreURL);
        Assert.Equal(1f, sparse.HouseAds.FillRate); // clamped to 0..1

        var e = Assert.Throws<TableDataException>(() => GameSetting.Parse("{\n\"BuildTarget\": \n}", "bad.json"));
        Assert.Contains("bad.json line 3", e.Message);
    }
}
