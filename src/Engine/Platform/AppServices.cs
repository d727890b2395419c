namespace Engine;

/// <summary>Seedable random numbers; one source per scene so a run is reproducible from its seed.</summary>
public sealed class GameRandom
{
    private System.Random _random;

    public GameRandom(int seed) => _random = new System.Random(seed);

    public int Seed { set => _random = new System.Random(value); }

    /// <summary>Integer in [minInclusive, maxExclusive).</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public float Value => (float)_random.NextDouble();
}

/// <summary>Platform operations that the host supplies (the desktop opens addresses with the system's opener).</summary>
public interface IPlatformServices
{
    void OpenUrl(string url);
}

/// <summary>Application services: frame rate request, quit, web addresses, product identity, sleep setting.</summary>
public sealed class AppServices
{
    public int TargetFrameRate { get; set; } = 60;
    public bool QuitRequested { get; private set; }
    public string ProductName { get; set; } = "Dragon Merge Defence";
    public string Identifier { get; set; } = "com.orvel.dragonmerge";
    /// <summary>Screen-sleep timeout; −2 hands it back to the system setting.</summary>
    public int SleepTimeout { get; set; } = -2;
    public IPlatformServices? Platform { get; set; }
    /// <summary>Every address asked to be opened, newest last (tests and logs read it).</summary>
    public List<string> OpenedUrls { get; } = new();

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        Log.Info($"Open address: {url}");
        Platform?.OpenUrl(url);
    }
}

public static class App
{
    private static AppServices A => Scene.Current.App;
    public static int TargetFrameRate { get => A.TargetFrameRate; set => A.TargetFrameRate = value; }
    public static string ProductName => A.ProductName;
    public static string Identifier => A.Identifier;
    public static int SleepTimeout { get => A.SleepTimeout; set => A.SleepTimeout = value; }
    public static void Quit() => A.Quit();
    public static void OpenUrl(string url) => A.OpenUrl(url);
    public static GameRandom Random => Scene.Current.Random;
}
