using Engine;

namespace Orvel28;

/// <summary>The one scene of the game, laid out as a designer would in an editor.</summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
        // Managers, field, screens and templates are added here as they are built.
    }
}
