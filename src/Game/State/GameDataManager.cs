using System.Globalization;
using Engine;
using OrvelLab;

namespace Orvel28;

/// <summary>
/// Owner of everything the player keeps between runs and of the loaded tables. Keeps no copy of any stored value:
/// every property reads the preference store and every setter writes it at once.
/// </summary>
public partial class GameDataManager : PersistentSingleton<GameDataManager>
{
    public const string PfKeyBgmMute = "ov28bgmmute";
    public const string PfKeySfxMute = "ov28sfxmute";
    public const string PfKeyVibrate = "ov28vibrate";
    public const string PfKeyMasterMute = "ov28mastermute";
    internal const string pfKeyClearTutorial = "ov28tutorial";
    internal const string pfKeyStepTutorial = "ov28tutorialstep";
    internal const string pfKeyStage = "ov28stage";
    internal const string pfKeyGold = "ov28gold";
    internal const string pfKeyUnlockArcher = "ov28unlockarcher";
    internal const string pfKeyUnlockDragon = "ov28unlockdragon";
    internal const string pfKeyBuyCountArcher = "ov28buycountarcher";
    internal const string pfKeyBuyCountDragon = "ov28buycountdragon";
    internal const string pfKeyLastPlayingResult = "ov28lastplayingresult";
    internal const string pfKeySameResultCount = "ov28sameresultcount";
    internal const string pfKeyFailCntForGoldDragon = "ov28failcntforgolddragon";
    internal const string pfKeyLastAccess = "ov28lastaccess";
    internal const string pfKeyLastRegion = "ov28lastregion";

    /// <summary>Local time to the second, the same text in every locale so a change of locale cannot break it.</summary>
    public const string LastAccessTimeFormat = "yyyy-MM-ddTHH:mm:ss";

    // Designer-set table assets; when the scene leaves them empty they are read from the content's table files.
    public TableStageAsset? AssetStage;
    public TableArcherAsset? AssetArcher;
    public TableDragonAsset? AssetDragon;
    public TableConfigAsset? AssetConfig;

    /// <summary>Folder of the table files read for assets the scene left empty; the content folder when none.</summary>
    public string? TablesFolder;

    /// <summary>Look at <see cref="TablesFolder"/> at every stage start and take its tables again after a file changed (a designer's live tables).</summary>
    public bool WatchTables;

    // When and how large each table file was when the tables in play were read.
    private string _tablesStamp = "";

    // The registries' own lists (shared, not copied); empty until the tables are loaded.
    public List<TableStage> StageDataList = new();
    public List<TableArcher> ArcherDataList = new();
    public List<TableDragon> DragonDataList = new();
    public TableConfig ConfigData = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        (GameObject.Scene ?? Scene.Active)!.App.TargetFrameRate = 60;
        if (WatchTables && TablesFolder != null)
        {
            // Before the read: a save while reading is then seen at the next stage start.
            _tablesStamp = TablesStamp(TablesFolder);
        }
        LoadTables();
        ApplyMasterMute(IsMasterMute);

