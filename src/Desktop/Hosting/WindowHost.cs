using System.Diagnostics;
using System.Numerics;
using Desktop.Rendering;
using Engine;
using Orvel28;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The window: opens a resizable portrait window, feeds mouse and Escape to the game as the primary pointer and the
/// back key, steps the game at its fixed frame time from an accumulator and draws at the display's rate.
/// </summary>
public static class WindowHost
{
    public static int Run(Options o)
    {
        if (o.Screenshot != null)
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(o.Screenshot));
            if (dir != null && !Directory.Exists(dir))
            {
                throw new UsageException($"--screenshot: folder '{dir}' does not exist.");
            }
        }

        var startup = o.StartupReport || RenderStats.IsOn ? new StartupReport() : null;
        using var logFile = new LogFile(GameStorage.ResolveDataDir(o.DataDir));
        bool msaa = Graphics.WantMsaa(o.Msaa);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(o.Width, o.Height, "Dragon Merge Defence");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window (is a display available?).");
            return 1;
        }
        startup?.Step(msaa ? "window open (4x MSAA)" : "window open (no MSAA)");
        // The first picture: the title and a bar, before anything slow runs.
        LoadingScreen.Draw("Dragon Merge Defence", 0.05f);
        startup?.FirstPicture();
        startup?.Step("loading screen");
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        var platform = new DesktopPlatform();
        Desktop.Audio.DesktopAudio? audio = null;

        var launch = new GameLaunchOptions
        {
            DataDir = o.DataDir,
            Seed = o.SeedGiven ? o.Seed : Environment.TickCount,
            ScreenWidth = Raylib.GetScreenWidth(),
            ScreenHeight = Raylib.GetScreenHeight(),
            Platform = platform,
            AfterBuild = scene =>
            {
                startup?.Step("store, tables and scene");
                audio = Desktop.Audio.DesktopAudio.Install(scene, openDevice: o.Screenshot == null);
                startup?.Step("audio device");
                Desktop.Services.DesktopServices.Configure(scene, o);
            },
        };
        using var host = GameApp.Start(launch);
        host.Scene.ThrowOnCallbackError = o.Screenshot != null;
        startup?.Step("services and scene start");
        LoadingScreen.Draw(host.Scene.App.ProductName, 0.45f);
        Raylib.SetWindowTitle(host.Scene.App.ProductName);
        PointerScript? script = o.Script != null ? ReadScript(o.Script) : null;

        var renderer = new SceneRenderer();
        renderer.Load(host.Scene, startup);
        var stats = renderer.Stats;
        // Measured runs time the work of a frame, not the wait for the frame rate.
        Raylib.SetTargetFPS(stats != null ? 0 : Math.Max(30, host.Scene.App.TargetFrameRate));
        stats?.MeasureEmptyFrames();

        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        double accumulator = 0;
        bool focused = true;
        bool minimized = false;
        int frame = 0;
        while (!Raylib.WindowShouldClose() && !host.IsQuit)
        {
            long frameStart = Stopwatch.GetTimestamp();
            host.Scene.Screen.Width = Raylib.GetScreenWidth();
            host.Scene.Screen.Height = Raylib.GetScreenHeight();

            bool nowMinimized = Raylib.IsWindowMinimized();
            if (nowMinimized != minimized && o.Screenshot == null)
            {
                minimized = nowMinimized;
                host.Pause(minimized);
            }

            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused && o.Screenshot == null)
            {
                focused = nowFocused;
                host.Focus(focused);
            }

            if (o.Screenshot != null)
            {
                // A screenshot run is reproducible: exactly one logic step per drawn frame.
                host.Pointer = script?.Next() ?? new PointerSnapshot(false, Vector2.Zero);
                host.Step();
            }
            else
            {
                double now = clock.Elapsed.TotalSeconds;
                accumulator += Math.Min(0.25, now - last);
                last = now;
                var pointer = ReadPointer(script);
                int steps = 0;
                while (accumulator >= host.FixedStep && steps < 8)
                {
                    host.Pointer = pointer;
                    host.Step();
                    accumulator -= host.FixedStep;
                    steps++;
                    // Edges (press, release, back) belong to the first step only.
                    pointer = pointer with { BackKey = false };
                }
            }

            Raylib.BeginDrawing();
            renderer.Draw(host.Scene);
            Raylib.EndDrawing();
            frame++;
            stats?.RecordFrame(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
            if (frame == 1 && startup != null)
            {
                startup.Step("first game frame");
                startup.Print(Console.Error);
            }

            if (o.Screenshot != null && frame >= o.Frames)
            {
                SaveScreenshot(o.Screenshot);
                break;
            }
        }
        host.Quit();
        // GPU resources go before the window that owns them.
        renderer.Dispose();
        audio?.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The --script steps name the game's controls ("buy archer; fight") and are found by the bot's lookup.</summary>
    private static PointerScript ReadScript(string text)
    {
        try
        {
            return BotScript.Parse(text);
        }
        catch (FormatException e)
        {
            throw new UsageException("--script: " + e.Message);
        }
    }

    private static PointerSnapshot ReadPointer(PointerScript? script)
    {
        if (script != null && !script.IsIdle)
        {
            return script.Next();
        }
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (Raylib.GetTouchPointCount() > 0)
        {
            held = true;
        }
        var pos = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool back = Raylib.IsKeyDown(KeyboardKey.Escape);
        return new PointerSnapshot(held, pos, back, Raylib.GetMouseWheelMove());
    }

    /// <summary>Write the frame just drawn to a PNG file at the given path.</summary>
    public static void SaveScreenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, Path.GetFullPath(path)))
            {
                throw new IOException($"Could not write '{path}'.");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>Opens web addresses with the system's opener, without a shell: the address is one argument.</summary>
public sealed class DesktopPlatform : IPlatformServices
{
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Error($"Refused to open a non-web address: {url}");
            return;
        }
        try
        {
            string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
        }
        catch (Exception e)
        {
            Log.Error($"Could not open {url}: {e.Message}");
        }
    }
}
