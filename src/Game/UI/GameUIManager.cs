using Engine;

namespace Orvel28;

/// <summary>Controller of everything on top of the battlefield: the in-game bar, windows, popups, fade and tutorial pointer.</summary>
public partial class GameUIManager : PersistentSingleton<GameUIManager>
{
    /// <summary>Refresh the gold text from the store.</summary>
    public void OnChangeGold()
    {
        // Filled in with the main screen.
    }
}
