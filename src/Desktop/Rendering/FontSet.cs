using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The interface font: a TTF found on the system (fontconfig first, then the usual folders), rasterised lazily at a few
/// pixel sizes (regular and bold); raylib's built-in font when none is found.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] s_sizes = { 14, 18, 24, 32, 40, 52, 68, 88, 120 };
    private readonly Font?[] _regular = new Font?[s_sizes.Length];
    private readonly Font?[] _bold = new Font?[s_sizes.Length];
    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly int[] _codepoints;

    public FontSet()
        : this(FindFiles())
    {
    }

    /// <summary>A font set on font files already looked up (<see cref="FindFilesInBackground"/>).</summary>
    public FontSet((string? Regular, string? Bold) files)
    {
        _boldPath = files.Bold;
        _regularPath = files.Regular ?? _boldPath;
        _boldPath ??= _regularPath;
        var cps = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            cps.Add(c);
        }
        for (int c = 160; c < 256; c++)
        {
            cps.Add(c);
        }
        foreach (char c in "…•×★☆♪♫→←↑↓€₩¥✓✔✕✖❤♥⚙▤")
        {
            cps.Add(c);
        }
        _codepoints = cps.ToArray();
    }

    /// <summary>The font rasterised at the nearest size at or above <paramref name="pixels"/>, and that size.</summary>
    public Font Get(float pixels, bool bold, out float baseSize)
    {
        int i = 0;
        while (i < s_sizes.Length - 1 && s_sizes[i] < pixels * 0.95f)
        {
            i++;
        }
        baseSize = s_sizes[i];
        var slots = bold ? _bold : _regular;
        if (slots[i] is Font f)
        {
            return f;
        }
        string? path = bold ? _boldPath : _regularPath;
        Font font;
        if (path != null)
        {
            // PERF: a size is rasterised the first time a text needs it (a few milliseconds, once).
            font = Raylib.LoadFontEx(path, s_sizes[i], _codepoints, _codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        else
        {
            font = Raylib.GetFontDefault();
            baseSize = font.BaseSize;
        }
        slots[i] = font;
        return font;
    }

    /// <summary>Preload the sizes a 540 x 960 window uses most, so the first screens do not stall.</summary>
    public void Warm()
    {
        for (int i = 1; i < 5; i++)
        {
            Get(s_sizes[i], true, out _);
            Get(s_sizes[i], false, out _);
        }
    }

    /// <summary>The regular and bold font files of the system (two fontconfig look-ups, tens of milliseconds).</summary>
    public static (string? Regular, string? Bold) FindFiles() =>
        (Find("DejaVu Sans", "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf"),
         Find("DejaVu Sans:bold", "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "FreeSansBold.ttf"));

    /// <summary>Look the font files up on a worker thread, while the window opens and the scene is built.</summary>
    public static Task<(string? Regular, string? Bold)> FindFilesInBackground() => Task.Run(FindFiles);

    private static string? Find(string pattern, params string[] files)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p != null)
            {
                string file = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
                if (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file))
                {
                    return file;
                }
            }
        }
        catch (Exception)
        {
            // No fontconfig: look in the usual folders.
        }
        string[] roots = { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"), "C:\\Windows\\Fonts", "/System/Library/Fonts", "/Library/Fonts" };
        foreach (var root in roots)
        {
            if (!Directory.Exists(root))
            {
                continue;
            }
            foreach (var name in files)
            {
                try
                {
                    foreach (var f in Directory.EnumerateFiles(root, name, SearchOption.AllDirectories))
                    {
                        return f;
                    }
                }
                catch (Exception)
                {
                    // An unreadable folder: try the next.
                }
            }
        }
        return null;
    }

    public void Dispose()
    {
        var def = Raylib.GetFontDefault();
        for (int i = 0; i < s_sizes.Length; i++)
        {
            if (_regular[i] is Font r && r.Texture.Id != def.Texture.Id)
            {
                Raylib.UnloadFont(r);
            }
            if (_bold[i] is Font b && b.Texture.Id != def.Texture.Id && (_regular[i] is not Font rr || rr.Texture.Id != b.Texture.Id))
            {
                Raylib.UnloadFont(b);
            }
        }
    }
}