        // Nothing above touches the player's store, so a start-up stopped by bad tables leaves it as it was.
        if (LastClearTutorial <= 0)
        {
            ClearAllMyDeck();
            OnAddMyDeck(ePosType.R3C3, true);
            DragonUnlockedLevel = 1;
        }
    }

    /// <summary>
    /// At a stage start: when a table file of a watched folder changed since the last look, check the folder as the lint
    /// does (without the lessons' fight, which would start a second game) and take the new tables, or keep the old ones.
    /// Returns the notice for the player, null when nothing changed.
    /// </summary>
    public string? ReloadTablesIfChanged()
    {
        if (!WatchTables || TablesFolder == null)
        {
            return null;
        }
        string stamp = TablesStamp(TablesFolder);
        if (stamp == _tablesStamp)
        {
            return null;
        }
        _tablesStamp = stamp;
        var faults = TableLint.Check(TablesFolder, simulateLessons: false);
        if (faults.Count > 0)
        {
            Log.Warning("Tables not reloaded: " + faults[0]);
            return $"{faults[0].File}:{faults[0].Line}:{faults[0].Column}: {faults[0].Message}";
        }
        GameTables tables;
        try
        {
            tables = GameContent.LoadTables(TablesFolder);
        }
        catch (TableDataException e)
        {
            Log.Warning("Tables not reloaded: " + e.Message);
            return e.Message;
        }
        AssetStage = tables.Stage;
        AssetArcher = tables.Archer;
        AssetDragon = tables.Dragon;
        AssetConfig = tables.Config;
        LoadTables();
        Log.Info($"Tables reloaded from {TablesFolder}.");
        return "Tables reloaded";
    }

    /// <summary>The write time and length of every table file: four file looks, cheap enough for every stage start.</summary>
    private static string TablesStamp(string folder)
    {
        var sb = new System.Text.StringBuilder();
        foreach (string name in new[] { GameContentPaths.StageFile, GameContentPaths.ArcherFile, GameContentPaths.DragonFile, GameContentPaths.ConfigFile })
        {
            var info = new FileInfo(Path.Combine(folder, name));
            sb.Append(info.Exists ? info.LastWriteTimeUtc.Ticks : 0).Append(':').Append(info.Exists ? info.Length : -1).Append(';');
        }
        return sb.ToString();
    }

    private void LoadTables()
    {
        if (AssetStage == null || AssetArcher == null || AssetDragon == null || AssetConfig == null)
        {
            var tables = GameContent.LoadTables(TablesFolder ?? GameContentPaths.TablesFolder);
            AssetStage ??= tables.Stage;
            AssetArcher ??= tables.Archer;
            AssetDragon ??= tables.Dragon;
            AssetConfig ??= tables.Config;
        }

        var stages = TableStageManager.Instance ?? throw new InvalidOperationException("The stage table registry is gone (shutting down).");
        stages.Initialization(AssetStage.GetDataArray());
        var archers = TableArcherManager.Instance ?? throw new InvalidOperationException("The archer table registry is gone (shutting down).");
        archers.Initialization(AssetArcher.GetDataArray());
        var dragons = TableDragonManager.Instance ?? throw new InvalidOperationException("The dragon table registry is gone (shutting down).");
        dragons.Initialization(AssetDragon.GetDataArray());
        var configs = TableConfigManager.Instance ?? throw new InvalidOperationException("The config table registry is gone (shutting down).");
        configs.Initialization(AssetConfig.GetDataArray());

        StageDataList = stages.GetAllObjects()!;
        ArcherDataList = archers.GetAllObjects()!;
        DragonDataList = dragons.GetAllObjects()!;
        var configList = configs.GetAllObjects()!;
        if (configList.Count == 0)
        {
            throw new TableDataException($"Table file {GameContentPaths.ConfigFile} has no rows; the game needs its first row.", GameContentPaths.ConfigFile);
        }
        ConfigData = configList[0];
    }

    // ---- switches ---------------------------------------------------------------------------

    public bool IsBgmMute
    {
        get => Prefs.GetInt(PfKeyBgmMute, 0) == 1;
        set
        {
            GameSoundManager.Instance?.SetBgmMute(value);
            Prefs.SetInt(PfKeyBgmMute, value ? 1 : 0);
        }
    }

    public bool IsSfxMute
    {
        get => Prefs.GetInt(PfKeySfxMute, 0) == 1;
        set
        {
            GameSoundManager.Instance?.SetSfxMute(value);
            Prefs.SetInt(PfKeySfxMute, value ? 1 : 0);
        }
    }

    public bool IsVibrateOff
    {
        get => Prefs.GetInt(PfKeyVibrate, 0) == 1;
        set => Prefs.SetInt(PfKeyVibrate, value ? 1 : 0);
    }

    /// <summary>The mixer's master mute, kept with the other switches and put back on the mixer at every launch.</summary>
    public bool IsMasterMute
    {
        get => Prefs.GetInt(PfKeyMasterMute, 0) == 1;
        set
        {
            ApplyMasterMute(value);
            Prefs.SetInt(PfKeyMasterMute, value ? 1 : 0);
        }
    }

    private void ApplyMasterMute(bool muted)
    {
        var scene = GameObject.Scene ?? Scene.Active;
        if (scene != null)
        {
            Engine.Audio.AudioSystem.Get(scene).Mixer.Master.Mute = muted;
        }
    }

    /// <summary>The last region (theme) whose name was shown on entering it; the first region needs no announcing.</summary>
    public int LastAnnouncedRegion
    {
        get => Prefs.GetInt(pfKeyLastRegion, 1);
        set => Prefs.SetInt(pfKeyLastRegion, value);
    }

    // ---- progress ---------------------------------------------------------------------------

    private int LastClearTutorial
    {
        get => Prefs.GetInt(pfKeyClearTutorial, 0);
        set => Prefs.SetInt(pfKeyClearTutorial, value);
    }

    public int LastTutorialStep
    {
        get => Prefs.GetInt(pfKeyStepTutorial, 1);
        set => Prefs.SetInt(pfKeyStepTutorial, value);
    }

    /// <summary>The current stage, 1-based; anything below 1 is stored as 1.</summary>
    public int Stage
    {
        get => Prefs.GetInt(pfKeyStage, 1);
        set => Prefs.SetInt(pfKeyStage, value < 2 ? 1 : value);
    }

    /// <summary>The player's gold; never stored below 0 (nor as not-a-number).</summary>
    public float Gold
    {
        get => Prefs.GetFloat(pfKeyGold, 0f);
        set
        {
            Prefs.SetFloat(pfKeyGold, value > 0f ? value : 0f);
            GameUIManager.Instance?.OnChangeGold();
        }
    }

    public int ArcherUnlockedLevel
    {
        get => Prefs.GetInt(pfKeyUnlockArcher, 0);
        set => Prefs.SetInt(pfKeyUnlockArcher, value);
    }

    public int DragonUnlockedLevel
    {
        get => Prefs.GetInt(pfKeyUnlockDragon, 0);
        set => Prefs.SetInt(pfKeyUnlockDragon, value);
    }

    public int ArcherBoughtCount
    {
        get => Prefs.GetInt(pfKeyBuyCountArcher, 0);
        set => Prefs.SetInt(pfKeyBuyCountArcher, value);
    }

    public int DragonBoughtCount
    {
        get => Prefs.GetInt(pfKeyBuyCountDragon, 0);
        set => Prefs.SetInt(pfKeyBuyCountDragon, value);
    }

    /// <summary>The last recorded result (true for a win). Recording one also updates the run length and the gold dragon's fail count.</summary>
    public bool LastPlayingStageResult
    {
        get => Prefs.GetInt(pfKeyLastPlayingResult, 0) == 1;
        set
        {
            bool previous = LastPlayingStageResult;
            SameGameResultCount = previous == value ? SameGameResultCount + 1 : 1;
            CurrFailCountForGoldDragon = value ? 0 : CurrFailCountForGoldDragon + 1;
            Prefs.SetInt(pfKeyLastPlayingResult, value ? 1 : 0);
        }
    }

    public int SameGameResultCount
    {
        get => Prefs.GetInt(pfKeySameResultCount, 0);
        set => Prefs.SetInt(pfKeySameResultCount, value);
    }

    public int CurrFailCountForGoldDragon
    {
        get => Prefs.GetInt(pfKeyFailCntForGoldDragon, 0);
        set => Prefs.SetInt(pfKeyFailCntForGoldDragon, value);
    }

    private string LastAccessTimeStr
    {
        get
        {
            if (!Prefs.HasKey(pfKeyLastAccess))
            {
                Prefs.SetString(pfKeyLastAccess, FormatAccessTime(Clock.Now));
            }
            return Prefs.GetString(pfKeyLastAccess, "");
        }
        set => Prefs.SetString(pfKeyLastAccess, value);
    }

    /// <summary>The last visit in local time; a stored text that cannot be read back reads as now (and is logged).</summary>
    public DateTime LastAccessTime
    {
        get
        {
            string text = LastAccessTimeStr;
            if (DateTime.TryParseExact(text, LastAccessTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var time))
            {
                return time;
            }
            Log.Warning($"The last visit time \"{text}\" cannot be read; counting from now.");
            return Clock.Now;
        }
        set => LastAccessTimeStr = FormatAccessTime(value);
    }

    private static string FormatAccessTime(DateTime time) => time.ToString(LastAccessTimeFormat, CultureInfo.InvariantCulture);

    // ---- values from the tables -------------------------------------------------------------

    public int AdsIntervalOnSuccess => ConfigData.ADS_ON_SUCC_CNT;
    public int AdsIntervalOnFailed => ConfigData.ADS_ON_FAIL_CNT;
    public float ArcherBulletSpeed => ConfigData.BULLET_SPEED;
    public float DragonMoveSpeed => ConfigData.DRAGON_SPEED;
    public float DragonAttachDistance => ConfigData.DRAGON_ATTACK_DIST;
    public float OfflineEarningInterval => ConfigData.OFFLINE_EARNING_INTERVAL;

    public int FinalStage => StageDataList?.Count ?? 0;
    public int ArcherFinalLevel => ArcherDataList?.Count ?? 0;
    public int DragonFinalLevel => DragonDataList?.Count ?? 0;

    /// <summary>Stage n is row n of the table, whatever its id column says; none outside the table.</summary>
    public TableStage? GetStageData(int stageIdx) => GameUtility.OutOfRange(stageIdx - 1, StageDataList) ? null : StageDataList[stageIdx - 1];

    public TableArcher? GetArcherData(int archerLevel) => GameUtility.OutOfRange(archerLevel - 1, ArcherDataList) ? null : ArcherDataList[archerLevel - 1];

    public TableDragon? GetDragonData(int dragonLevel) => GameUtility.OutOfRange(dragonLevel - 1, DragonDataList) ? null : DragonDataList[dragonLevel - 1];

    // ---- tutorial -----------------------------------------------------------------------------

    /// <summary>The next lesson to run, or None once the last one is cleared.</summary>
    public eTutorialType GetCurrTutorial()
    {
        int last = LastClearTutorial;
        return last < (int)eTutorialType.GoldDragon ? (eTutorialType)(last + 1) : eTutorialType.None;
    }

    public bool IsClearTutorial(eTutorialType type) => LastClearTutorial >= (int)type;

    /// <summary>Progress never goes back: only a later lesson is stored.</summary>
    public void OnClearTutorial(eTutorialType type)
    {
        if ((int)type > LastClearTutorial)
        {
            LastClearTutorial = (int)type;
        }
    }

    // ---- slots -------------------------------------------------------------------------------

    /// <summary>Row 1–3 of a slot; 0 for None.</summary>
    public static int GetRow(ePosType type) => type == ePosType.None ? 0 : ((int)type - 1) / 5 + 1;

    /// <summary>Column 1–5 of a slot; 0 for None.</summary>
    public static int GetColumn(ePosType type) => type == ePosType.None ? 0 : ((int)type - 1) % 5 + 1;
}
