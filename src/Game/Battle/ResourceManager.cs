/*
 * Lends out battle objects and takes them back, so that repeated spawning stops creating new ones.
 * A Get call takes the oldest free object from a queue, or copies a template when the queue is
 * empty, and notes it in a used list; a Release call moves it back and then resets it. Units,
 * bullets and effects have one queue per level, while bars and gold texts share a single queue per
 * kind. Shot and hit effects also return by themselves through a timer. DisposeAllPooling empties
 * the used lists at a stage start, so callers must not keep borrowed objects beyond it.
 */
using Engine;

namespace Orvel28;

/// <summary>
/// Pools every object the battle makes over and over. Objects are copied from templates on first demand, handed back
/// instead of destroyed and reused first-in first-out; a stage start hands the whole battle back at once.
/// </summary>
public sealed class ResourceManager : SceneSingleton<ResourceManager>
{
    private readonly WaitSeconds WaitUntilEndFx = new(1.35f);

    public UIResBundle ResUITexureBundle = new();
    public CharacterResBundle ResCharacterBundle = new();
    public ParticleResBundle ResParticleBundle = new();

    public Queue<CharHPBar> PooledCharHpBarQueue = new();
    public Queue<CharDamageGold> PooledCharDamageGoldQueue = new();
    /// <summary>
    /// The key is the unit's level, because each level has its own template and its objects cannot
    /// stand in for another level. Queues are added when a level is first needed.
    /// </summary>
    public Dictionary<int, Queue<ArcherUnit>> PooledArcherUnitDict = new();
    public Dictionary<int, Queue<DragonUnit>> PooledDragonUnitDict = new();
    public Dictionary<int, Queue<BulletUnit>> PooledBulletUnitDict = new();
    public Dictionary<int, Queue<AttackParticle>> PooledBulletShotParticleDict = new();
    public Dictionary<int, Queue<AttackParticle>> PooledBulletHitParticleDict = new();

    /// <summary>
    /// Objects now on loan. OverheadLayout walks this list to place the bars, so a bar missing from
    /// it would no longer follow its unit.
    /// </summary>
    public List<CharHPBar> UsedCharHpBarList = new();
    public List<CharDamageGold> UsedCharDamageGoldList = new();
    public List<ArcherUnit> UsedArcherUnitList = new();
    public List<DragonUnit> UsedDragonUnitList = new();
    public List<BulletUnit> UsedBulletUnitList = new();
    /// <summary>
    /// Shot and hit effects share this list though their queues are separate, so DisposeAllPooling
    /// has to sort them by ParticleType.
    /// </summary>
    public List<AttackParticle> UsedAttackParticleList = new();

    // ---- level-keyed kinds ---------------------------------------------------------------------

    public ArcherUnit? GetPooledArcherUnit(int level) =>
        Get(PooledArcherUnitDict, UsedArcherUnitList, level, ResCharacterBundle.GetGoResArcher(level));

    public DragonUnit? GetPooledDragonUnit(int level) =>
        Get(PooledDragonUnitDict, UsedDragonUnitList, level, ResCharacterBundle.GetGoResDragon(level));

    public BulletUnit? GetPooledBulletUnit(int level) =>
        Get(PooledBulletUnitDict, UsedBulletUnitList, level, ResCharacterBundle.GetGoResBullet(level));

    public AttackParticle? GetPooledBulletShotParticle(int level)
    {
        var fx = Get(PooledBulletShotParticleDict, UsedAttackParticleList, level, ResParticleBundle.GetGoResBulletShotParticle(level));
        // Taking the effect also starts its return timer, so the caller need not release it. A
        // null effect starts no timer.
        OnCompleteBulletShotFx(fx);
        return fx;
    }

    public AttackParticle? GetPooledBulletHitParticle(int level)
    {
        var fx = Get(PooledBulletHitParticleDict, UsedAttackParticleList, level, ResParticleBundle.GetGoResBulletHitParticle(level));
        OnCompleteBulletHitFx(fx);
        return fx;
    }

