using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Orvel28;

/// <summary>
/// Keeps the interface camera's view equal to the fitted reference area, so that its screen-to-world conversion
/// agrees with where the interface is drawn and hit on any window shape (half height 5 on a 9:16 screen).
/// </summary>
public sealed class InterfaceCameraFit : Component
{
    public Camera? Cam;

    protected override void OnCreate() => Apply();

    protected override void OnUpdate() => Apply();

    public void Apply()
    {
        if (Cam == null)
        {
            return;
        }
        var fit = UiLayout.Current;
        if (fit.Scale <= 0f)
        {
            return;
        }
        Cam.OrthographicSize = fit.ScreenHeight / fit.Scale / UiLayout.UnitsPerWorld * 0.5f;
    }
}
