using Engine;
using Orvel28;
using Tests.Shared;

namespace Game.Tests.Core;

/// <summary>Everything a game changes lives in its scene, so that two games run side by side in one process.</summary>
public class NoProcessStateTests
{
    public static TheoryData<string> Assemblies => new() { "Engine", "Game" };

    [Theory(DisplayName = "No static field of the engine or the game holds state that a game changes")]
    [MemberData(nameof(Assemblies))]
    public void NoWritableStatics(string assemblyName)
    {
        var assembly = assemblyName == "Engine" ? typeof(Scene).Assembly : typeof(GameApp).Assembly;
        var offenders = ProcessStateScan.Find(assembly);
        Assert.True(offenders.Count == 0, "Process-wide state outside the scene:\n" + string.Join("\n", offenders));
    }
}
