using Raylib_cs;

namespace Desktop;

/// <summary>
/// What the window shows while the game loads: the title and a progress bar in raylib's built-in font, drawn right after
/// the window opens and again after each start-up step, so the window is never a black hole.
/// </summary>
public static class LoadingScreen
{
    private static readonly Color Top = new(46, 92, 160, 255);
    private static readonly Color Bottom = new(22, 36, 70, 255);
    private static readonly Color Track = new(0, 0, 0, 90);
    private static readonly Color Fill = new(255, 194, 58, 255);

    public static void Draw(string title, float progress)
    {
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Bottom);
        Raylib.DrawRectangleGradientV(0, 0, w, h, Top, Bottom);
        int size = Math.Max(20, w / 14);
        int tw = Raylib.MeasureText(title, size);
        Raylib.DrawText(title, (w - tw) / 2, h * 2 / 5, size, Color.White);
        int barW = w * 3 / 5;
        int barH = Math.Max(8, h / 80);
        int x = (w - barW) / 2;
        int y = h * 2 / 5 + size * 2;
        Raylib.DrawRectangle(x, y, barW, barH, Track);
        Raylib.DrawRectangle(x, y, (int)(barW * Math.Clamp(progress, 0f, 1f)), barH, Fill);
        const string loading = "Loading...";
        int small = Math.Max(14, size / 2);
        Raylib.DrawText(loading, (w - Raylib.MeasureText(loading, small)) / 2, y + barH + small, small, new Color(255, 255, 255, 200));
        Raylib.EndDrawing();
    }
}
