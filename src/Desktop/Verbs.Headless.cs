namespace Desktop;

public static partial class Verbs
{
    public static int Headless(Options o)
    {
        Console.Error.WriteLine("The player bot is not available yet.");
        return 1;
    }
}