    /// <summary>
    /// Gives a free object of the level, or a new copy, and records it as used. It comes back as
    /// its last release left it, so the caller has to set it up again with its own Init where it
    /// has one.
    /// </summary>
    private static T? Get<T>(Dictionary<int, Queue<T>> pool, List<T> used, int level, GameObject? template) where T : Component
    {
        if (!pool.TryGetValue(level, out var queue))
        {
            queue = new Queue<T>();
            pool[level] = queue;
        }
        T? item;
        // The template matters only when nothing is free; a waiting object is reused even if the
        // level has no template.
        if (queue.Count == 0)
        {
            // A level without a template yields nothing; callers skip the object.
            if (template == null)
            {
                return null;
            }
            item = Component.Instantiate(template).GetComponent<T>();
            // A template without the wanted component counts as missing, and nothing is added to
            // the used list.
            if (item == null)
            {
                return null;
            }
        }
        else
        {
            item = queue.Dequeue();
        }
        used.Add(item);
        return item;
    }

    public void ReleaseArcherUnit(ArcherUnit? unit)
    {
        // The level is read before OnRelease runs, as it decides which queue the unit joins. The 0
        // for a null unit is never used, since Release turns null away first.
        if (Release(PooledArcherUnitDict, UsedArcherUnitList, unit, unit?.Level ?? 0))
        {
            unit!.OnRelease();
        }
    }

    public void ReleaseDragonUnit(DragonUnit? unit)
    {
        if (Release(PooledDragonUnitDict, UsedDragonUnitList, unit, unit?.Level ?? 0))
        {
            unit!.OnRelease();
        }
    }

    public void ReleaseBulletUnit(BulletUnit? unit)
    {
        if (Release(PooledBulletUnitDict, UsedBulletUnitList, unit, unit?.Level ?? 0))
        {
            unit!.OnRelease();
        }
    }

    public void ReleaseBulletShotParticle(AttackParticle? fx)
    {
        // The queue is chosen by the method called, not by ParticleType, so a shot effect has to
        // come back through this one and a hit effect through ReleaseBulletHitParticle.
        if (Release(PooledBulletShotParticleDict, UsedAttackParticleList, fx, fx?.Level ?? 0))
        {
            fx!.OnRelease();
        }
    }

    public void ReleaseBulletHitParticle(AttackParticle? fx)
    {
        if (Release(PooledBulletHitParticleDict, UsedAttackParticleList, fx, fx?.Level ?? 0))
        {
            fx!.OnRelease();
        }
    }

    /// <summary>
    /// Moves an object from the used list to its level's queue. True means the caller must now
    /// reset it; only null gives false, so an object that was already free is reset once more.
    /// </summary>
    private static bool Release<T>(Dictionary<int, Queue<T>> pool, List<T> used, T? item, int level) where T : class
    {
        if (item == null)
        {
            return false;
        }
        if (used.Count > 0)
        {
            used.Remove(item);
        }
        // The object goes back to the queue of its own level, whatever it was asked for as.
        if (!pool.TryGetValue(level, out var queue))
        {
            queue = new Queue<T>();
            pool[level] = queue;
        }
        // Releasing twice must not queue an object twice, or two later callers would be given the
        // same one. The check walks the whole queue, so its cost grows with the number of free
        // objects.
        if (!queue.Contains(item))
        {
            queue.Enqueue(item);
        }
        return true;
    }

    // ---- overhead displays -------------------------------------------------------------------

    public CharHPBar? GetPooledCharHpBar() =>
        GetOverhead(PooledCharHpBarQueue, UsedCharHpBarList, GameUIManager.Instance?.ResHpBar);

    public CharDamageGold? GetPooledCharDamageGold() =>
        GetOverhead(PooledCharDamageGoldQueue, UsedCharDamageGoldList, GameUIManager.Instance?.ResDamageGold);

