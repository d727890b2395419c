using System.Reflection;

namespace Orvel28;

/// <summary>The game's version, as the build stamped it (the one number is set in Directory.Build.props).</summary>
public static class GameVersion
{
    public static string Current { get; } = Read();

    private static string Read()
    {
        var asm = typeof(GameVersion).Assembly;
        string? v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v))
        {
            v = asm.GetName().Version?.ToString(3) ?? "0.0.0";
        }
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
