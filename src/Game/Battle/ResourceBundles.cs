/*
 * Looks up templates and sprites by level, theme or setting, and answers null when there is no
 * entry. Levels and themes count from 1 and the lists from 0, so lookups subtract one before the
 * range check. CharacterResBundle.Pick does this for both template bundles, while the sprite
 * bundle does its own checks. ResourceManager reads all three bundles and treats a missing
 * template as an object it cannot make.
 */
using Engine;

namespace Orvel28;

/// <summary>Unit and bullet templates; entry i is the template of level i + 1.</summary>
public sealed class CharacterResBundle
{
    public List<GameObject> DragonList = new();
    public List<GameObject> ArcherList = new();
    public List<GameObject> BulletList = new();

    public GameObject? GetGoResDragon(int level) => Pick(DragonList, level);
    public GameObject? GetGoResArcher(int level) => Pick(ArcherList, level);
    public GameObject? GetGoResBullet(int level) => Pick(BulletList, level);

    /// <summary>
    /// Level 1 reads entry 0 and level 3 reads entry 2. Level 0 would give index -1, which the
    /// range check turns into null.
    /// </summary>
    internal static GameObject? Pick(List<GameObject>? list, int level) =>
        GameUtility.OutOfRange(level - 1, list) ? null : list![level - 1];
}

/// <summary>Particle templates; entry i is for level i + 1.</summary>
public sealed class ParticleResBundle
{
    public List<GameObject> GoBulletShotParticleList = new();
    public List<GameObject> GoBulletHitParticleList = new();
    public List<GameObject> GoDragonAttackParticleList = new();

    public GameObject? GetGoResBulletShotParticle(int level) => CharacterResBundle.Pick(GoBulletShotParticleList, level);
    public GameObject? GetGoResBulletHitParticle(int level) => CharacterResBundle.Pick(GoBulletHitParticleList, level);
    public GameObject? GetGoResDragonAttackParticle(int level) => CharacterResBundle.Pick(GoDragonAttackParticleList, level);
}

/// <summary>Interface sprites (sprite ids the renderer draws).</summary>
public sealed class UIResBundle
{
    public List<string> SprThemeIconList = new();
    /// <summary>Music on, music off, effects on, effects off, vibration on, vibration off.</summary>
    public List<string> SprGameSettingIconList = new();
    public List<string> SprLockedArcherIconList = new();
    public List<string> SprLockedDragonIconList = new();
    public List<string> SprUnlockedArcherIconList = new();
    public List<string> SprUnlockedDragonIconList = new();

    public string? GetThemeIcon(int theme) => GameUtility.OutOfRange(theme - 1, SprThemeIconList) ? null : SprThemeIconList[theme - 1];
    /// <summary>
    /// Each setting owns two neighbouring entries, on first and off second, so the order of the
    /// icon list must not change.
    /// </summary>
    public string? GetBgmIcon(bool onoff) => Setting(onoff ? 0 : 1);
    public string? GetSfxIcon(bool onoff) => Setting(onoff ? 2 : 3);
    public string? GetVibIcon(bool onoff) => Setting(onoff ? 4 : 5);

    public string? GetCardIconSprite(bool isDragon, bool isLocked, int level)
    {
        // Lock state picks the pair of lists, then the kind picks one of the two. A locked dragon
        // of level 2 reads SprLockedDragonIconList[1].
        var list = isLocked
            ? (isDragon ? SprLockedDragonIconList : SprLockedArcherIconList)
            : (isDragon ? SprUnlockedDragonIconList : SprUnlockedArcherIconList);
        return GameUtility.OutOfRange(level - 1, list) ? null : list[level - 1];
    }

    private string? Setting(int index) => GameUtility.OutOfRange(index, SprGameSettingIconList) ? null : SprGameSettingIconList[index];
}
