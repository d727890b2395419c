namespace Desktop.Tests;

public class WindowSmokeTests
{
    [WindowFact(DisplayName = "The window opens, plays the requested frames and saves a real PNG of itself")]
    public void ScreenshotIsARealPng()
    {
        string dir = Directory.CreateTempSubdirectory("orvel-shot").FullName;
        string png = Path.Combine(dir, "frame.png");
        var (code, _, err) = DesktopRunner.Run(TimeSpan.FromMinutes(2),
            "--screenshot", png, "--frames", "30", "--data-dir", Path.Combine(dir, "data"), "--seed", "1");
        Assert.True(code == 0, err);
        var bytes = File.ReadAllBytes(png);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // IHDR width and height, big-endian, right after the signature and chunk header.
        int width = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
        int height = (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23];
        Assert.Equal((540, 960), (width, height));
    }
}
