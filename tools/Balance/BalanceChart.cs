/*
 * Draws the per-stage averages of a BalanceReport into one PNG. Save projects the stages into
 * arrays that share one x array, ties each series to one of three y axes, and then fixes the axis
 * limits before writing the file. It only reads the report, which must already be built.
 */
using ScottPlot;

namespace Balance;

/// <summary>
/// The report's chart per stage: win rate and first-try share on the left axis, gold on hand and the cheaper unit's
/// price on the right, deck strength on an axis of its own; the legend sits below the plot, clear of the bars.
/// </summary>
public static class BalanceChart
{
    public static void Save(BalanceReport report, string path, int width = 1400, int height = 800)
    {
        var stages = report.Stages;
        double[] xs = stages.Select(s => (double)s.Stage).ToArray();

        var plot = new Plot();
        plot.Title("Balance per stage");
        plot.XLabel("Stage");
        plot.YLabel("Win rate / first try (%)");
        plot.Axes.Right.Label.Text = "Gold before the stage / cheaper unit price";
        var strengthAxis = plot.Axes.AddRightAxis();
        strengthAxis.LabelText = "Deck strength (Σ 2^(level-1))";

        // With no stages, Max and xs[0] below would throw; skipping the block still saves a
        // titled, empty chart.
        if (xs.Length > 0)
        {
            var bars = plot.Add.Bars(xs, stages.Select(s => s.WinRate * 100).ToArray());
            bars.LegendText = "Win rate per fight (%)";
            bars.Color = Colors.SteelBlue.WithAlpha(0.5);

            var first = plot.Add.Scatter(xs, stages.Select(s => s.FirstTryRate * 100).ToArray());
            first.LegendText = "Won at the first try (%)";
            first.Color = Colors.Navy;
            first.LineWidth = 1;
            first.MarkerSize = 3;

            var gold = plot.Add.Scatter(xs, stages.Select(s => s.GoldBefore).ToArray());
            gold.LegendText = "Gold before the stage";
            gold.Color = Colors.DarkGoldenRod;
            gold.LineWidth = 2;
            gold.MarkerSize = 0;
            // A series belongs to the left axis unless moved; gold amounts would run off its
            // percent scale.
            gold.Axes.YAxis = plot.Axes.Right;

            var price = plot.Add.Scatter(xs, stages.Select(s => s.PriceBefore).ToArray());
            price.LegendText = "Cheaper unit price";
            price.Color = Colors.Green;
            price.LineWidth = 2;
            price.MarkerSize = 0;
            price.LinePattern = LinePattern.Dashed;
            price.Axes.YAxis = plot.Axes.Right;

            var strength = plot.Add.Scatter(xs, stages.Select(s => s.DeckStrength).ToArray());
            strength.LegendText = "Deck strength";
            strength.Color = Colors.Crimson;
            strength.LineWidth = 2;
            strength.MarkerSize = 0;
            strength.Axes.YAxis = strengthAxis;

            // The floor of 1 keeps the axis range from collapsing when all values are zero. The
            // factor leaves 5% headroom: a peak of 2000 gives a limit of 2100.
            double maxGold = Math.Max(1, stages.Max(s => Math.Max(s.GoldBefore, s.PriceBefore)));
            plot.Axes.SetLimitsY(0, maxGold * 1.05, plot.Axes.Right);
            plot.Axes.SetLimitsY(0, Math.Max(1, stages.Max(s => s.DeckStrength)) * 1.05, strengthAxis);
            // Half a stage of margin keeps the outer bars whole. The first and last elements serve
            // as the extremes because Build delivers stages in ascending order.
            plot.Axes.SetLimitsX(xs[0] - 0.5, xs[^1] + 0.5);
        }
        plot.Axes.SetLimitsY(0, 105, plot.Axes.Left);
        plot.ShowLegend(Edge.Bottom);
        plot.SavePng(path, width, height);
    }
}
