/*
 * Drags units with a scripted pointer and checks which others carry the merge mark during and
 * after the drag. Slot turns a deck slot into the pixel to press, and a PointerScript hands out
 * one pointer snapshot per frame until it is idle. The mark is checked in two places that must
 * agree: the map's MergePartnerList and the badge on each unit's bar.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Orvel28;

namespace Game.Tests.Battle;

/// <summary>While a unit is dragged, the units it could merge with wear a mark, and nothing else does.</summary>
public class MergePartnerTests
{
    private static Vector2 Slot(ePosType slot)
    {
        var p = Camera.Main!.WorldToScreenPoint(GameConfig.GetDeckPosition(slot, true));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The deck holds near misses as well as pairs: A3 and A1 share the kind of A2 but not its
    /// level, and D2 shares its level but not its kind. The two A11 match in both, so only the
    /// top-level rule keeps them unmarked.
    /// </summary>
    private static readonly (ePosType, string)[] Deck =
    {
        (ePosType.R3C3, "A2"), (ePosType.R3C1, "A2"), (ePosType.R1C5, "A2"), // the dragged archer and its two twins
        (ePosType.R2C2, "A3"), (ePosType.R2C3, "D2"), (ePosType.R1C1, "D2"), (ePosType.R2C5, "A1"),
        (ePosType.R3C5, "A11"), (ePosType.R2C4, "A11"), (ePosType.R1C3, "D11"),
    };

    [Theory(DisplayName = "Holding a unit marks exactly the units of its kind and level, none for a top-level unit; letting go clears them")]
    [InlineData(ePosType.R3C3, new[] { ePosType.R3C1, ePosType.R1C5 })]
    [InlineData(ePosType.R2C3, new[] { ePosType.R1C1 })]
    [InlineData(ePosType.R2C2, new ePosType[0])]
    [InlineData(ePosType.R3C5, new ePosType[0])]
    public void MarksExactlyThePartners(ePosType held, ePosType[] partners)
    {
        using var game = BattleScenarioTests.Veteran(2, Deck);
        game.Step(3);
        var map = game.Map;
        // R1C2 is empty in this deck, so the release merges nothing and the marks must go merely
        // because the unit was let go. The checks in Do run between the move and the release,
        // while the unit is still held.
        var script = new PointerScript().Press(Slot(held)).Wait(2).MoveTo(Slot(ePosType.R1C2), 10).Wait(2)
            .Do(() =>
            {
                // Both sides are sorted because the order of the partner list is not part of the
                // rule.
                var marked = map.MergePartnerList.Select(u => u.CurrPos).OrderBy(p => p).ToArray();
                Assert.Equal(partners.OrderBy(p => p).ToArray(), marked);
                // The badges say the same, on every unit of both sides.
                foreach (var u in map.CurrAllyList.Concat(map.CurrEnemyList))
                {
                    // Slot names are shared by both sides, so an enemy may have a CurrPos that is
                    // among the partners; IsAlly keeps it out of the expected marks.
                    Assert.Equal(u!.IsAlly && partners.Contains(u.CurrPos), u.Bar!.Badge!.IsMarked);
                    Assert.Equal(u.Level, u.Bar.Badge.Level);
                }
            })
            .Release().Wait(2);
        while (!script.IsIdle)
        {
            game.Host.Pointer = script.Next();
            game.Step();
        }
        Assert.Empty(map.MergePartnerList);
        Assert.All(map.CurrAllyList, u => Assert.False(u!.Bar!.Badge!.IsMarked));
    }

    [Fact(DisplayName = "A merge clears the marks, and the merged unit's badge shows its new level")]
    public void MergeClearsMarks()
    {
        // The third D4 is a partner during the drag but takes no part in the merge, so it shows
        // whether marks are cleared on units left behind.
        using var game = BattleScenarioTests.Veteran(2, (ePosType.R3C3, "D4"), (ePosType.R3C4, "D4"), (ePosType.R1C1, "D4"));
        game.Step(3);
        var script = new PointerScript().Drag(Slot(ePosType.R3C3), Slot(ePosType.R3C4), 10);
        while (!script.IsIdle)
        {
            game.Host.Pointer = script.Next();
            game.Step();
        }
        var merged = game.Map.GetAllyUnitOnDeck(ePosType.R3C4)!;
        Assert.Equal(5, merged.Bar!.Badge!.Level);
        Assert.Equal("5", merged.Bar.Badge.TxtLevel!.Content);
        Assert.Empty(game.Map.MergePartnerList);
        Assert.False(game.Map.GetAllyUnitOnDeck(ePosType.R1C1)!.Bar!.Badge!.IsMarked);
    }
}
