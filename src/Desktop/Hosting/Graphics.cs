using System.Text.Json;

namespace Desktop;

/// <summary>
/// The window's drawing settings: 4x multisampling is on where it is cheap (a GPU) and off on a software renderer,
/// where it triples the cost of every frame. The settings file's Graphics.Msaa ("auto", "on", "off") and the --msaa
/// option (which wins) can force it either way.
/// </summary>
public static class Graphics
{
    public static bool WantMsaa(bool? option)
    {
        if (option is bool forced)
        {
            return forced;
        }
        return SettingsMsaa(Orvel28.GameContentPaths.SettingsFile) ?? !LikelySoftwareRenderer();
    }

    /// <summary>The settings file's choice: true, false, or null for "auto" (or no choice, or a file that cannot be read).</summary>
    public static bool? SettingsMsaa(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.TryGetProperty("Graphics", out var g) && g.ValueKind == JsonValueKind.Object
                && g.TryGetProperty("Msaa", out var m) && m.ValueKind == JsonValueKind.String)
            {
                switch (m.GetString()?.Trim().ToLowerInvariant())
                {
                    case "on":
                        return true;
                    case "off":
                        return false;
                    case "auto" or "" or null:
                        return null;
                    default:
                        Engine.Log.Warning($"Graphics.Msaa: unknown value '{m.GetString()}'; using auto.");
                        return null;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The game reads the same file and reports what is wrong with it.
        }
        return null;
    }

    /// <summary>
    /// Mesa draws in software when asked to, and on Linux whenever no GPU driver is loaded (no /dev/dri): then
    /// every sample is CPU work.
    /// </summary>
    public static bool LikelySoftwareRenderer()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true")
        {
            return true;
        }
        if (Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is "llvmpipe" or "softpipe" or "swr")
        {
            return true;
        }
        return OperatingSystem.IsLinux() && !Directory.Exists("/dev/dri");
    }
}
