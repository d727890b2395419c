using Engine;
using Engine.Effects;

namespace Desktop.Rendering;

/// <summary>
/// Reads what the field pass draws from the scene graph into the frame's lists. Read only: nothing here writes to a
/// component or an object.
/// </summary>
internal static class SceneProbe
{
    public static void Collect(Scene scene, FieldFrame f)
    {
        scene.FindAll<ParticleSystem>(f.Particles);
    }
}
