using Tests.Shared;

namespace Desktop.Tests;

/// <summary>The host keeps its state in its objects too, so games and their renderers run side by side.</summary>
public class NoProcessStateTests
{
    [Fact(DisplayName = "No static field of the desktop host holds state that a run changes")]
    public void NoWritableStatics()
    {
        var offenders = ProcessStateScan.Find(typeof(Desktop.Rendering.SceneRenderer).Assembly);
        Assert.True(offenders.Count == 0, "Process-wide state:\n" + string.Join("\n", offenders));
    }
}
