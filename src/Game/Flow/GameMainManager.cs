using Engine;

namespace Orvel28;

/// <summary>Drives the stage loop: prepare, fight, result, next stage; the tutorial; application events; vibration.</summary>
public partial class GameMainManager : PersistentSingleton<GameMainManager>
{
    /// <summary>A stage is prepared or being fought and its result has not been taken yet.</summary>
    public bool IsGamePlaying;

    /// <summary>The fight of the current stage is running.</summary>
    public bool IsBattlePlaying;

    /// <summary>The lesson being shown now; rebuilt at every stage start.</summary>
    public eTutorialType CurrTutorial;
}
