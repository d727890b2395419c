using System.Diagnostics;
using System.Numerics;
using Desktop.Rendering;
using Engine;
using Orvel28;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The window: opens a resizable portrait window where the player left it, feeds mouse, touch, keyboard and gamepads to
/// the game as the primary pointer and the back key, steps the game at its fixed frame time from an accumulator and
/// draws at the display's rate.
/// </summary>
public static class WindowHost
{
    public static int Run(Options o)
    {
        if (o.Screenshot != null)
        {
            string full = Path.GetFullPath(o.Screenshot);
            string? dir = Path.GetDirectoryName(full);
            if (dir != null && !Directory.Exists(dir))
            {
                throw new UsageException($"--screenshot: folder '{dir}' does not exist.");
            }
            if (Directory.Exists(full))
            {
                throw new UsageException($"--screenshot: '{full}' is a folder, not a file name.");
            }
            if (!WindowEdges.CanWrite(full, out string why))
            {
                Console.Error.WriteLine($"Could not write the screenshot to {full}: {why}");
                return 1;
            }
        }
        if (!WindowEdges.DisplayAvailable(out string noDisplay))
        {
            Console.Error.WriteLine("Could not open a window: " + noDisplay);
            return 1;
        }

        var startup = o.StartupReport || RenderStats.IsOn ? new StartupReport() : null;
        // The font look-up starts fontconfig processes: let it run while the window opens and the scene is built.
        var fontFiles = FontSet.FindFilesInBackground();
        // The folder's lock comes first: a second game on it is refused before the log file or anything else is touched.
        string dataDir = GameStorage.ResolveDataDir(o.DataDir);
        DataFolderLock folderLock;
        try
        {
            folderLock = DataFolderLock.Acquire(dataDir);
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            RefusalWindow.Show(e.Message, o);
            return 1;
        }

        using var logFile = new LogFile(dataDir);
        bool interactive = o.Screenshot == null;
        // A size on the command line wins over the remembered one; a screenshot is always taken at its own size.
        var saved = interactive && !o.SizeGiven ? WindowPlacement.Load(dataDir) : null;
        int width = Math.Max(WindowPlacement.MinWidth, saved?.Width ?? o.Width);
        int height = Math.Max(WindowPlacement.MinHeight, saved?.Height ?? o.Height);
        bool msaa = Graphics.WantMsaa(o.Msaa);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0));
        // Window systems crash rather than refuse a huge window: ask for a sane one, then fit it to the screen.
        Raylib.InitWindow(Math.Min(width, WindowEdges.MaxCreateSide), Math.Min(height, WindowEdges.MaxCreateSide), "Dragon Merge Defence");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window: the window system refused it (see the lines above).");
            folderLock.Dispose();
            return 1;
        }
        WindowEdges.FitToScreen(width, height);
        startup?.Step(msaa ? "window open (4x MSAA)" : "window open (no MSAA)");
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        SetIcon();
        var window = new WindowState();
        if (saved != null)
        {
            window.Restore(saved);
        }
        // The first picture: the title and a bar, before anything slow runs.
        LoadingScreen.Draw("Dragon Merge Defence", 0.05f);
        startup?.FirstPicture();
        startup?.Step("loading screen");
        var platform = new DesktopPlatform();
        Desktop.Audio.DesktopAudio? audio = null;
        // The sounds come from the data folder's cache or are made in the background; the game starts silent meanwhile.
        var sounds = SoundBank.StartBackground(dataDir);

        var launch = new GameLaunchOptions
        {
            DataDir = o.DataDir,
            TablesFolder = o.Tables,
            WatchTables = o.Tables != null,
            EnemyFormation = Desktop.Rendering.RenderStats.EnemyFormationFromEnvironment(),
            FolderLock = folderLock,
            Seed = o.SeedGiven ? o.Seed : Environment.TickCount,
            ScreenWidth = Raylib.GetScreenWidth(),
            ScreenHeight = Raylib.GetScreenHeight(),
            Platform = platform,
            Sounds = sounds,
            AfterBuild = scene =>
            {
                startup?.Step("store, tables and scene");
                long audioStart = Stopwatch.GetTimestamp();
                audio = Desktop.Audio.DesktopAudio.Install(scene, openDevice: o.Screenshot == null);
                sounds.MainThreadMs += Stopwatch.GetElapsedTime(audioStart).TotalMilliseconds;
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
        var devices = new DeviceInput();
        var keys = new KeyboardPlay();
        host.Scene.SetService(keys); // the screenshot script's key steps press through it

        var renderer = new SceneRenderer { FontFiles = fontFiles };
        renderer.Load(host.Scene, startup);
        var stats = renderer.Stats;
        // Measured runs time the work of a frame, not the wait for the frame rate.
        Raylib.SetTargetFPS(stats != null ? 0 : Math.Max(30, host.Scene.App.TargetFrameRate));
        if (stats != null)
        {
            // A measured run plays the hidden warm-up game first, so that it does not share the measured frames' cores.
            GameWarmup.Start(sounds).Wait();
            startup?.Step("warm-up game (measured runs only)");
            stats.MeasureEmptyFrames();
            startup?.Step("300 empty frames (measured runs only)");
        }

        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        double accumulator = 0;
        bool focused = true;
        bool minimized = false;
        int frame = 0;
        bool shotSaved = true;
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
                host.Pointer = keys.Next(script?.Next() ?? new PointerSnapshot(false, Vector2.Zero));
                host.Step();
            }
            else
            {
                double now = clock.Elapsed.TotalSeconds;
                accumulator += Math.Min(0.25, now - last);
                last = now;
                // Key presses wait for the next step, so a press in a frame that runs no step still counts, once.
                var pressed = devices.Read();
                // Over a full-screen ad only the back key means something (it closes the ad when it may be closed).
                keys.Press(AdShowing(host.Scene) ? pressed & PlayKeys.Back : pressed);
                if (devices.FullscreenToggled)
                {
                    window.ToggleFullscreen();
                }
                var mouse = ReadPointer(script);
                // A window that changed size moves the mouse under it without the player touching it.
                if (MouseUsed() && !Raylib.IsWindowResized())
                {
                    keys.MouseUsed();
                }
                int steps = 0;
                while (accumulator >= host.FixedStep && steps < 8)
                {
                    host.Pointer = keys.Next(mouse);
                    host.Step();
                    accumulator -= host.FixedStep;
                    steps++;
                }
            }

            Raylib.BeginDrawing();
            renderer.Draw(host.Scene);
            KeyFocusPainter.Draw(keys, host.Scene, clock.Elapsed.TotalSeconds);
            Raylib.EndDrawing();
            frame++;
            stats?.RecordFrame(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
            if (frame == 1)
            {
                sounds.FirstFrameShown();
                string soundLine = $"sound work before the first frame {sounds.MainThreadMs:0.0} ms on the main thread; clips {(sounds.IsReady ? "ready from the " + sounds.Source : "still loading in the background")}";
                Engine.Log.Info($"Sounds: {soundLine}.");
                if (startup != null)
                {
                    startup.Step("first game frame");
                    startup.Print(Console.Error);
                    Console.Error.WriteLine($"startup: {soundLine}");
                }
                // With the game on screen, compile the fight's code on another core before the player asks for it.
                if (stats == null)
                {
                    _ = GameWarmup.Start(sounds);
                }
            }

            if (o.Screenshot != null && frame >= o.Frames)
            {
                shotSaved = TrySaveScreenshot(o.Screenshot);
                break;
            }
        }
        host.Quit();
        if (interactive)
        {
            window.Current().Save(dataDir);
        }
        // GPU resources go before the window that owns them.
        renderer.Dispose();
        audio?.Dispose();
        Raylib.CloseWindow();
        return shotSaved ? 0 : 1;
    }

    /// <summary>Save the last frame; a write that fails is said on stderr (the run then exits with 1).</summary>
    internal static bool TrySaveScreenshot(string path)
    {
        try
        {
            SaveScreenshot(path);
            return true;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"Could not write the screenshot to {Path.GetFullPath(path)}: {e.Message}");
            return false;
        }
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
        // A touch on a touch screen is the same primary pointer as the left mouse button. The back key comes from the
        // keys (one back per press), never from here.
        bool touch = Raylib.GetTouchPointCount() > 0;
        bool held = touch || Raylib.IsMouseButtonDown(MouseButton.Left);
        var pos = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        return new PointerSnapshot(held, pos, false, Raylib.GetMouseWheelMove());
    }

    internal static bool AdShowing(Scene scene) => scene.GetService<IFullScreenAdView>() is { IsShowing: true };

    private static bool MouseUsed() =>
        Raylib.GetMouseDelta() != Vector2.Zero || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.GetTouchPointCount() > 0
        || Raylib.GetMouseWheelMove() != 0f;

    /// <summary>The game's icon on the window and the taskbar; the file ships beside the executable.</summary>
    private static void SetIcon()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Assets", "icon.png");
        if (!File.Exists(path))
        {
            Log.Warning($"The window icon {path} is missing.");
            return;
        }
        var icon = Raylib.LoadImage(path);
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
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
