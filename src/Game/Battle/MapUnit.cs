using Engine;

namespace Orvel28;

/// <summary>The battlefield of the current stage: theme, tiles, unit lists, slot map, gold rate and the gold dragon.</summary>
public partial class MapUnit : SceneSingleton<MapUnit>
{
    /// <summary>Price of the next archer; 0 while no stage row is shown.</summary>
    public float CurrArcherPrice => 0f; // filled in with the battlefield

    /// <summary>Price of the next dragon; 0 while no stage row is shown.</summary>
    public float CurrDragonPrice => 0f; // filled in with the battlefield
}
