using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using OrvelLab;

namespace Orvel28;

/// <summary>Field points shown on the interface layer: main camera to screen, then the interface camera back to its world.</summary>
public static class ScreenAnchor
{
    public static Vector3 ToInterface(Vector3 fieldPoint) => GameUIManager.Instance?.ToInterfacePosition(fieldPoint) ?? fieldPoint;
}

/// <summary>The health bar over a unit, in its side's colour, with the unit's level badge at its left end.</summary>
public sealed class CharHPBar : Component
{
    public Image? ImgBar;
    public LevelBadge? Badge;

    public CharUnit? Owner { get; private set; }

    protected override void OnUpdate()
    {
        // With an overhead layout in the scene, it places every bar at once (keeping overlapping bars apart).
        if (Owner != null && GameUIManager.Instance?.HudLayout == null)
        {
            Transform.Position = GetAnchor();
        }
    }

    /// <summary>Where the bar hangs when nothing overlaps it: the owner's hud point on the interface.</summary>
    public Vector3 GetAnchor() => Owner != null ? ScreenAnchor.ToInterface(Owner.GetHudPosition()) : Transform.Position;

    public void Init(CharUnit owner)
    {
        Owner = owner;
        OnChangeHp();
        var ui = GameUIManager.Instance;
        if (ImgBar != null && ui != null)
        {
            ImgBar.Color = owner.IsAlly ? ui.ColorHPBarAlly : ui.ColorHPBarEnemy;
        }
        if (Badge != null)
        {
            Badge.Set(owner.Level);
            Badge.SetMarked(false);
        }
        Transform.Position = GetAnchor();
        GameObject.SetActive(true);
    }

    public void OnChangeHp()
    {
        if (ImgBar != null)
        {
            ImgBar.FillAmount = Owner != null ? Owner.CurrHpRatio : 0f;
        }
    }

    public void OnRelease()
    {
        Owner = null;
        Badge?.SetMarked(false);
        GameObject.SetActive(false);
    }
}

/// <summary>The gold a hit paid, popping up over the enemy, rising and fading, then back to its pool.</summary>
public sealed class CharDamageGold : Component
{
    public Text? TxtGold;
    public OrvelTweenPosition? DctPos;
    public OrvelTweenScale? DctScale;
    public OrvelTweenColor? DctFade;

    private Action? _release;

    public void Init(CharUnit? owner, float gold)
    {
        if (TxtGold != null)
        {
            TxtGold.Content = "$" + GameUtility.GetConvertNumber(gold);
        }
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        GameSoundManager.Instance?.PlaySound(eSoundType.CoinNoti, 0f);
        if (DctScale != null)
        {
            DctScale.Duration = 0.4f;
            DctScale.RunTween(null);
        }
        if (DctPos != null && owner != null)
        {
            DctPos.KillTween();
            DctPos.Duration = 0.4f;
            var start = ScreenAnchor.ToInterface(owner.GetChestPosition());
            DctPos.StartPosition = start;
            DctPos.EndPosition = start + new Vector3(0f, 0.4f, 0f);
            DctPos.RunTween(null);
        }
        if (DctFade != null)
        {
            DctFade.Delay = 0.3f;
            DctFade.Duration = 0.4f;
            // PERF: one cached completion per text instead of a closure per hit.
            _release ??= () => ResourceManager.Instance?.ReleaseCharDamageGold(this);
            DctFade.RunTween(_release);
        }
    }

    public void OnRelease() => GameObject.SetActive(false);
}

/// <summary>Keeps an object's face parallel to the screen.</summary>
public sealed class Billboard : Component
{
    protected override void OnUpdate()
    {
        var cam = Camera.Main;
        if (cam == null)
        {
            return;
        }
        var ct = cam.Transform;
        Transform.LookAt(Transform.Position + ct.Forward, ct.Up);
    }
}

