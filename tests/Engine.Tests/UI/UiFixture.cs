using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless host at 720 x 1280 (one pixel per reference unit) with a canvas and the event system.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int w = 720, int h = 1280)
    {
        Host = new GameHost(screenWidth: w, screenHeight: h);
        Host.Build(scene =>
        {
            Events = UiEventSystem.Get(scene);
            Canvas = Canvas.Create("Canvas");
        });
    }

    public GameHost Host { get; }
    public UiEventSystem Events { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;

    /// <summary>Pixel of a canvas point (reference units from the centre, y up).</summary>
    public Vector2 Pixel(float x, float y) => UiSpace.CanvasPointToScreen(new Vector2(x, y), UiLayout.Fit(Host.Scene.Screen.Width, Host.Scene.Screen.Height));

    public void Hover(float x, float y, int frames = 1)
    {
        Host.Pointer = new PointerSnapshot(false, Pixel(x, y));
        Host.Step(frames);
    }

    public void Hold(float x, float y, int frames = 1)
    {
        Host.Pointer = new PointerSnapshot(true, Pixel(x, y));
        Host.Step(frames);
    }

    public void Release(float x, float y) => Hover(x, y);

    public void Tap(float x, float y)
    {
        Hold(x, y);
        Release(x, y);
    }

    public void Dispose() => Host.Dispose();
}
