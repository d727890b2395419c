using System.Numerics;
using Desktop.Services;

namespace Desktop.Rendering;

// What the renderer draws beyond the scene graph comes through these read-only views, which the host registers as
// scene services. The renderer never learns which object stands behind them.

/// <summary>A shake of the drawn view (vibration felt on the desktop); clicks still use the still camera.</summary>
public interface ICameraShakeView
{
    /// <summary>World offset of the view now; zero while still.</summary>
    Vector3 Offset { get; }
}

/// <summary>The full-screen ad as it stands this frame.</summary>
public interface IFullScreenAdView
{
    bool IsShowing { get; }
    HouseAdKind Kind { get; }
    bool RewardGranted { get; }
    float SecondsLeft { get; }
    int CountdownDisplay { get; }
    /// <summary>Share of the countdown gone, 0 to 1.</summary>
    float Progress { get; }
    bool CanClose { get; }
    bool ClosePressed { get; }
    bool TakesPresses { get; }
}
