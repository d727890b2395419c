/*
 * Entry point of the tool: strips the command word, parses the rest and hands it to the tuner or
 * the report. Without a command word it makes the report. The result of either becomes the exit
 * code.
 */
using Balance;

// Help wins wherever it stands, before any option is parsed.
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.Out.WriteLine(Usage.Text);
    return 0;
}
try
{
    var rest = args.AsSpan();
    if (rest.Length > 0 && rest[0] == "balance")
    {
        rest = rest[1..];
    }
    if (rest.Length > 0 && rest[0] == "tune")
    {
        return Tuner.Run(BalanceOptions.Parse(rest[1..]));
    }
    return BalanceVerb.Run(BalanceOptions.Parse(rest));
}
catch (OrvelLab.TableDataException e)
{
    // Bad table data ends with 1, like a failed report.
    Console.Error.WriteLine(e.Message);
    return 1;
}
catch (Desktop.UsageException e)
{
    // A mistyped command line gets its own code, 2.
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(Usage.Text);
    return 2;
}

internal static class Usage
{
    public const string Text = """
        Usage (dotnet run -c Release --project tools/Balance -- ...):
          [balance] [--stages N] [--runs R] [--out DIR] [--tables DIR] [--parallel P]
                        R bot runs of N stages (default 16 of 200) and a report: report.md, report.json, balance.png
          tune [--tables DIR] [--stages N] [--runs R] [--rounds K] [--out DIR] [--parallel P]
                        regenerate the stage table: measure, adjust, repeat; writes Stage.tsv and the report into DIR
        """;
}
