using Engine;

namespace Desktop.Rendering;

/// <summary>Draws the scene graph each frame. A view only: it never changes game state.</summary>
public interface ISceneRenderer : IDisposable
{
    /// <summary>Load GPU resources; called once after the window opens.</summary>
    void Load(Scene scene);

    /// <summary>Draw one frame of the scene between BeginDrawing and EndDrawing.</summary>
    void Draw(Scene scene);
}

/// <summary>The renderer used until the full one is in: a plain background.</summary>
public sealed class ClearRenderer : ISceneRenderer
{
    public void Load(Scene scene)
    {
    }

    public void Draw(Scene scene) => Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 40, 255));

    public void Dispose()
    {
    }
}
