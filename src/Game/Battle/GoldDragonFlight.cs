using Engine;
using Engine.Rendering;

namespace Orvel28;

/// <summary>The gold dragon's call: one roar the moment it flies into view, so the player looks up in time.</summary>
public sealed class GoldDragonFlight : Component
{
    public eSoundType EnterSound = eSoundType.DragonGrowls11;

    private bool _announced;

    /// <summary>True once this flight's call has played.</summary>
    public bool Announced => _announced;

    protected override void OnEnable() => _announced = false;

    protected override void OnUpdate()
    {
        if (_announced)
        {
            return;
        }
        var cam = Camera.Main;
        if (cam == null)
        {
            return;
        }
        var p = cam.WorldToScreenPoint(Transform.Position);
        if (p.Z > 0f && p.X >= 0f && p.X <= cam.PixelWidth && p.Y >= 0f && p.Y <= cam.PixelHeight)
        {
            _announced = true;
            GameSoundManager.Instance?.PlaySound(EnterSound, 0f);
        }
    }
}
