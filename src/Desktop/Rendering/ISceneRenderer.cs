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
