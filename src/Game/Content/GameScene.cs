using Engine;
using Engine.UI;

namespace Orvel28;

/// <summary>The one scene of the game, laid out as a designer would in an editor. Creation callbacks run in this order.</summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
        // The progress store first: every other manager reads the tables and the player's state when it is created.
        scene.CreateObject("GameDataManager").AddComponent<GameDataManager>();
        SoundContent.Build(scene, null);
        UiEventSystem.Get(scene);

        BattleContent.BuildCamera(scene);
        BattleContent.BuildResources(scene);
        BattleContent.BuildField(scene);
        scene.CreateObject("TouchInputManager").AddComponent<TouchInputManager>();
        UiContent.Build(scene, scene.CreateObject("GameUIManager").AddComponent<GameUIManager>());
        ServicesContent.Build(scene, OrvelLab.GameSetting.LoadDefault());
        UiContent.WireReviewPopup(scene);
        scene.CreateObject("GameMainManager").AddComponent<GameMainManager>();
    }
}
