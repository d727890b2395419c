/*
 * Holds the battlefield of one stage: which unit stands where, what a move or merge does to it,
 * and which target is nearest. Init is the entry for a stage: it hands the last battle's pooled
 * objects back, then sets theme, allies and enemies and fixes the gold paid per point of damage.
 * In play, OnAddMyTeam places a new unit, and OnMoveAllyUnit moves or merges units once
 * IsMovableAllyUnit agrees. Allies are kept twice, in CurrAllyList for scans and in
 * AllyUnitDeckDict for lookups by slot, so both must change together. The saved deck in
 * GameDataManager is written before the field changes.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using OrvelLab;

namespace Orvel28;

/// <summary>The tile under an ally or enemy deck slot.</summary>
public sealed class GroundBlock : Component
{
    public bool IsAlly;
    /// <summary>
    /// The key under which MapUnit files an ally tile; a second ally tile with the same slot is
    /// ignored.
    /// </summary>
    public ePosType PosType;
}

/// <summary>The battlefield of the current stage: theme, tiles, unit lists, slot map, gold rate and the gold dragon.</summary>
public sealed partial class MapUnit : SceneSingleton<MapUnit>
{
    /// <summary>
    /// Entry i is shown for theme i + 1. A null entry still counts in the theme cycle but shows
    /// nothing.
    /// </summary>
    public List<GameObject?> GoThemeList = new();
    public GameObject? GoGroundBlockCursorGreen;
    public GameObject? GoGroundBlockCursorRed;
    public ParticleSystem? FxMergeSuccess;
    public TableStage? CurrStageData;
    public List<CharUnit?> CurrEnemyList = new();
    /// <summary>
    /// Holds the same allies as AllyUnitDeckDict, without their slots. A merge takes both parents
    /// out before the result is added.
    /// </summary>
    public List<CharUnit?> CurrAllyList = new();
    public List<GroundBlock> AllyGroundBlockList = new();
    private Dictionary<ePosType, GroundBlock> AllyGroundBlockDict = new();
    /// <summary>
    /// An empty slot is either a missing key or a key with a null value, so read it through
    /// GetAllyUnitOnDeck, which treats both alike.
    /// </summary>
    public Dictionary<ePosType, CharUnit?> AllyUnitDeckDict = new();
    /// <summary>
    /// Gold for one point of damage, worked out once per stage by InitEnemies so that taking all
    /// the enemies' hit points is worth the stage's REWARD.
    /// </summary>
    private float _earnGoldPerDamage;
    public float EarnGoldOnBattle;

    /// <summary>Codes that fill every enemy slot of each stage (cycled in slot order), for measuring a full field; none in play.</summary>
    public IReadOnlyList<string>? EnemyFormationOverride;

    /// <summary>Hits of the current stage that took an enemy's hit points, and so paid damage gold (maybe 0 after the floor).</summary>
    public int PayingHits;
    public OrvelTweenPosition? DctGoldDragon;
    public ParticleSystem? FxGoldDragonTrail;

    public float EarnGoldPerDamage => _earnGoldPerDamage;

    /// <summary>
    /// The price is asked for anew on each read, from the current stage and the number bought so
    /// far. Without a data manager the count is taken as 0.
    /// </summary>
    public float CurrArcherPrice => Economy.UnitPrice(CurrStageData, GameDataManager.Instance?.ArcherBoughtCount ?? 0);
    public float CurrDragonPrice => Economy.UnitPrice(CurrStageData, GameDataManager.Instance?.DragonBoughtCount ?? 0);

    protected override void OnCreate()
    {
        base.OnCreate();
        AllyGroundBlockList = new List<GroundBlock>();
        AllyGroundBlockDict = new Dictionary<ePosType, GroundBlock>();
        var found = new List<GroundBlock>();
        // Inactive children are searched too, so a tile that is switched off at start-up still
        // gets its slot.
        GameObject.GetComponentsInChildren(found, includeInactive: true);
        foreach (var block in found)
        {
            // Only ally tiles are indexed, and the first one found for a slot wins. The list and
            // the dictionary therefore hold the same tiles.
            if (block != null && block.IsAlly && !AllyGroundBlockDict.ContainsKey(block.PosType))
            {
                AllyGroundBlockDict[block.PosType] = block;
                AllyGroundBlockList.Add(block);
            }
        }
    }

    // ---- stage set-up ----------------------------------------------------------------------------

    public void Init(TableStage? stageData)
    {
        // Null and an empty list both leave the stage's own enemies in place.
        if (stageData != null && EnemyFormationOverride is { Count: > 0 } fill)
        {
            stageData = stageData.WithEnemies(fill);
        }
        // The marks go first, while the marked units are still on the field; afterwards those
        // units are in the pool and may be handed out again.
        SetMergePartnerMarks(null);
        // This has to come before the teams are built, because it takes back every object in use,
        // which would include the new units.
        ResourceManager.Instance?.DisposeAllPooling();
        CurrStageData = stageData;
        EarnGoldOnBattle = 0f;
        PayingHits = 0;
        InitTheme(GetCurrThemeByStage(stageData?.STAGE_INDEX ?? 0));
        InitMyTeam();
        InitEnemies(CurrStageData);
        // With enable false both cursors are hidden, so the colour and slot passed here have no
        // effect.
        SetGroundBlockCursor(false, true, ePosType.None);
    }

    public int GetCurrThemeByStage(int stageIdx)
    {
        int n = GoThemeList.Count;
        if (n <= 0)
        {
            return 1;
        }
        // Each theme lasts ten stages, then the next one follows, and the cycle restarts after the
        // last. With 3 themes, stages 1 to 10 give 1, stages 11 to 20 give 2, stages 21 to 30 give
        // 3 % 3 = 0, which is read as 3, and stage 31 gives 1 again. Stage 0, used when there is
        // no stage data, also gives 1, since -1 / 10 rounds to 0.
        int t = ((stageIdx - 1) / 10 + 1) % n;
        return t == 0 ? n : t;
    }

    public int GetNextThemeByStage(int stageIdx)
    {
        int c = GetCurrThemeByStage(stageIdx) + 1;
        // Past the last theme it wraps to 1; with no themes at all the answer is 1 as well.
        return c > GoThemeList.Count ? 1 : c;
    }

    private void InitTheme(int theme)
    {
        for (int i = 0; i < GoThemeList.Count; i++)
        {
            // Themes count from 1 and the list from 0, so exactly the entry at theme - 1 is
            // switched on and the others are switched off.
            GoThemeList[i]?.SetActive(i == theme - 1);
        }
    }

    private void InitMyTeam()
    {
        // Fresh collections drop the references to last stage's units, which are back in the pool
        // by now. If there is no deck to read, the team simply stays empty.
        CurrAllyList = new List<CharUnit?>();
        AllyUnitDeckDict = new Dictionary<ePosType, CharUnit?>();
        var deck = GameDataManager.Instance?.GetAllMyDeckDict();
        if (deck == null)
        {
            return;
        }
        foreach (var (slot, code) in deck)
        {
            var unit = MakeUnit(code);
            if (unit == null)
            {
                // A code that yields no unit leaves its slot empty on the field; the saved deck is
                // not touched.
                continue;
            }
            unit.Transform.SetParent(Transform, false);
            unit.Init(true, slot);
            CurrAllyList.Add(unit);
            AllyUnitDeckDict.TryAdd(slot, unit);
        }
    }

    private void InitEnemies(TableStage? stageData)
    {
        CurrEnemyList = new List<CharUnit?>();
        float sum = 0f;
        var deck = GameDataManager.Instance?.GetAllEnemyDeckDict(stageData);
        if (deck != null)
        {
            foreach (var (slot, code) in deck)
            {
                var unit = MakeUnit(code);
                if (unit == null)
                {
                    continue;
                }
                unit.Transform.SetParent(Transform, false);
                unit.Init(false, slot);
                // Hit points are added up after Init has set the unit up, and only for units that
                // were really made, so a skipped code does not dilute the gold rate. For example,
                // a REWARD of 100 over enemies with 30 and 20 hit points pays 100 / 50 = 2 gold
                // per point.
                sum += unit.MaxHp;
                CurrEnemyList.Add(unit);
            }
        }
        // An empty formation pays nothing for damage rather than dividing by zero.
        _earnGoldPerDamage = sum > 0f ? (stageData?.REWARD ?? 0f) / sum : 0f;
    }

    private static CharUnit? MakeUnit(string code)
    {
        var pool = ResourceManager.Instance;
        if (pool == null)
        {
            // Null here means the slot is skipped by both team builders, as it is for an
            // unreadable code or a level without a template.
            return null;
        }
        // Read as the deck validated it: a stored "d3" is a level-3 dragon, not a failed archer.
        if (!GameDataManager.TryReadUnitCode(code, out bool isDragon, out bool levelRead, out int level) || !levelRead)
        {
            return null;
        }
        return isDragon ? pool.GetPooledDragonUnit(level) : pool.GetPooledArcherUnit(level);
    }

    // ---- placing and moving ------------------------------------------------------------------------

    /// <summary>Place a new ally unit on a slot (purchase or merge result). The saved deck is written by the caller first.</summary>
    public void OnAddMyTeam(bool isDragon, int level, ePosType pos)
    {
        var pool = ResourceManager.Instance;
        var data = GameDataManager.Instance;
        if (pool == null)
        {
            return;
        }
        CharUnit? unit = isDragon ? pool.GetPooledDragonUnit(level) : pool.GetPooledArcherUnit(level);
        if (unit == null)
        {
            return;
        }
        if (data != null)
        {
            int unlocked = isDragon ? data.DragonUnlockedLevel : data.ArcherUnlockedLevel;
            // A level above the highest one unlocked so far is announced once, then stored as the
            // new highest. With 3 unlocked, a level 4 unit is announced, and the next level 4 unit
            // is not.
            if (unlocked < level)
            {
                GameUIManager.Instance?.OnUnlockNewUnit(unit);
                if (isDragon)
                {
                    data.DragonUnlockedLevel = level;
                }
                else
                {
                    data.ArcherUnlockedLevel = level;
                }
            }
        }
        unit.Transform.SetParent(Transform, false);
        unit.Init(true, pos);
        CurrAllyList.Add(unit);
        // The indexer overwrites whatever the slot held, which a merge relies on: the target unit
        // is still recorded there when its successor arrives.
        AllyUnitDeckDict[pos] = unit;
        if (FxMergeSuccess != null)
        {
            // The chest position is read after Init has put the unit on its slot. Stop before Play
            // restarts the effect when an earlier burst is still running.
            FxMergeSuccess.Transform.Position = unit.GetChestPosition();
            FxMergeSuccess.Stop();
            FxMergeSuccess.Play();
        }
        var sound = GameSoundManager.Instance;
        sound?.PlaySound(eSoundType.SpawnUnit, 0f);
        if (isDragon)
        {
            sound?.PlayDragonGrowlsSound(level);
        }
    }

    public void InitGoldDragon()
    {
        if (DctGoldDragon == null)
        {
            return;
        }
        var data = GameDataManager.Instance;
        // Without a data manager the dragon stays hidden, which is also why data can be used
        // without a null check further down.
        bool show = data != null && data.IsGoldDragonCondition;
        DctGoldDragon.GameObject.SetActive(show);
        if (!show)
        {
            return;
        }
        DctGoldDragon.RunTween(null);
        if (FxGoldDragonTrail != null)
        {
            FxGoldDragonTrail.Stop();
            FxGoldDragonTrail.Play();
        }
        var finger = GameUIManager.Instance?.DctScaleFinger;
        // The pointing finger appears only between two tutorials: the merge one is done and the
        // gold dragon one is not.
        if (data!.IsClearTutorial(eTutorialType.Merge) && !data.IsClearTutorial(eTutorialType.GoldDragon) && finger != null)
        {
            finger.GameObject.SetActive(true);
            finger.RunTween(null);
        }
    }

    /// <summary>
    /// The gold dragon counts as available only while its object is active and its flight tween is
    /// still running; once the flight ends this turns false.
    /// </summary>
    public bool IsEnableGoldDragon() =>
        DctGoldDragon != null && DctGoldDragon.GameObject.ActiveSelf && DctGoldDragon.IsTweening();

    public GroundBlock? GetNearestAllyGroundBlock(Vector3 pos)
    {
        GroundBlock? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < AllyGroundBlockList.Count; i++)
        {
            var b = AllyGroundBlockList[i];
            if (b == null)
            {
                continue;
            }
            // Squared distances give the same order as real ones and save a square root. The
            // strict comparison below keeps the earlier tile on a tie, and an empty list gives
            // null.
            float d = Vector3.DistanceSquared(pos, b.Transform.Position);
            if (best == null || d < bestD)
            {
                best = b;
                bestD = d;
            }
        }
        return best;
    }

    public GroundBlock? GetAllyGroundBlock(ePosType type) => AllyGroundBlockDict.TryGetValue(type, out var b) ? b : null;

    /// <summary>The closest living unit of the named side (true: allies) to a point on the ground; ties keep list order.</summary>
    public CharUnit? GetNearestAttackTarget(Vector3 pos, bool isAlly)
    {
        var list = isAlly ? CurrAllyList : CurrEnemyList;
        CharUnit? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            var u = list[i];
            // Dead units can still be in the list, so they are passed over here.
            if (u == null || u.IsDied)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(pos, u.GetGroundPosition());
            if (best == null || d < bestD)
            {
                best = u;
                bestD = d;
            }
        }
        return best;
    }

    /// <summary>
    /// Without a data manager the deck counts as full, so nobody is told there is room.
    /// </summary>
    public bool IsFullDeck() => GameDataManager.Instance?.IsFullDeck() ?? true;

    public int GetAllyEmptyDeckCount()
    {
        int n = 0;
        // The walk relies on the slots having consecutive enum values from R1C1 to R3C5.
        for (var p = ePosType.R1C1; p <= ePosType.R3C5; p++)
        {
            if (IsAllyEmptyDeck(p))
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// A dead ally that is still recorded keeps its slot occupied, since only the presence of a
    /// unit is checked.
    /// </summary>
    public bool IsAllyEmptyDeck(ePosType type) => GetAllyUnitOnDeck(type) == null;

    public CharUnit? GetAllyUnitOnDeck(ePosType type) =>
        AllyUnitDeckDict != null && AllyUnitDeckDict.TryGetValue(type, out var u) ? u : null;

    /// <summary>
    /// Finds a free slot directly beside the given one, or None when there is none; diagonals and
    /// farther slots are not tried. Neighbours in the same row come first, the higher column before
    /// the lower, then the rows. From R2C3 the order is R2C4, R2C2, R1C3, R3C3. A step of 1 changes
    /// the column and a step of 5 the row.
    /// </summary>
    public ePosType GetAllyEmptyDeckByNearSide(ePosType type)
    {
        if (type == ePosType.None)
        {
            return ePosType.None;
        }
        int row = GameDataManager.GetRow(type);
        int col = GameDataManager.GetColumn(type);
        // The outer columns try only their inward neighbour, because one step outward would land
        // in another row or outside the deck.
        if (col >= 2 && col <= 4)
        {
            if (IsAllyEmptyDeck(type + 1))
            {
                return type + 1;
            }
            if (IsAllyEmptyDeck(type - 1))
            {
                return type - 1;
            }
        }
        else if (col == 5 && IsAllyEmptyDeck(type - 1))
        {
            return type - 1;
        }
        else if (col == 1 && IsAllyEmptyDeck(type + 1))
        {
            return type + 1;
        }
        if (row == 3 && IsAllyEmptyDeck(type - 5))
        {
            return type - 5;
        }
        if (row == 2)
        {
            if (IsAllyEmptyDeck(type - 5))
            {
                return type - 5;
            }
            if (IsAllyEmptyDeck(type + 5))
            {
                return type + 5;
            }
        }
        if (row == 1 && IsAllyEmptyDeck(type + 5))
        {
            return type + 5;
        }
        return ePosType.None;
    }

    public bool IsMovableAllyUnit(ePosType start, ePosType end)
    {
        if (start == ePosType.None || end == ePosType.None || start == end)
        {
            return false;
        }
        var a = GetAllyUnitOnDeck(start);
        if (a == null)
        {
            return false;
        }
        var b = GetAllyUnitOnDeck(end);
        if (b == null)
        {
            // An empty target makes this a plain move; everything below decides whether it is a
            // merge.
            return true;
        }
        if (a.IsDragon != b.IsDragon || a.Level != b.Level)
        {
            return false;
        }
        var data = GameDataManager.Instance;
        int final = a.IsDragon ? data?.DragonFinalLevel ?? 0 : data?.ArcherFinalLevel ?? 0;
        // The final level cannot merge further. If it is 10, two level 9 units merge and two level
        // 10 units do not. Without a data manager the limit is 0, which rules merging out but
        // leaves plain moves possible.
        return a.Level < final;
    }

    public void SetGroundBlockCursor(bool enable, bool isGreen, ePosType pos)
    {
        // The cursor sits 0.04 above the deck position. A cursor is moved only when it is about to
        // be shown, and at most one colour shows at a time.
        var at = GameConfig.GetDeckPosition(pos, true) + new Vector3(0f, 0.04f, 0f);
        if (GoGroundBlockCursorGreen != null)
        {
            bool show = enable && isGreen;
            if (show)
            {
                GoGroundBlockCursorGreen.Transform.Position = at;
            }
            GoGroundBlockCursorGreen.SetActive(show);
        }
        if (GoGroundBlockCursorRed != null)
        {
            bool show = enable && !isGreen;
            if (show)
            {
                GoGroundBlockCursorRed.Transform.Position = at;
            }
            GoGroundBlockCursorRed.SetActive(show);
        }
    }

    /// <summary>Carry out a move or a merge: the saved deck first, then the field.</summary>
    public void OnMoveAllyUnit(ePosType start, ePosType end)
    {
        if (!IsMovableAllyUnit(start, end))
        {
            return;
        }
        var data = GameDataManager.Instance;
        // The saved deck takes the change before the field does, which OnAddMyTeam expects of its
        // callers.
        data?.OnChangeMyDeck(start, end);
        var a = GetAllyUnitOnDeck(start)!;
        var b = GetAllyUnitOnDeck(end);
        var main = GameMainManager.Instance;
        if (b == null)
        {
            a.SetPosition(end);
            if (AllyUnitDeckDict.ContainsKey(start))
            {
                // The old slot is emptied before the new one is filled, so the unit is never
                // recorded in two places.
                AllyUnitDeckDict[start] = null;
            }
            AllyUnitDeckDict[end] = a;
            // Step 2 of the spawn tutorial waits for a plain move; a merge does not advance it.
            if (main != null && main.CurrTutorial == eTutorialType.Spawn && data?.LastTutorialStep == 2)
            {
                main.RunNextStepTutorial();
            }
            return;
        }
        CurrAllyList.Remove(a);
        CurrAllyList.Remove(b);
        if (AllyUnitDeckDict.ContainsKey(start))
        {
            AllyUnitDeckDict[start] = null;
        }
        // Both parents have the same level, so the result is one higher: two level 3 units make a
        // level 4. It takes over the target slot, and the parents go back to the pool only
        // afterwards.
        OnAddMyTeam(a.IsDragon, b.Level + 1, end);
        Release(a);
        Release(b);
        // The merge tutorial is completed by a dragon merge at step 2; merging archers leaves it
        // waiting.
        if (a.IsDragon && main != null && main.CurrTutorial == eTutorialType.Merge && data?.LastTutorialStep == 2)
        {
            main.RunNextStepTutorial();
            main.CompleteCurrTutorial();
        }
    }

    private static void Release(CharUnit unit)
    {
        var pool = ResourceManager.Instance;
        // The pool keeps dragons and archers apart, so the unit's runtime type picks the matching
        // release call.
        if (unit is DragonUnit d)
        {
            pool?.ReleaseDragonUnit(d);
        }
        else if (unit is ArcherUnit a)
        {
            pool?.ReleaseArcherUnit(a);
        }
    }

    /// <summary>Living units of a side, or none when there are none.</summary>
    public List<CharUnit>? GetSurvivedUnitList(bool isAlly)
    {
        // The list is made only when the first survivor turns up, so callers get null, not an
        // empty list, when the side is wiped out.
        List<CharUnit>? result = null;
        var list = isAlly ? CurrAllyList : CurrEnemyList;
        for (int i = 0; i < list.Count; i++)
        {
            var u = list[i];
            if (u != null && u.IsAlly == isAlly && !u.IsDied)
            {
                (result ??= new List<CharUnit>()).Add(u);
            }
        }
        return result;
    }

    /// <summary>How many units of a side live; the same count as <see cref="GetSurvivedUnitList"/> without a list.</summary>
    public int CountSurvivors(bool isAlly)
    {
        int n = 0;
        var list = isAlly ? CurrAllyList : CurrEnemyList;
        for (int i = 0; i < list.Count; i++)
        {
            var u = list[i];
            if (u != null && u.IsAlly == isAlly && !u.IsDied)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>Whether any unit in a side's list still has health (the end-of-fight test).</summary>
    public bool AnyAlive(bool allySide)
    {
        var list = allySide ? CurrAllyList : CurrEnemyList;
        for (int i = 0; i < list.Count; i++)
        {
            var u = list[i];
            // This reads the hit points themselves, while the survivor queries above go by IsDied
            // and also compare the unit's side.
            if (u != null && u.CurrHp > 0)
            {
                return true;
            }
        }
        return false;
    }
}