    /// <summary>
    /// The same lending scheme without levels. A new copy needs the interface manager and a
    /// template, but a free object is handed out even without them; when neither way works the
    /// result is null.
    /// </summary>
    private static T? GetOverhead<T>(Queue<T> queue, List<T> used, T? template) where T : Component
    {
        T? item = null;
        if (queue.Count > 0)
        {
            item = queue.Dequeue();
        }
        else if (GameUIManager.Instance != null && template != null)
        {
            // Copies live beside the template, on the interface layer.
            item = Component.Instantiate(template, template.Transform.Parent);
            // The scale is set only on a new copy; a reused object keeps the scale it had.
            item.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        if (item != null)
        {
            used.Add(item);
        }
        return item;
    }

    public void ReleaseCharHpBar(CharHPBar? bar)
    {
        if (ReleaseOverhead(PooledCharHpBarQueue, UsedCharHpBarList, bar))
        {
            bar!.OnRelease();
        }
    }

    public void ReleaseCharDamageGold(CharDamageGold? txt)
    {
        if (ReleaseOverhead(PooledCharDamageGoldQueue, UsedCharDamageGoldList, txt))
        {
            txt!.OnRelease();
        }
    }

    /// <summary>
    /// Works like Release above with one queue for the whole kind: null is refused, and an object
    /// that is already free is not queued again.
    /// </summary>
    private static bool ReleaseOverhead<T>(Queue<T> queue, List<T> used, T? item) where T : class
    {
        if (item == null)
        {
            return false;
        }
        if (used.Count > 0)
        {
            used.Remove(item);
        }
        if (!queue.Contains(item))
        {
            queue.Enqueue(item);
        }
        return true;
    }

    // ---- effect timers ---------------------------------------------------------------------------

    /// <summary>Hands a shot effect back 1.35 s after it was taken, whatever happened to it meanwhile.</summary>
    public void OnCompleteBulletShotFx(AttackParticle? fx)
    {
        if (fx == null)
        {
            return;
        }
        // PERF: a pooled delayed call with a state argument instead of a routine object per shot.
        Invoke(static (AttackParticle f) => Instance?.ReleaseIfAlive(f, hit: false), fx, WaitUntilEndFx.Seconds);
    }

    public void OnCompleteBulletHitFx(AttackParticle? fx)
    {
        if (fx == null)
        {
            return;
        }
        Invoke(static (AttackParticle f) => Instance?.ReleaseIfAlive(f, hit: true), fx, WaitUntilEndFx.Seconds);
    }

    private void ReleaseIfAlive(AttackParticle fx, bool hit)
    {
        // The object may have been destroyed while the timer ran, and a destroyed one must not
        // return to a queue. One that a stage start has already taken back is still in its queue,
        // and the duplicate check keeps it there once.
        if (fx.IsDestroyed)
        {
            return;
        }
        if (hit)
        {
            ReleaseBulletHitParticle(fx);
        }
        else
        {
            ReleaseBulletShotParticle(fx);
        }
    }

    // ---- stage start ---------------------------------------------------------------------------

    /// <summary>Hand every borrowed object back: bars, gold texts, archers, dragons, bullets, effects.</summary>
    public void DisposeAllPooling()
    {
        // Running from the end means RemoveAt takes the last entry, so nothing shifts and the
        // index stays valid. The same holds for the other loops here.
        for (int i = UsedCharHpBarList.Count - 1; i >= 0; i--)
        {
            var bar = UsedCharHpBarList[i];
            if (bar != null)
            {
                bar.OnRelease();
                if (!PooledCharHpBarQueue.Contains(bar))
                {
                    PooledCharHpBarQueue.Enqueue(bar);
                }
            }
            UsedCharHpBarList.RemoveAt(i);
        }
        for (int i = UsedCharDamageGoldList.Count - 1; i >= 0; i--)
        {
            var txt = UsedCharDamageGoldList[i];
            if (txt != null)
            {
                txt.OnRelease();
                if (!PooledCharDamageGoldQueue.Contains(txt))
                {
                    PooledCharDamageGoldQueue.Enqueue(txt);
                }
            }
            UsedCharDamageGoldList.RemoveAt(i);
        }
        DisposeLevelled(UsedArcherUnitList, PooledArcherUnitDict, static u => u.OnRelease(), static u => u.Level);
        DisposeLevelled(UsedDragonUnitList, PooledDragonUnitDict, static u => u.OnRelease(), static u => u.Level);
        DisposeLevelled(UsedBulletUnitList, PooledBulletUnitDict, static u => u.OnRelease(), static u => u.Level);
        for (int i = UsedAttackParticleList.Count - 1; i >= 0; i--)
        {
            var fx = UsedAttackParticleList[i];
            if (fx != null)
            {
                fx.OnRelease();
                // OnRelease has already run at this point, so it must leave ParticleType and Level
                // as they were, or the effect lands in the wrong queue. An effect of another type
                // is reset and dropped from the used list without being pooled.
                var pool = fx.ParticleType switch
                {
                    eAttackParticle.BulletHit => PooledBulletHitParticleDict,
                    eAttackParticle.BulletShot => PooledBulletShotParticleDict,
                    _ => null,
                };
                if (pool != null)
                {
                    Enqueue(pool, fx.Level, fx);
                }
            }
            UsedAttackParticleList.RemoveAt(i);
        }
    }

    /// <summary>
    /// Resets and queues each used object of one kind, leaving the used list empty. The level is
    /// read after the reset, so OnRelease must not change it.
    /// </summary>
    private static void DisposeLevelled<T>(List<T> used, Dictionary<int, Queue<T>> pool, Action<T> reset, Func<T, int> level) where T : class
    {
        for (int i = used.Count - 1; i >= 0; i--)
        {
            var item = used[i];
            if (item != null)
            {
                reset(item);
                Enqueue(pool, level(item), item);
            }
            used.RemoveAt(i);
        }
    }

    private static void Enqueue<T>(Dictionary<int, Queue<T>> pool, int level, T item)
    {
        if (!pool.TryGetValue(level, out var queue))
        {
            queue = new Queue<T>();
            pool[level] = queue;
        }
        // The same guard against double entries as in Release, for objects that are in the used
        // list and a queue at once.
        if (!queue.Contains(item))
        {
            queue.Enqueue(item);
        }
    }

    // ---- sprites -------------------------------------------------------------------------------

    public string? GetThemeIconSprite(int theme) => ResUITexureBundle.GetThemeIcon(theme);
    /// <summary>
    /// These lookups pass the bundle's answer on unchanged, so null means there is no such sprite.
    /// </summary>
    public string? GetBgmIconSprite(bool onoff) => ResUITexureBundle.GetBgmIcon(onoff);
    public string? GetSfxIconSprite(bool onoff) => ResUITexureBundle.GetSfxIcon(onoff);
    public string? GetVibrationIconSprite(bool onoff) => ResUITexureBundle.GetVibIcon(onoff);
    public string? GetCardIconSprite(bool isDragon, bool isLocked, int level) => ResUITexureBundle.GetCardIconSprite(isDragon, isLocked, level);

    /// <summary>Objects of every pooled kind ever made (pool tests watch that it stops growing).</summary>
    public int TotalPooledObjects()
    {
        // Lent and free objects are added together, so lending or returning one leaves the total
        // alone: 3 archers in use and 2 free make 5, and after one comes back it is 2 and 3. Only
        // a new copy raises it.
        int n = PooledCharHpBarQueue.Count + UsedCharHpBarList.Count + PooledCharDamageGoldQueue.Count + UsedCharDamageGoldList.Count
            + UsedArcherUnitList.Count + UsedDragonUnitList.Count + UsedBulletUnitList.Count + UsedAttackParticleList.Count;
        foreach (var q in PooledArcherUnitDict.Values)
        {
            n += q.Count;
        }
        foreach (var q in PooledDragonUnitDict.Values)
        {
            n += q.Count;
        }
        foreach (var q in PooledBulletUnitDict.Values)
        {
            n += q.Count;
        }
        foreach (var q in PooledBulletShotParticleDict.Values)
        {
            n += q.Count;
        }
        foreach (var q in PooledBulletHitParticleDict.Values)
        {
            n += q.Count;
        }
        return n;
    }
}
