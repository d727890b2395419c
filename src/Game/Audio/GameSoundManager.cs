using Engine;

namespace Orvel28;

/// <summary>Plays every sound of the game from one source per sound type.</summary>
public partial class GameSoundManager : CreatingPersistentSingleton<GameSoundManager>
{
    public void SetBgmMute(bool isMute)
    {
        // Filled in with the sound manager.
    }

    public void SetSfxMute(bool isMute)
    {
        // Filled in with the sound manager.
    }
}
