namespace Desktop.Tests;

public class WindowPlacementTests
{
    private static readonly ScreenRect Left = new(0, 0, 1920, 1080);
    private static readonly ScreenRect Right = new(1920, 0, 2560, 1440);

    [Theory(DisplayName = "A remembered window is fitted to the monitors there are now")]
    // x, y, w, h -> x, y, w, h
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)] // where it was
    [InlineData(2200, 100, 540, 960, 2200, 100, 540, 960)] // on the second monitor
    [InlineData(5000, 300, 540, 960, 690, 60, 540, 960)] // its monitor is gone: centred on the first
    [InlineData(100, 50, 100, 100, 100, 50, 270, 480)] // never below the minimum
    [InlineData(0, 0, 3000, 3000, 0, 0, 1920, 1080)] // never larger than its monitor
    [InlineData(1700, 700, 540, 960, 1920, 480, 540, 960)] // across two monitors: pulled onto the one holding its centre
    [InlineData(-100, -50, 540, 960, 0, 0, 540, 960)] // title bar kept on the screen
    public void ClampsToMonitors(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var p = new WindowPlacement { X = x, Y = y, Width = w, Height = h, Fullscreen = true }.ClampTo(new[] { Left, Right });
        Assert.Equal((ex, ey, ew, eh, true), (p.X, p.Y, p.Width, p.Height, p.Fullscreen));
    }

    [Fact(DisplayName = "The placement survives a save and a load; a damaged file is ignored")]
    public void SavesAndLoads()
    {
        string dir = Directory.CreateTempSubdirectory("orvel-window").FullName;
        try
        {
            Assert.Null(WindowPlacement.Load(dir));
            new WindowPlacement { X = 10, Y = 20, Width = 600, Height = 900, Fullscreen = true }.Save(dir);
            var p = WindowPlacement.Load(dir)!;
            Assert.Equal((10, 20, 600, 900, true), (p.X, p.Y, p.Width, p.Height, p.Fullscreen));
            File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), "{ broken");
            Assert.Null(WindowPlacement.Load(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
