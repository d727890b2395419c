/*
 * Turns command-line options into a balance report and an exit code. Parse fills a BalanceOptions,
 * which Run uses to check the tables, play the bot runs and build the report. Write then saves the
 * three files and picks the exit code. The tuner takes the same options and calls Write for its
 * own reports, so a change to either reaches both commands.
 */
using System.Globalization;

namespace Balance;

/// <summary>Options of the balance tool.</summary>
public sealed class BalanceOptions
{
    public int Stages = BalanceVerb.DefaultStages;
    public int Runs = 16;
    public string Out = "balance-report";
    public string? Tables;
    /// <summary>
    /// One run per logical processor unless --parallel says otherwise.
    /// </summary>
    public int Parallel = Environment.ProcessorCount;

    /// <summary>Tuning only: rounds of measure-and-adjust.</summary>
    public int Rounds = 12;

    /// <summary>Tuning only: skip the rounds and run the finishing pass on the table as it is.</summary>
    public bool FinishOnly;

    /// <summary>
    /// Starts from the defaults and overwrites them from left to right, so "--runs 4 --runs 8"
    /// leaves 8. An unknown word throws instead of being skipped.
    /// </summary>
    public static BalanceOptions Parse(ReadOnlySpan<string> args)
    {
        var o = new BalanceOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--stages":
                    o.Stages = Desktop.Options.PositiveInt(a, Value(args, ref i));
                    break;
                case "--runs":
                    o.Runs = Desktop.Options.PositiveInt(a, Value(args, ref i));
                    break;
                case "--out":
                    o.Out = Value(args, ref i);
                    break;
                case "--tables":
                    o.Tables = Value(args, ref i);
                    break;
                case "--parallel":
                    o.Parallel = Desktop.Options.PositiveInt(a, Value(args, ref i));
                    break;
                case "--finish":
                    o.FinishOnly = true;
                    break;
                case "--rounds":
                    o.Rounds = Desktop.Options.PositiveInt(a, Value(args, ref i));
                    break;
                default:
                    throw new Desktop.UsageException($"Unknown option '{a}'.");
            }
        }
        return o;
    }

    /// <summary>
    /// Moves the caller's index onto the value, so the loop's own step lands on the next option:
    /// for "--runs 32" at index 0 it returns "32" and leaves 1. Whatever follows is taken as the
    /// value, even another option's name.
    /// </summary>
    private static string Value(ReadOnlySpan<string> all, ref int index)
    {
        if (index + 1 >= all.Length)
        {
            throw new Desktop.UsageException($"{all[index]} needs a value.");
        }
        index++;
        return all[index];
    }
}

/// <summary>The balance report: bot runs in parallel, then report.md, report.json and balance.png in the output folder.</summary>
public static class BalanceVerb
{
    public const string ReportFile = "report.md";
    public const string JsonFile = "report.json";
    public const string ChartFile = "balance.png";
    public const int DefaultStages = 200;

    public static int Run(BalanceOptions o, BalanceRunner? runner = null)
    {
        // Checked before the output folder is made, so bad tables leave nothing behind.
        if (o.Tables != null && !Desktop.Verbs.CheckTables(o.Tables))
        {
            return 1;
        }
        Directory.CreateDirectory(o.Out);
        // The bar needs a terminal; with redirected errors each finished run gets a line.
        runner ??= BalanceRunner.InProcess(Console.Error, progressInPlace: !Console.IsErrorRedirected);
        // A runner that comes with its own tables keeps them.
        runner.Tables ??= o.Tables;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Balance: {o.Runs} runs of {o.Stages} stages, {Math.Min(o.Runs, o.Parallel)} at a time{(o.Tables != null ? ", tables in " + o.Tables : "")}."));
        // Progress goes to the error stream, as do the messages here.
        var runs = runner.Run(o.Runs, o.Stages, o.Parallel);
        return Write(BalanceReport.Build(runs, o.Stages), o.Out);
    }

    /// <summary>Write the report, its JSON and its chart; exit 1 when a run got stuck or failed, so a broken balance is not a success.</summary>
    public static int Write(BalanceReport report, string outDir)
    {
        Directory.CreateDirectory(outDir);
        string md = Path.Combine(outDir, ReportFile);
        string json = Path.Combine(outDir, JsonFile);
        string png = Path.Combine(outDir, ChartFile);
        BalanceChart.Save(report, png);
        // Gets the bare file name, since the chart is saved in the same folder as the report.
        File.WriteAllText(md, report.ToMarkdown(ChartFile));
        File.WriteAllText(json, report.ToJson());
        Console.Error.WriteLine($"Balance report: {md}, {json} and {png}.");
        // A run both stuck and incomplete counts once. Being blocked does not count by itself
        // here, though Tuner.Misses does list it.
        int bad = report.Runs.Count(r => r.Stuck || !r.Completed);
        if (bad > 0)
        {
            Console.Error.WriteLine($"{bad} of {report.Runs.Count} runs did not finish; see the report.");
            return 1;
        }
        return 0;
    }
}
