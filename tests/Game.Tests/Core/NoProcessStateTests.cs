using System.Reflection;
using Engine;
using Orvel28;

namespace Game.Tests.Core;

/// <summary>
/// Everything a game changes lives in its scene, so that two games run side by side in one process. No static field of
/// the engine or the game may be written after start-up, nor hold a collection that grows: only constants, readonly
/// tables, caches of facts about types and the thread-static active-scene slot.
/// </summary>
public class NoProcessStateTests
{
    // The log is the process's output, like standard error: its sinks are the host's log file and the tests' captures.
    private static readonly HashSet<string> s_allowed = new() { "Engine.Log.s_sinks" };

    private static readonly Type[] s_growingCollections =
    {
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
        typeof(SortedDictionary<,>), typeof(SortedList<,>), typeof(LinkedList<>),
    };

    public static TheoryData<string> Assemblies => new() { "Engine", "Game" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void No_writable_static_field(string assemblyName)
    {
        var assembly = assemblyName == "Engine" ? typeof(Scene).Assembly : typeof(GameApp).Assembly;
        var offenders = new List<string>();
        foreach (var type in assembly.GetTypes())
        {
            if (type.FullName!.Contains('<'))
            {
                // The compiler's own lambda and delegate caches.
                continue;
            }
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                string name = $"{type.FullName}.{f.Name}";
                if (f.IsLiteral || f.IsDefined(typeof(ThreadStaticAttribute), false) || s_allowed.Contains(name))
                {
                    continue;
                }
                if (!f.IsInitOnly)
                {
                    offenders.Add(name);
                }
                else if (f.FieldType.IsGenericType && Array.IndexOf(s_growingCollections, f.FieldType.GetGenericTypeDefinition()) >= 0)
                {
                    offenders.Add(name + " (a growing collection)");
                }
            }
        }
        Assert.True(offenders.Count == 0, "Process-wide state outside the scene:\n" + string.Join("\n", offenders));
    }
}