/// <summary>
/// Places every live health bar over its unit each frame. Bars that would cover one another are lifted: the bar
/// lowest on the screen (the unit nearest the camera) stays at its unit, each bar above it rises just clear of the ones
/// it would overlap, so a heap of units shows a short column of readable bars.
/// </summary>
public sealed class OverheadLayout : Component, ISceneSystem
{
    /// <summary>The size of one bar with its badge, in interface world units.</summary>
    public Vector2 PlateSize = new(92f / UiLayout.UnitsPerWorld, 44f / UiLayout.UnitsPerWorld);

    /// <summary>Space kept between a lifted bar and the one below it.</summary>
    public float Gap = 4f / UiLayout.UnitsPerWorld;

    /// <summary>Bars side by side may touch by this much without counting as overlapping (neighbouring tiles at the far row).</summary>
    public float SideTolerance = 8f / UiLayout.UnitsPerWorld;

    private CharHPBar[] _bars = new CharHPBar[64];
    private Vector3[] _at = new Vector3[64];
    private int[] _order = new int[64];

    // Runs after every unit has moved and every tween has run this frame, so the bars never trail their units.
    protected override void OnCreate() => GameObject.Scene?.AddSystem(FramePhase.Late, this);

    void ISceneSystem.Step(Scene scene)
    {
        if (IsActiveAndEnabled)
        {
            Layout();
        }
    }

    public void Layout()
    {
        var pool = ResourceManager.Instance;
        if (pool == null)
        {
            return;
        }
        var used = pool.UsedCharHpBarList;
        if (used.Count > _bars.Length)
        {
            int size = Math.Max(used.Count, _bars.Length * 2);
            Array.Resize(ref _bars, size);
            Array.Resize(ref _at, size);
            Array.Resize(ref _order, size);
        }
        int n = 0;
        for (int i = 0; i < used.Count; i++)
        {
            var bar = used[i];
            if (bar != null && bar.Owner != null && bar.GameObject.ActiveSelf)
            {
                _bars[n] = bar;
                _at[n] = bar.GetAnchor();
                n++;
            }
        }
        Stack(_at.AsSpan(0, n), _order.AsSpan(0, n), PlateSize, Gap, SideTolerance);
        for (int i = 0; i < n; i++)
        {
            _bars[i].Transform.Position = _at[i];
            _bars[i] = null!;
        }
    }

    /// <summary>
    /// Lift the plates centred at <paramref name="at"/> (y up) until no two overlap: from the lowest up, each rises above
    /// every placed plate it overlaps. <paramref name="order"/> is scratch space of the same length.
    /// </summary>
    public static void Stack(Span<Vector3> at, Span<int> order, Vector2 plate, float gap, float sideTolerance)
    {
        int n = at.Length;
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
        }
        // Insertion sort by height, then left to right, then list order: stable from frame to frame.
        for (int i = 1; i < n; i++)
        {
            int k = order[i];
            int j = i - 1;
            while (j >= 0 && Below(at, k, order[j]))
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = k;
        }
        float width = plate.X - sideTolerance;
        float step = plate.Y + gap;
        for (int i = 1; i < n; i++)
        {
            int k = order[i];
            float x = at[k].X;
            float y = at[k].Y;
            bool moved = true;
            while (moved)
            {
                moved = false;
                for (int p = 0; p < i; p++)
                {
                    var other = at[order[p]];
                    if (MathF.Abs(other.X - x) < width && MathF.Abs(other.Y - y) < step - 1e-5f)
                    {
                        y = other.Y + step;
                        moved = true;
                    }
                }
            }
            at[k].Y = y;
        }
    }

    private static bool Below(Span<Vector3> at, int a, int b)
    {
        if (at[a].Y != at[b].Y)
        {
            return at[a].Y < at[b].Y;
        }
        if (at[a].X != at[b].X)
        {
            return at[a].X < at[b].X;
        }
        return a < b;
    }
}
