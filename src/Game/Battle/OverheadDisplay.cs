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

/// <summary>The health bar over a unit, in its side's colour.</summary>
public sealed class CharHPBar : Component
{
    public Image? ImgBar;

    public CharUnit? Owner { get; private set; }

    protected override void OnUpdate()
    {
        if (Owner != null)
        {
            Transform.Position = ScreenAnchor.ToInterface(Owner.GetHudPosition());
        }
    }

    public void Init(CharUnit owner)
    {
        Owner = owner;
        OnChangeHp();
        var ui = GameUIManager.Instance;
        if (ImgBar != null && ui != null)
        {
            ImgBar.Color = owner.IsAlly ? ui.ColorHPBarAlly : ui.ColorHPBarEnemy;
        }
        Transform.Position = ScreenAnchor.ToInterface(owner.GetHudPosition());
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
