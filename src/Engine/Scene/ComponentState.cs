namespace Engine;

/// <summary>Where a component stands in its life. Only the scene moves it on, and only along <see cref="ComponentLife.CanMove"/>.</summary>
public enum ComponentState : byte
{
    /// <summary>Made; no callback has run yet.</summary>
    New,
    /// <summary>OnCreate ran; not enabled (disabled, or its object inactive) and never started.</summary>
    Created,
    /// <summary>OnEnable ran; OnStart comes at the start of the next frame.</summary>
    Enabled,
    /// <summary>Started and enabled: it gets its per-frame callback.</summary>
    Running,
    /// <summary>Started, then disabled or deactivated; enabling it again runs it without a second start.</summary>
    Disabled,
    /// <summary>Destroyed: no callback runs again.</summary>
    Destroyed,
}

/// <summary>The moves a component's life may make.</summary>
public static class ComponentLife
{
    /// <summary>
    /// New → Created → Enabled → Running ⇄ Disabled; Enabled → Created when disabled before its start;
    /// any state but Destroyed → Destroyed.
    /// </summary>
    public static bool CanMove(ComponentState from, ComponentState to) => (from, to) switch
    {
        (ComponentState.Destroyed, _) => false,
        (_, ComponentState.Destroyed) => true,
        (ComponentState.New, ComponentState.Created) => true,
        (ComponentState.Created, ComponentState.Enabled) => true,
        (ComponentState.Enabled, ComponentState.Created) => true,
        (ComponentState.Enabled, ComponentState.Running) => true,
        (ComponentState.Running, ComponentState.Disabled) => true,
        (ComponentState.Disabled, ComponentState.Running) => true,
        _ => false,
    };
}
