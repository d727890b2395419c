using Engine;

namespace Orvel28;

/// <summary>
/// A hidden game played on a worker thread once the player's game is on screen: its own scene on an in-memory store,
/// a veteran's deck, a fight's worth of frames. Compiled code is shared by the whole process, so the player's first
/// fight runs code that is already compiled (and by then optimised) instead of compiling it at the press of Fight.
/// Nothing of it is shown, saved or logged.
/// </summary>
public static class GameWarmup
{
    /// <summary>Play the hidden game on a worker thread, at low priority.</summary>
    /// <param name="sounds">The host's sounds (being made or read), so that the hidden game does not make them again.</param>
    public static Task Start(SoundBank? sounds = null) => Task.Factory.StartNew(() =>
    {
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        Run(sounds);
        Thread.CurrentThread.Priority = ThreadPriority.Normal;
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Play the hidden game on this thread; true when its fight came to blows (hits that paid gold).</summary>
    public static bool Run(SoundBank? sounds = null)
    {
        using var quiet = Log.QuietOnThisThread();
        try
        {
            var store = new MemoryPreferenceStore();
            store.SetInt("ov28tutorial", 4);
            store.SetInt("ov28stage", 10);
            store.SetInt("ov28unlockarcher", 11);
            store.SetInt("ov28unlockdragon", 11);
            for (int i = 1; i <= 15; i++)
            {
                store.SetString("ov28deck_" + (ePosType)i, i % 2 == 0 ? "A6" : "D6");
            }
            store.Commit();
            using var host = GameApp.Start(new GameLaunchOptions { Store = store, Seed = 1, Sounds = sounds });
            host.Step(2);
            var main = GameMainManager.Instance;
            if (main == null)
            {
                return false;
            }
            main.IsBattlePlaying = true;
            // A fight's worth of frames: shots, bites, hits, gold, deaths; enough calls for the runtime to optimise them.
            host.Step(900);
            bool fought = main.ResultCount > 0 || (MapUnit.Instance?.EarnGoldOnBattle ?? 0f) > 0f;
            host.Quit();
            return fought;
        }
        catch (Exception)
        {
            // Only a head start: whatever goes wrong here, the real game compiles the code itself.
            return false;
        }
    }
}
