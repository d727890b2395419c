namespace Desktop.Balance;

/// <summary>The balance verb: bot runs in parallel, then report.md and balance.png in the output folder.</summary>
public static class BalanceVerb
{
    public const string ReportFile = "report.md";
    public const string ChartFile = "balance.png";
    public const int DefaultStages = 30;

    public static int Run(Options o, BalanceRunner? runner = null)
    {
        int stages = o.Stages ?? DefaultStages;
        Directory.CreateDirectory(o.Out);
        runner ??= BalanceRunner.ForThisExecutable(Console.Error);
        Console.Error.WriteLine($"Balance: {o.Runs} runs of {stages} stages on {Math.Min(o.Runs, Environment.ProcessorCount)} cores.");
        var runs = runner.Run(o.Runs, stages, Environment.ProcessorCount);
        return Write(BalanceReport.Build(runs, stages), o.Out);
    }

    /// <summary>Write the report and its chart; exit 1 when a run got stuck or failed, so a broken balance is not a success.</summary>
    public static int Write(BalanceReport report, string outDir)
    {
        Directory.CreateDirectory(outDir);
        string md = Path.Combine(outDir, ReportFile);
        string png = Path.Combine(outDir, ChartFile);
        BalanceChart.Save(report, png);
        File.WriteAllText(md, report.ToMarkdown(ChartFile));
        Console.Error.WriteLine($"Balance report: {md} and {png}.");
        int bad = report.Runs.Count(r => r.Stuck || !r.Completed);
        if (bad > 0)
        {
            Console.Error.WriteLine($"{bad} of {report.Runs.Count} runs did not finish; see the report.");
            return 1;
        }
        return 0;
    }
}
