/*
 * Builds the battle's objects in code: the camera, the field with its tiles, cursors, theme roots
 * and gold dragon, and the per-level templates that the resource manager holds. GameScene.Build
 * calls BuildCamera, BuildResources and BuildField in that order, and each hangs its work on the
 * scene it is given. The template methods share small helpers for size, anchor points, animation
 * states, colour and one-shot particles, so a change in a helper reaches several templates. The
 * class keeps no state beyond its constants; results live in the returned component and in the
 * MapUnit or ResourceManager lists.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;
using OrvelLab;

namespace Orvel28;

/// <summary>
/// The battlefield as a designer lays it out: camera, ground, the 3 × 5 tiles of each side, cursors, seven theme
/// scenery roots, the gold dragon's flight, and the unit, bullet and effect templates of every level.
/// </summary>
public static class BattleContent
{
    /// <summary>
    /// Bounds the template loop in BuildResources. The palette in LevelColor has the same number of
    /// entries; a level above it would reuse the last colour.
    /// </summary>
    public const int Levels = 11;
    /// <summary>
    /// Themes count from 1. GameTexts.RegionNames lists seven names in the same order, and a theme
    /// beyond them gets an empty name.
    /// </summary>
    public const int ThemeCount = 7;

    /// <summary>Where the main camera sits: behind and above the player's side, looking over both formations.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 16.5f, -15.5f);
    /// <summary>
    /// Seen from CameraPosition this is 16.5 down and 14.2 forward, a downward tilt of about 49
    /// degrees.
    /// </summary>
    public static readonly Vector3 CameraLookAt = new(0f, 0f, -1.3f);

    public static Camera BuildCamera(Scene scene)
    {
        var go = scene.CreateObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = GameConfig.CameraFov;
        cam.NearClip = 0.3f;
        cam.FarClip = 200f;
        // The position must be set before LookAt, which works out the rotation from where the
        // camera stands.
        go.Transform.Position = CameraPosition;
        go.Transform.LookAt(CameraLookAt, MathUtil.Up);
        return cam;
    }

    public static MapUnit BuildField(Scene scene)
    {
        var root = scene.CreateObject("Map");
        var map = root.AddComponent<MapUnit>();

        var ground = scene.CreateObject("Ground", root.Transform);
        ground.Layer = Layers.Get("Ground");
        var groundBox = ground.AddComponent<BoxCollider>();
        groundBox.Size = new Vector3(60f, 0.02f, 80f);
        // Half the box's 0.02 thickness below the origin, so its top face lies exactly at y = 0,
        // level with the underside of the tile boxes.
        groundBox.Center = new Vector3(0f, -0.01f, 0f);

        var tiles = scene.CreateObject("Tiles", root.Transform);
        for (int side = 0; side < 2; side++)
        {
            bool ally = side == 0;
            // Steps through the enum by value, so the members from R1C1 to R3C5 must stay
            // consecutive. Each side gets 15 tiles, 30 in total.
            for (var p = ePosType.R1C1; p <= ePosType.R3C5; p++)
            {
                var tile = scene.CreateObject($"{(ally ? "Ally" : "Enemy")}Tile_{p}", tiles.Transform);
                tile.Layer = Layers.Get("GroundBlock");
                tile.Transform.Position = GameConfig.GetDeckPosition(p, ally);
                var block = tile.AddComponent<GroundBlock>();
                // Side and position are stored on the block, so code that finds a tile can tell
                // which deck slot it is without parsing the object's name.
                block.IsAlly = ally;
                block.PosType = p;
                var box = tile.AddComponent<BoxCollider>();
                box.Size = new Vector3(1.4f, 0.1f, 1.85f);
                // Raised by half its height, the box spans y = 0 to 0.1 above the tile and so
                // stands proud of the ground's top face.
                box.Center = new Vector3(0f, 0.05f, 0f);
            }
        }

        map.GoGroundBlockCursorGreen = scene.CreateObject("CursorGreen", root.Transform);
        map.GoGroundBlockCursorRed = scene.CreateObject("CursorRed", root.Transform);
        map.GoGroundBlockCursorGreen.SetActive(false);
        map.GoGroundBlockCursorRed.SetActive(false);

        for (int t = 1; t <= ThemeCount; t++)
        {
            var theme = scene.CreateObject($"Theme{t}", root.Transform);
            // Only theme 1 starts active.
            theme.SetActive(t == 1);
            // The list is zero-based while themes count from 1: theme t sits at index t - 1.
            map.GoThemeList.Add(theme);
        }

        var merge = scene.CreateObject("FxMergeSuccess", root.Transform);
        map.FxMergeSuccess = Burst(merge, 28, 0.7f, 3.2f, 0.22f, Color.FromBytes(255, 236, 140), Color.FromBytes(255, 150, 40, 0), gravity: -2f);

        BuildGoldDragon(scene, root.Transform, map);
        return map;
    }

    private static void BuildGoldDragon(Scene scene, Transform parent, MapUnit map)
    {
        var go = scene.CreateObject("GoldDragon", parent);
        go.Layer = Layers.Get("GoldDragon");
        var hit = go.AddComponent<SphereCollider>();
        hit.Radius = 1.3f;
        // A press lands a moment after the finger aims, when the dragon has flown on: a long capsule along the
        // flight, reaching further behind it than ahead, catches those presses.
        var wake = scene.CreateObject("PressArea", go.Transform);
        wake.Layer = go.Layer;
        wake.Transform.LocalPosition = new Vector3(0f, 0f, -0.9f);
        // A quarter turn about X lays the capsule's upright axis along the dragon's local Z, its
        // direction of flight.
        wake.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f);
        var along = wake.AddComponent<CapsuleCollider>();
        along.Radius = 1.6f;
        // Taken as the full length, 6.6 gives 3.3 each way from the centre at -0.9: 4.2 behind the
        // dragon and 2.4 ahead.
        along.Height = 6.6f;
        go.AddComponent<GoldDragonFlight>();
        var flight = go.AddComponent<OrvelTweenPosition>();
        flight.IsLocal = false;
        flight.StartPosition = new Vector3(-9f, 1.3f, -0.1f);
        flight.EndPosition = new Vector3(9f, 1.6f, -1.2f);
        // The path is about 18 units long, so the average speed is near 2.6 units a second; the
        // easing makes it slower at both ends.
        flight.Duration = 7f;
        flight.Loop = 1;
        flight.EaseType = Engine.Tweening.Ease.InOutSine;
        // Needs both end points set first. PressArea is a child and takes this heading, so a new
        // path turns the press capsule with it.
        go.Transform.Rotation = MathUtil.LookRotation(flight.EndPosition - flight.StartPosition, MathUtil.Up);
        map.DctGoldDragon = flight;

        var trail = scene.CreateObject("Trail", go.Transform);
        var ps = trail.AddComponent<ParticleSystem>();
        ps.Loop = true;
        ps.Duration = 1f;
        // At 40 a second and 0.9 seconds of life, about 36 particles are alive at once.
        ps.EmissionRate = 40f;
        ps.Lifetime = 0.9f;
        ps.StartSpeed = 0.3f;
        ps.StartSize = 0.28f;
        ps.EndSize = 0.02f;
        ps.StartColor = Color.FromBytes(255, 220, 90);
        ps.EndColor = Color.FromBytes(255, 160, 30, 0);
        ps.ShapeRadius = 0.35f;
        map.FxGoldDragonTrail = ps;
        // The dragon starts hidden; the map keeps its tween and trail so that they can be reached
        // while it is inactive.
        go.SetActive(false);
    }

    /// <summary>The pool manager with every template of every level.</summary>
    public static ResourceManager BuildResources(Scene scene)
    {
        var go = scene.CreateObject("ResourceManager");
        var res = go.AddComponent<ResourceManager>();
        // Levels are added in rising order to five parallel lists, so level lv lands at index lv -
        // 1 in each. Skipping or reordering a level would shift the ones after it.
        for (int lv = 1; lv <= Levels; lv++)
        {
            res.ResCharacterBundle.ArcherList.Add(ArcherTemplate(lv));
            res.ResCharacterBundle.DragonList.Add(DragonTemplate(lv));
            res.ResCharacterBundle.BulletList.Add(BulletTemplate(lv));
            res.ResParticleBundle.GoBulletShotParticleList.Add(EffectTemplate(lv, eAttackParticle.BulletShot));
            res.ResParticleBundle.GoBulletHitParticleList.Add(EffectTemplate(lv, eAttackParticle.BulletHit));
        }
        return res;
    }

    /// <summary>How much bigger a unit of a level stands than a level-1 unit.</summary>
    public static float SizeOf(int level) => 1f + 0.055f * (level - 1);

    /// <summary>
    /// Hangs three empty anchors on a unit and stores their transforms in it. The height passed in
    /// is already scaled by level; only the 0.45 gap under the HUD stays fixed. A level 1 archer,
    /// 1.35 tall, gets its HUD at 1.8, chest at about 0.74 and attack point at about 0.95.
    /// </summary>
    private static void AddPoints(GameObject go, CharUnit unit, float height, float forward)
    {
        var hud = GameObject.CreateTemplate("Hud");
        hud.Transform.SetParent(go.Transform, false);
        hud.Transform.LocalPosition = new Vector3(0f, height + 0.45f, 0f);
        var chest = GameObject.CreateTemplate("Chest");
        chest.Transform.SetParent(go.Transform, false);
        chest.Transform.LocalPosition = new Vector3(0f, height * 0.55f, 0f);
        var atk = GameObject.CreateTemplate("AttackPoint");
        atk.Transform.SetParent(go.Transform, false);
        atk.Transform.LocalPosition = new Vector3(0f, height * 0.7f, forward);
        unit.TransHudPos = hud.Transform;
        unit.TransChestPoint = chest.Transform;
        unit.TransAtkPoint = atk.Transform;
    }

    private static Animator AddAnimator(GameObject go, float attackLength, float hitAt)
    {
        var anim = go.AddComponent<Animator>();
        anim.AddState("idle", 1.6f, true);
        anim.AddState("run", 0.55f, true);
        // The attack state loops, so its three events recur with each pass. hitAt has to lie
        // between 0.05 and 0.98 to keep the order start, hit, end. The events are named by
        // strings, which the compiler does not check.
        anim.AddState("attack", attackLength, true)
            .AddEvent(0.05f, "OnAttackStart")
            .AddEvent(hitAt, "OnAttack")
            .AddEvent(0.98f, "OnAttackEnd");
        // Death does not loop, unlike the other states.
        anim.AddState("death", 0.9f, false);
        anim.AddState("victory", 0.8f, true);
        anim.DefaultState = "idle";
        return anim;
    }

    public static GameObject ArcherTemplate(int level)
    {
        // The factor is 1 at level 1 and 1.55 at level 11, so the archer's capsule grows from 1.35
        // to about 2.09 tall.
        float s = SizeOf(level);
        var go = GameObject.CreateTemplate($"Archer_{level}");
        go.Tag = "Character";
        var unit = go.AddComponent<ArcherUnit>();
        unit.Level = level;
        AddAnimator(go, attackLength: 1.05f, hitAt: 0.55f);
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Radius = 0.32f * s;
        cap.Height = 1.35f * s;
        // Lifting the centre by half the height puts the capsule's foot at the unit's origin.
        cap.Center = new Vector3(0f, cap.Height * 0.5f, 0f);
        AddPoints(go, unit, cap.Height, 0.35f * s);
        return go;
    }

    public static GameObject DragonTemplate(int level)
    {
        float s = SizeOf(level);
        var go = GameObject.CreateTemplate($"Dragon_{level}");
        go.Tag = "Character";
        var unit = go.AddComponent<DragonUnit>();
        unit.Level = level;
        AddAnimator(go, attackLength: 1.0f, hitAt: 0.45f);
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Radius = 0.42f * s;
        cap.Height = 1.25f * s;
        cap.Center = new Vector3(0f, cap.Height * 0.5f, 0.05f);
        var reach = go.AddComponent<SphereCollider>();
        reach.IsTrigger = true;
        // The reach only ever looks for units, which stand on the units' layer: the ground, the tiles and the gold
        // dragon are never tested against it.
        reach.TriggerLayers = 1 << go.Layer;
        reach.Radius = 0.62f * s;
        // Pushed forward, the sphere reaches 0.92 ahead of the origin but only 0.32 behind, both
        // times the level's scale.
        reach.Center = new Vector3(0f, 0.55f * s, 0.3f * s);
        AddPoints(go, unit, cap.Height, 0.6f * s);

        var bite = GameObject.CreateTemplate("BiteFx");
        bite.Transform.SetParent(go.Transform, false);
        // This point lies inside the reach sphere, towards its front, and scales with it.
        bite.Transform.LocalPosition = new Vector3(0f, 0.6f * s, 0.75f * s);
        unit.FxAttackHit = Burst(bite, 10 + level, 0.35f, 2.4f, 0.16f * s, Color.FromBytes(255, 255, 255), Color.FromBytes(255, 120, 60, 0), gravity: 0f);
        return go;
    }

    public static GameObject BulletTemplate(int level)
    {
        var go = GameObject.CreateTemplate($"Bullet_{level}");
        var bullet = go.AddComponent<BulletUnit>();
        bullet.Level = level;
        var trail = GameObject.CreateTemplate("Trail");
        trail.Transform.SetParent(go.Transform, false);
        var ps = trail.AddComponent<ParticleSystem>();
        ps.Loop = true;
        ps.Duration = 1f;
        // Higher levels leave a denser trail: 34 particles a second at level 1, 74 at level 11.
        ps.EmissionRate = 30f + 4f * level;
        ps.Lifetime = 0.22f;
        ps.StartSpeed = 0f;
        ps.StartSize = 0.09f + 0.012f * level;
        ps.EndSize = 0f;
        ps.StartColor = LevelColor(level);
        ps.EndColor = LevelColor(level).WithAlpha(0f);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Builds the shot or hit effect for one level. Any type other than BulletShot takes the hit
    /// branch, so a new enum member would look like a hit until it gets its own case.
    /// </summary>
    public static GameObject EffectTemplate(int level, eAttackParticle type)
    {
        var go = GameObject.CreateTemplate($"{type}_{level}");
        var fx = go.AddComponent<AttackParticle>();
        fx.Level = level;
        fx.ParticleType = type;
        var c = LevelColor(level);
        if (type == eAttackParticle.BulletShot)
        {
            // The integer division adds a particle every second level: 6 at level 1, 7 at levels 2
            // and 3, 11 at level 11.
            Burst(go, 6 + level / 2, 0.25f, 1.6f, 0.1f + 0.01f * level, c, c.WithAlpha(0f), gravity: 0f);
        }
        else
        {
            Burst(go, 10 + level, 0.45f, 2.8f, 0.14f + 0.015f * level, Color.White, c.WithAlpha(0f), gravity: 4f);
        }
        go.SetActive(false);
        return go;
    }

    /// <summary>The colour of a level's shots: cool greens at the bottom, hot golds and violets at the top.</summary>
    public static Color LevelColor(int level)
    {
        ReadOnlySpan<uint> palette =
        [
            0x9CE27A, 0x6FD6C8, 0x62A8FF, 0x8C7CFF, 0xC873FF, 0xFF6FD0,
            0xFF6F6F, 0xFF9A4A, 0xFFC93C, 0xFFF07A, 0xFFFFFF,
        ];
        // Clamping before the shift to a zero-based index keeps odd levels in range: level 0 gives
        // the first colour and level 15 the last.
        uint rgb = palette[Math.Clamp(level, 1, palette.Length) - 1];
        // Each cast keeps the low eight bits, so 0x9CE27A becomes red 156, green 226, blue 122.
        return Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    }

    /// <summary>
    /// Adds a one-shot particle system to the given object. With the emission rate at zero, every
    /// particle comes from the burst, and each shrinks to a fifth of its starting size.
    /// </summary>
    private static ParticleSystem Burst(GameObject go, int count, float lifetime, float speed, float size, Color start, Color end, float gravity)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = lifetime;
        ps.BurstCount = count;
        ps.EmissionRate = 0f;
        ps.Lifetime = lifetime;
        ps.StartSpeed = speed;
        ps.StartSize = size;
        ps.EndSize = size * 0.2f;
        ps.StartColor = start;
        ps.EndColor = end;
        ps.Gravity = gravity;
        ps.ShapeRadius = 0.05f;
        // The effect does not start when its object is enabled; whoever uses it has to play it.
        ps.PlayOnEnable = false;
        return ps;
    }
}
