namespace Game.Tests.Soak;

/// <summary>Sizes of the long runs: short enough for CI by default, longer through environment variables.</summary>
internal static class SoakEnv
{
    public static int Get(string name, int ciDefault) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : ciDefault;

    public static string RepoRoot()
    {
        string? root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Orvel28.sln")))
        {
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar));
        }
        Assert.True(root != null, "repository root not found above " + AppContext.BaseDirectory);
        return root!;
    }
}
