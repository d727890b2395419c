using System.Numerics;
using Engine;
using Engine.UI;
using Orvel28;

namespace Game.Tests.Battle;

/// <summary>Health bars of units that stand close together stay apart and readable.</summary>
public class OverheadLayoutTests
{
    private static readonly Vector2 Plate = new(0.7f, 0.3f);
    private const float Gap = 0.04f;
    private const float Side = 0.06f;

    private static Vector3[] Stack(params (float X, float Y)[] anchors)
    {
        var at = anchors.Select(a => new Vector3(a.X, a.Y, 0f)).ToArray();
        OverheadLayout.Stack(at, new int[at.Length], Plate, Gap, Side);
        return at;
    }

    private static bool Overlap(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) < Plate.X - Side && MathF.Abs(a.Y - b.Y) < Plate.Y + Gap - 1e-4f;

    [Theory(DisplayName = "Stacking lifts only bars that would cover another, from the lowest up, and never moves them sideways")]
    // Apart, or side by side touching less than the tolerance: nothing moves.
    [InlineData(new[] { 0f, 0f, 2f, 0f }, new[] { 0f, 0f, 2f, 0f })]
    [InlineData(new[] { 0f, 0f, 0.66f, 0f }, new[] { 0f, 0f, 0.66f, 0f })]
    // Same point: the second in list order rises one plate and a gap.
    [InlineData(new[] { 0f, 0f, 0f, 0f }, new[] { 0f, 0f, 0f, 0.34f })]
    // The higher bar rises, the lower one keeps its place, whatever the list order.
    [InlineData(new[] { 0.2f, 0.1f, 0f, 0f }, new[] { 0.2f, 0.34f, 0f, 0f })]
    // A heap of three becomes a column.
    [InlineData(new[] { 0f, 0f, 0.1f, 0.05f, -0.1f, 0.1f }, new[] { 0f, 0f, 0.1f, 0.34f, -0.1f, 0.68f })]
    // A bar lifted by one neighbour is then lifted clear of the next one too.
    [InlineData(new[] { 0f, 0f, 0.5f, 0.3f, 0.25f, 0.2f }, new[] { 0f, 0f, 0.5f, 0.68f, 0.25f, 0.34f })]
    public void Stacks(float[] anchors, float[] expected)
    {
        var input = new (float, float)[anchors.Length / 2];
        for (int i = 0; i < input.Length; i++)
        {
            input[i] = (anchors[2 * i], anchors[2 * i + 1]);
        }
        var at = Stack(input);
        for (int i = 0; i < at.Length; i++)
        {
            Assert.Equal(expected[2 * i], at[i].X, 4);
            Assert.Equal(expected[2 * i + 1], at[i].Y, 4);
        }
        for (int i = 0; i < at.Length; i++)
        {
            for (int j = i + 1; j < at.Length; j++)
            {
                Assert.False(Overlap(at[i], at[j]), $"bars {i} and {j} overlap");
            }
        }
    }

    [Fact(DisplayName = "On the field, units heaped on one spot show their bars one above the other, and a unit alone keeps its bar at its head")]
    public void HeapOnTheField()
    {
        using var game = BattleScenarioTests.Veteran(2, (ePosType.R1C2, "D3"), (ePosType.R1C3, "D3"), (ePosType.R1C4, "A3"), (ePosType.R3C1, "A1"));
        game.Step(3);
        var heap = new[] { ePosType.R1C2, ePosType.R1C3, ePosType.R1C4 }.Select(s => game.Map.GetAllyUnitOnDeck(s)!).ToArray();
        var spot = GameConfig.GetDeckPosition(ePosType.R1C3, true) + new Vector3(0f, 0f, 2f);
        foreach (var u in heap)
        {
            u.Transform.Position = spot;
        }
        game.Step();
        var layout = GameUIManager.Instance!.HudLayout!;
        var bars = heap.Select(u => u.Bar!.Transform.Position).ToArray();
        for (int i = 0; i < bars.Length; i++)
        {
            for (int j = i + 1; j < bars.Length; j++)
            {
                Assert.True(MathF.Abs(bars[i].Y - bars[j].Y) >= layout.PlateSize.Y, "two bars of the heap overlap");
            }
        }
        var lone = game.Map.GetAllyUnitOnDeck(ePosType.R3C1)!;
        Assert.Equal(lone.Bar!.GetAnchor(), lone.Bar.Transform.Position);
        // The lowest bar of the heap stays on its unit.
        Assert.Contains(heap, u => u.Bar!.Transform.Position == u.Bar.GetAnchor());
    }
}
