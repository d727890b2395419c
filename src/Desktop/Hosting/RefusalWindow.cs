using Raylib_cs;

namespace Desktop;

/// <summary>
/// A window that only says why the game cannot start (another game holds the data folder) and closes on a click, a key
/// or after a while. A player who started the game from a menu never sees standard error. It touches no file but the
/// screenshot, when one is asked for.
/// </summary>
public static class RefusalWindow
{
    private const double ShowSeconds = 20;

    public static void Show(string message, Options o)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Math.Min(o.Width, WindowEdges.MaxCreateSide), Math.Min(o.Height, WindowEdges.MaxCreateSide), "Dragon Merge Defence");
        if (!Raylib.IsWindowReady())
        {
            return;
        }
        WindowEdges.FitToScreen(o.Width, o.Height);
        Raylib.SetTargetFPS(30);
        double start = Raylib.GetTime();
        int frame = 0;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 28, 44, 255));
            DrawWrapped(message + "\n\nThis window closes on a click.", Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.EndDrawing();
            frame++;
            if (o.Screenshot != null)
            {
                if (frame >= Math.Min(o.Frames, 10))
                {
                    WindowHost.TrySaveScreenshot(o.Screenshot);
                    break;
                }
                continue;
            }
            if (frame > 5 && (Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.GetKeyPressed() != 0
                || Raylib.GetTime() - start > ShowSeconds))
            {
                break;
            }
        }
        Raylib.CloseWindow();
    }

    private static void DrawWrapped(string text, int width, int height)
    {
        int margin = width / 12;
        int size = Math.Max(14, width / 24);
        // The longest word (a folder path) sets the largest size that fits.
        foreach (var word in text.Split(' ', '\n'))
        {
            while (size > 10 && Raylib.MeasureText(word, size) > width - 2 * margin)
            {
                size--;
            }
        }
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            string line = "";
            foreach (var word in paragraph.Split(' '))
            {
                string next = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureText(next, size) > width - 2 * margin)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = next;
                }
            }
            lines.Add(line);
        }
        int lineH = (int)(size * 1.4f);
        int y = (height - lines.Count * lineH) / 2;
        foreach (var l in lines)
        {
            Raylib.DrawText(l, margin, y, size, new Color(240, 236, 220, 255));
            y += lineH;
        }
    }
}
