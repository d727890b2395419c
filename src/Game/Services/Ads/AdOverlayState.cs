using Engine;

namespace Orvel28;

/// <summary>
/// Whether a full-screen ad covers the game. While it does, the ad owns the pointer and the back key: field input and
/// screens check <see cref="IsShowing"/> and ignore them.
/// </summary>
public sealed class AdOverlayState
{
    public bool Showing { get; set; }

    /// <summary>The active scene has a full-screen ad up.</summary>
    public static bool IsShowing => Scene.Active?.GetService<AdOverlayState>()?.Showing == true;

    /// <summary>The scene's state, made on first use.</summary>
    public static AdOverlayState Of(Scene scene)
    {
        var state = scene.GetService<AdOverlayState>();
        if (state == null)
        {
            state = new AdOverlayState();
            scene.SetService(state);
        }
        return state;
    }
}
