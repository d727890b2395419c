using Orvel28;

namespace Desktop;

/// <summary>The headless verbs. Each returns the process exit code.</summary>
public static partial class Verbs
{
    /// <summary>Check the tables of <paramref name="dir"/> (the shipped ones when null): faults on stdout as file:line:column, exit 1 on any.</summary>
    public static int TablesLint(string? dir)
    {
        string folder = dir ?? GameContentPaths.TablesFolder;
        if (!Directory.Exists(folder))
        {
            Console.Out.WriteLine($"{folder}:1:1: the table folder does not exist");
            return 1;
        }
        var faults = TableLint.Check(folder);
        foreach (var f in faults)
        {
            Console.Out.WriteLine(f.ToString());
        }
        Console.Out.WriteLine(faults.Count == 0
            ? $"Tables in {folder}: no faults."
            : $"Tables in {folder}: {faults.Count} fault{(faults.Count == 1 ? "" : "s")}.");
        return faults.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// The checks of <c>tables lint DIR</c> before a run plays the tables of <paramref name="dir"/>: faults go to stderr as
    /// file:line:column and the run stops; false then.
    /// </summary>
    public static bool CheckTables(string dir)
    {
        if (!Directory.Exists(dir))
        {
            Console.Error.WriteLine($"{dir}:1:1: the table folder does not exist");
            return false;
        }
        var faults = TableLint.Check(dir);
        foreach (var f in faults)
        {
            Console.Error.WriteLine(f.ToString());
        }
        if (faults.Count > 0)
        {
            Console.Error.WriteLine($"Tables in {dir}: {faults.Count} fault{(faults.Count == 1 ? "" : "s")}; nothing was played.");
        }
        return faults.Count == 0;
    }
}
