namespace Engine;

/// <summary>
/// Runs a scene at a fixed frame time. The headless form (tests, command-line verbs) steps as fast as the CPU allows;
/// the window host calls <see cref="Step"/> from an accumulator so that the logic sees the same fixed steps.
/// </summary>
public sealed class GameHost : IDisposable
{
    private bool _quit;

    public GameHost(IPreferenceStore? prefs = null, int seed = 0, int screenWidth = 540, int screenHeight = 960)
    {
        Scene = new Scene(prefs, seed);
        Scene.Screen.Width = screenWidth;
        Scene.Screen.Height = screenHeight;
    }

    public Scene Scene { get; }

    /// <summary>Seconds of game time per frame.</summary>
    public float FixedStep { get; set; } = GameTime.DefaultFixedStep;

    /// <summary>Pointer state the next frame reads; tests and the bot set it before stepping.</summary>
    public PointerSnapshot Pointer { get; set; }

    /// <summary>Called before every frame to supply the pointer (the window reads the mouse here).</summary>
    public Func<PointerSnapshot>? InputSource { get; set; }

    /// <summary>Called after every frame (the bot and scripted input hook in here).</summary>
    public Action<GameHost>? AfterFrame { get; set; }

    public long Frames => Scene.Time.FrameCount;

    /// <summary>Build the scene: no callbacks run until <paramref name="build"/> returns, then creation callbacks in creation order.</summary>
    public void Build(Action<Scene> build)
    {
        Scene.MakeActive();
        Scene.BeginBuild();
        try
        {
            build(Scene);
        }
        finally
        {
            Scene.EndBuild();
        }
    }

    /// <summary>Run <paramref name="frames"/> frames of <see cref="FixedStep"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !_quit; i++)
        {
            if (InputSource != null)
            {
                Pointer = InputSource();
            }
            Scene.Frame(FixedStep, Pointer);
            AfterFrame?.Invoke(this);
            if (Scene.App.QuitRequested)
            {
                Quit();
            }
        }
    }

    /// <summary>Step until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step();
            if (_quit)
            {
                return condition();
            }
        }
        return condition();
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FixedStep));

    public bool IsQuit => _quit;

    public void Pause(bool paused)
    {
        Scene.Pause(paused);
        if (paused)
        {
            BackupStore();
        }
    }

    // A backup at every pause and at quit: a damaged store is restored from the newest one.
    private void BackupStore() => Scene.Prefs.Backup();

    public void Focus(bool focused) => Scene.Focus(focused);

    /// <summary>Quit callbacks and the final commit; the scene stays readable.</summary>
    public void Quit()
    {
        if (_quit)
        {
            return;
        }
        _quit = true;
        Scene.Quit();
        BackupStore();
    }

    public void Dispose()
    {
        Quit();
        Scene.Unload();
        Scene.Prefs.Commit();
        Scene.Prefs.Dispose();
    }
}
