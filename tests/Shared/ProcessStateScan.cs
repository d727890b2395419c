using System.Reflection;

namespace Tests.Shared;

/// <summary>
/// Finds process-wide state in an assembly: static fields written after start-up, or holding a collection that grows.
/// Constants, readonly tables, caches of facts about types (concurrent dictionaries) and thread-static slots (the
/// active scene, scratch lists) are not state.
/// </summary>
internal static class ProcessStateScan
{
    // The log is the process's output, like standard error: its sinks are the host's log file and the tests' captures.
    private static readonly HashSet<string> s_allowed = new() { "Engine.Log.s_sinks" };

    private static readonly Type[] s_growingCollections =
    {
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
        typeof(SortedDictionary<,>), typeof(SortedList<,>), typeof(LinkedList<>),
    };

    public static List<string> Find(Assembly assembly)
    {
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
        return offenders;
    }
}
