/*
 * Each Collect call turns the live scene into plain values in a FieldFrame, in stages: particles,
 * then the battlefield through ReadMap, then tiles, units and bullets. The scratch lists are kept
 * between calls so their storage is reused, and each is cleared just before it is refilled. Two
 * results also outlive a call: the battlefield found last and the hit time worked out for each
 * animation state.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Effects;
using Orvel28;

namespace Desktop.Rendering;

/// <summary>
/// Reads what the field pass draws from the scene graph into the frame's lists. Read only: nothing here writes to a
/// component or an object (it keeps its own reference to the battlefield rather than touching the game's singleton cache).
/// </summary>
internal sealed class SceneProbe
{
    /// <summary>
    /// The 64 is only a starting capacity; the list grows past it if a scene holds more units.
    /// </summary>
    private readonly List<CharUnit> _units = new(64);
    private readonly List<GroundBlock> _blocks = new(32);
    private readonly List<BulletUnit> _bullets = new(64);
    /// <summary>
    /// Keyed by animation state and filled by HitTime. Entries are not removed, so a change to a
    /// state's events after its first lookup is not picked up.
    /// </summary>
    private readonly Dictionary<AnimState, float> _hitTimes = new();
    private MapUnit? _map;
    private Scene? _mapScene;

    /// <summary>
    /// The frame must arrive reset: tiles, units, bullets and merge partners are only appended
    /// here, and the cursor and gold dragon flags are only ever set to true, so old values would
    /// carry over.
    /// </summary>
    public void Collect(Scene scene, FieldFrame f)
    {
        // PERF: each lookup walks the scene's component list once; a handful per frame, no allocation.
        scene.FindAll(f.Particles);
        // Search again when nothing is cached, the cached map was destroyed, or another scene is
        // passed in. While a scene has no map, the search repeats on every call.
        if (_map == null || _map.IsDestroyed || _mapScene != scene)
        {
            _map = scene.FindFirst<MapUnit>(true);
            _mapScene = scene;
        }
        var map = _map;
        f.HasField = map != null;
        if (map != null)
        {
            ReadMap(map, f);
        }

        _blocks.Clear();
        scene.FindAll(_blocks);
        bool enemyTiles = false;
        for (int i = 0; i < _blocks.Count; i++)
        {
            var b = _blocks[i];
            enemyTiles |= !b.IsAlly;
            // The clamp keeps the slot within 1 to 15, so a position value of 0 is reported as
            // slot 1.
            f.Tiles.Add(new TileView { Position = b.Transform.Position, IsAlly = b.IsAlly, Slot = Math.Clamp((int)b.PosType, 1, 15) });
        }
        // With no blocks at all, neither grid is drawn.
        if (_blocks.Count > 0 && !enemyTiles)
        {
            // The enemy side has no clickable tiles; draw its grid so both formations stand on one.
            for (int slot = 1; slot <= 15; slot++)
            {
                f.Tiles.Add(new TileView { Position = GameConfig.GetDeckPosition((ePosType)slot, false), IsAlly = false, Slot = slot });
            }
        }

        _units.Clear();
        scene.FindAll(_units);
        for (int i = 0; i < _units.Count; i++)
        {
            var u = _units[i];
            if (u.State == eCharState.None)
            {
                continue;
            }
            var anim = u.UnitAnimator;
            PoseKind pose;
            float t;
            // Stays at half way unless an attack state is playing.
            float hit = 0.5f;
            if (anim != null && anim.CurrentState != null)
            {
                pose = UnitPose.KindOf(anim.CurrentStateName);
                t = anim.NormalizedTime;
                if (pose == PoseKind.Attack)
                {
                    hit = HitTime(anim.CurrentState);
                }
            }
            else
            {
                // Without a playing state the pose comes from the unit's logic state; a victorious
                // archer falls back to idle.
                pose = u.State switch
                {
                    eCharState.Move => PoseKind.Run,
                    eCharState.Attack => PoseKind.Attack,
                    eCharState.Death => PoseKind.Death,
                    eCharState.Victory => u.IsDragon ? PoseKind.Victory : PoseKind.Idle,
                    _ => PoseKind.Idle,
                };
                // There is no clip time to read here, so death is shown at its end and other poses
                // at their start.
                t = pose == PoseKind.Death ? 1f : 0f;
            }
            f.Units.Add(new UnitView
            {
                Kind = u.IsDragon ? UnitKind.Dragon : UnitKind.Archer,
                Level = u.Level,
                IsAlly = u.IsAlly,
                State = pose,
                NormalizedTime = t,
                HitTime = hit,
                World = WithoutScale(u.Transform),
                Id = u.GameObject.InstanceId,
            });
        }

        _bullets.Clear();
        scene.FindAll(_bullets);
        for (int i = 0; i < _bullets.Count; i++)
        {
            var b = _bullets[i];
            if (!b.Flying)
            {
                continue;
            }
            var pos = b.Transform.Position;
            var target = b.TargetUnit;
            // Not normalised: with a target, its length is the distance left to the chest.
            var dir = target != null ? target.GetChestPosition() - pos : b.Transform.Forward;
            f.Bullets.Add(new BulletView { Position = pos, Direction = dir, Level = b.Level });
        }
    }

    private static void ReadMap(MapUnit map, FieldFrame f)
    {
        var themes = map.GoThemeList;
        f.Theme = 0;
        for (int i = 0; i < themes.Count; i++)
        {
            var go = themes[i];
            if (go != null && go.ActiveInHierarchy)
            {
                // The first active theme wins, and the remainder keeps the index in range: with
                // four themes, entry 5 would give 1. If none is active, theme 0 stays.
                f.Theme = i % Themes.Count;
                break;
            }
        }
        var green = map.GoGroundBlockCursorGreen;
        if (green != null && green.ActiveInHierarchy)
        {
            f.CursorGreen = true;
            f.CursorGreenPos = green.Transform.Position;
        }
        var red = map.GoGroundBlockCursorRed;
        if (red != null && red.ActiveInHierarchy)
        {
            f.CursorRed = true;
            f.CursorRedPos = red.Transform.Position;
        }
        var partners = map.MergePartnerList;
        for (int i = 0; i < partners.Count; i++)
        {
            f.MergePartners.Add(GameConfig.GetDeckPosition(partners[i].CurrPos, true));
        }
        var gold = map.DctGoldDragon;
        if (gold != null && gold.GameObject.ActiveInHierarchy)
        {
            f.GoldDragon = true;
            f.GoldDragonWorld = WithoutScale(gold.Transform);
        }
    }

    // Our models carry their own size per level; the object's rotation and position place them.
    private static Matrix4x4 WithoutScale(Transform t) => Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);

    // The attack lands on the event named like a hit (else the middle of three events, else half way).
    private float HitTime(AnimState state)
    {
        if (_hitTimes.TryGetValue(state, out float t))
        {
            return t;
        }
        t = 0.5f;
        var ev = state.Events;
        bool found = false;
        for (int i = 0; i < ev.Count; i++)
        {
            var name = ev[i].MethodName;
            // Case-sensitive, first match in list order: "OnAttack" counts, "AttackStart" and
            // "AttackEnd" do not.
            if (name != null && name.Contains("Attack", StringComparison.Ordinal) && !name.Contains("Start", StringComparison.Ordinal) && !name.Contains("End", StringComparison.Ordinal))
            {
                t = ev[i].NormalizedTime;
                found = true;
                break;
            }
        }
        if (!found && ev.Count == 3)
        {
            t = ev[1].NormalizedTime;
        }
        // Fallback values are stored too, so a state without a matching event is also scanned just
        // once.
        _hitTimes[state] = t;
        return t;
    }
}
