/*
 * Checks that OrvelVibration passes calls to whichever vibrator is installed, and that the game's
 * own setting gates them. The vibrator is static state shared by all scenes, so a test installs
 * its ScriptedVibrator after creating the host, which would otherwise replace it. The recorded
 * call list then shows what got through and in which order.
 */
using Engine;
using Orvel28;
using OrvelLab;

namespace Game.Tests.Audio;

public class VibrationTests
{
    [Fact(DisplayName = "Vibration calls reach the active vibrator in order, and a new scene starts silent")]
    public void CallsReachTheVibrator()
    {
        using var host = new GameHost();
        var vibrator = new ScriptedVibrator();
        OrvelVibration.Vibrator = vibrator;
        OrvelVibration.Vibrate(300);
        OrvelVibration.Vibrate(new long[] { 0, 100, 50, 100 }, -1);
        OrvelVibration.Cancel();
        Assert.True(OrvelVibration.HasVibrator());
        Assert.Equal(new[] { "vibrate 300", "pattern 0,100,50,100 repeat -1", "cancel" }, vibrator.Calls);

        using var next = new GameHost();
        Assert.IsType<NullVibrator>(OrvelVibration.Vibrator);
    }

    [Fact(DisplayName = "With vibration switched off nothing reaches the vibrator, but leaving the game still cancels")]
    public void SwitchedOffStillCancelsOnLeave()
    {
        // A stored 1 means vibration is off, matching IsVibrateOff below.
        using var game = new GameFixture(seedStore: s => s.SetInt(GameDataManager.PfKeyVibrate, 1));
        var vibrator = new ScriptedVibrator();
        OrvelVibration.Vibrator = vibrator;
        game.Main.RunVibration(1000);
        Assert.Empty(vibrator.Calls);
        game.Host.Pause(true);
        game.Host.Focus(false);
        // Pausing and losing focus each send their own cancel, hence two entries.
        Assert.Equal(new[] { "cancel", "cancel" }, vibrator.Calls);

        game.Data.IsVibrateOff = false;
        game.Main.RunVibration(300);
        Assert.Equal("vibrate 300", vibrator.Calls[^1]);
    }
}
