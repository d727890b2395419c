using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Orvel28;

/// <summary>
/// Keeps the interface camera's view equal to the fitted reference area, so that its screen-to-world conversion
/// agrees with where the interface is drawn and hit on any window shape (half height 5 on a 9:16 screen).
/// Also grows the canvas over the letterbox bands, so that the dims of windows cover the whole window and the
/// in-game bars sit at the window's top and bottom edges on a taller screen; the in-game bars keep the reference
/// width on a wider screen, so the buttons stay beside the field.
/// </summary>
public sealed class InterfaceCameraFit : Component
{
    public Camera? Cam;

    /// <summary>The canvas rect grown to the window.</summary>
    public RectTransform? Root;

    /// <summary>The in-game bars (and what mirrors them): full height, reference width.</summary>
    public List<RectTransform> Huds = new();

    protected override void OnCreate() => Apply();

    protected override void OnUpdate() => Apply();

    public void Apply()
    {
        var fit = UiLayout.Current;
        if (fit.Scale <= 0f)
        {
            return;
        }
        if (Cam != null)
        {
            Cam.OrthographicSize = fit.ScreenHeight / fit.Scale / UiLayout.UnitsPerWorld * 0.5f;
        }
        if (Root == null)
        {
            return;
        }
        var size = new Vector2(MathF.Max(UiLayout.ReferenceWidth, fit.ScreenWidth / fit.Scale),
            MathF.Max(UiLayout.ReferenceHeight, fit.ScreenHeight / fit.Scale));
        if (Root.SizeDelta != size)
        {
            Root.SizeDelta = size;
        }
        float inset = (size.X - UiLayout.ReferenceWidth) * 0.5f;
        for (int i = 0; i < Huds.Count; i++)
        {
            var hud = Huds[i];
            if (hud.OffsetMin.X != inset || hud.OffsetMax.X != -inset)
            {
                hud.OffsetMin = new Vector2(inset, 0f);
                hud.OffsetMax = new Vector2(-inset, 0f);
            }
        }
    }
}
