using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>
/// The game's renderer: the sky and 3-D field through the main camera, then the interface tree, then the fade and overlays.
/// It only reads the scene.
/// </summary>
public sealed class SceneRenderer : ISceneRenderer
{
    private LitShader? _shader;
    private FieldRenderer? _field;
    private readonly FieldFrame _frame = new();
    private readonly SceneProbe _probe = new();
    private Camera? _fallbackCamera;
    private readonly Stopwatch _clock = new();
    private FontSet? _fonts;
    private SpriteAtlas? _sprites;
    private UiRenderer? _ui;
    private AdOverlayPainter? _ad;
    private readonly RenderStats? _stats = RenderStats.FromEnvironment();

    /// <summary>CPU time of the last <see cref="Draw"/> call, in milliseconds (the benchmark reads it).</summary>
    public double LastDrawMilliseconds { get; private set; }

    /// <summary>The interface font files, looked up by the host ahead of <see cref="Load"/> (else looked up there).</summary>
    internal Task<(string? Regular, string? Bold)>? FontFiles { get; set; }

    /// <summary>The measurement asked for by ORVEL_RENDER_STATS, or null.</summary>
    internal RenderStats? Stats => _stats;

    public void Load(Scene scene) => Load(scene, null);

    public void Load(Scene scene, StartupReport? startup)
    {
        _shader = new LitShader();
        startup?.Step("shader");
        _field = new FieldRenderer(_shader);
        startup?.Step("field renderer");
        _fonts = FontFiles != null ? new FontSet(FontFiles.GetAwaiter().GetResult()) : new FontSet();
        _fonts.Warm();
        startup?.Step("fonts");
        _sprites = new SpriteAtlas(_field);
        // Only the current theme's scenery now; the others before their first stage.
        _frame.Clear();
        _probe.Collect(scene, _frame);
        _field.EnsureTheme(_frame.Theme);
        startup?.Step("sprites and current theme");
        var text = new TextDrawer(_fonts);
        _ui = new UiRenderer(_sprites, text);
        _ad = new AdOverlayPainter(text);
        var go = GameObject.CreateTemplate("RendererFallbackCamera");
        _fallbackCamera = go.AddComponent<Camera>();
        _fallbackCamera.FieldOfView = 50f;
        go.Transform.Position = new Vector3(0f, 13.5f, -14.5f);
        go.Transform.LookAt(new Vector3(0f, 0f, 1f));
        _clock.Start();
    }

    public void Draw(Scene scene)
    {
        long bytes0 = _stats != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
        long start = Stopwatch.GetTimestamp();
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        double time = _clock.Elapsed.TotalSeconds;

        // Two sprites a frame that nobody asked for yet, so that the card book finds its cards painted.
        _sprites!.PaintSome(2);
        _frame.Clear();
        _probe.Collect(scene, _frame);

        var cam = Camera.MainIn(scene) ?? _fallbackCamera!;
        Raylib.ClearBackground(RenderMath.ToRl(cam.BackgroundColor));
        if (!FieldRenderer.GroundFillsView(cam))
        {
            FieldRenderer.DrawSky(_frame.Theme, w, h);
        }
        var view = cam.ViewMatrix;
        var camPos = cam.Transform.Position;
        if (scene.GetService<ICameraShakeView>() is { } shake && shake.Offset is var offset && offset != Vector3.Zero)
        {
            // Vibration is felt as a shake of the view only; clicks still hit the unshaken camera's rays.
            view = Matrix4x4.CreateTranslation(-offset) * view;
            camPos += offset;
        }
        _field!.Draw(_frame, view, cam.ProjectionMatrix, camPos, time);

        _ui!.Draw(Engine.UI.UiLayout.Fit(w, h));

        // The fade hides every stage change: it darkens the whole picture, the interface included.
        if (cam.GameObject.GetComponent<Orvel28.BrightnessFilter>() is { Enabled: true } filter && filter.Value < 0.999f)
        {
            byte a = (byte)Math.Clamp((1f - filter.Value) * 255f, 0f, 255f);
            Raylib.DrawRectangle(0, 0, w, h, new Color((byte)0, (byte)0, (byte)0, a));
        }

        // The house ad covers everything, the fade included.
        if (scene.GetService<IFullScreenAdView>() is { IsShowing: true } ad)
        {
            _ad!.Draw(ad, w, h, time);
        }

        LastDrawMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        _stats?.Record(LastDrawMilliseconds, GC.GetAllocatedBytesForCurrentThread() - bytes0, _frame);
    }

    public void Dispose()
    {
        _stats?.Print(Console.Error);
        // The host may close the window first; its GL context took every GPU resource with it then.
        if (Raylib.IsWindowReady())
        {
            _sprites?.Dispose();
            _fonts?.Dispose();
            _field?.Dispose();
            _shader?.Dispose();
        }
        _field = null;
        _shader = null;
    }
}
