/*
 * Draws the per-stage figures of a balance report into a single PNG, with bars for win rate and
 * lines for gold and deck strength.
 */
using ScottPlot;

namespace Desktop.Balance;

/// <summary>The report's chart: win rate on the left axis, gold and deck strength on the right, per stage.</summary>
public static class BalanceChart
{
    public static void Save(BalanceReport report, string path, int width = 1200, int height = 700)
    {
        var stages = report.Stages;
        double[] xs = stages.Select(s => (double)s.Stage).ToArray();
        // WinRate is a fraction from 0 to 1, so 3 wins in 4 fights is drawn as a bar of 75.
        double[] win = stages.Select(s => s.WinRate * 100).ToArray();
        double[] gold = stages.Select(s => s.GoldBefore).ToArray();
        double[] strength = stages.Select(s => s.DeckStrength).ToArray();

        var plot = new Plot();
        plot.Title("Balance: win rate, gold and deck strength per stage");
        plot.XLabel("Stage");
        plot.YLabel("Win rate (%)");
        plot.Axes.Right.Label.Text = "Gold before the stage / deck strength";

        // A report without stages still produces an image with title and axes, just no series.
        if (xs.Length > 0)
        {
            var bars = plot.Add.Bars(xs, win);
            bars.LegendText = "Win rate (%)";
            bars.Color = Colors.SteelBlue.WithAlpha(0.55);

            var g = plot.Add.Scatter(xs, gold);
            g.LegendText = "Gold before the stage";
            g.Color = Colors.DarkGoldenRod;
            g.LineWidth = 2;
            g.Axes.YAxis = plot.Axes.Right;

            var d = plot.Add.Scatter(xs, strength);
            d.LegendText = "Deck strength (Σ 2^(level-1))";
            d.Color = Colors.Crimson;
            d.LineWidth = 2;
            d.Axes.YAxis = plot.Axes.Right;
        }
        // Fixing the left axis at 0 to 105 keeps charts comparable between reports and leaves a
        // little room above a 100% bar.
        plot.Axes.SetLimitsY(0, 105, plot.Axes.Left);
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(path, width, height);
    }
}
