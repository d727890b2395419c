namespace Desktop;

/// <summary>The headless verbs. Each returns the process exit code.</summary>
public static partial class Verbs
{
    public static int Headless(Options o)
    {
        Console.Error.WriteLine("The player bot is not available yet.");
        return 1;
    }

    public static int TablesLint(string? dir)
    {
        Console.Error.WriteLine("The table lint is not available yet.");
        return 1;
    }

    public static int Balance(Options o)
    {
        Console.Error.WriteLine("The balance report is not available yet.");
        return 1;
    }
}
