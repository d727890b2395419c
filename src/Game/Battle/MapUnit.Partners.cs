namespace Orvel28;

// While a unit is dragged, the units it could merge with carry a mark, so the player sees where a drop would merge.
public sealed partial class MapUnit
{
    private readonly List<CharUnit> _mergePartners = new(15);

    /// <summary>The ally units marked as merge partners of the dragged unit; empty when nothing is dragged.</summary>
    public IReadOnlyList<CharUnit> MergePartnerList => _mergePartners;

    /// <summary>True when dropping <paramref name="dragged"/> on <paramref name="other"/> would merge the two.</summary>
    public bool IsMergePartner(CharUnit dragged, CharUnit? other)
    {
        if (other == null || other == dragged || !other.IsAlly || !dragged.IsAlly || other.IsDragon != dragged.IsDragon
            || other.Level != dragged.Level)
        {
            return false;
        }
        var data = GameDataManager.Instance;
        int final = dragged.IsDragon ? data?.DragonFinalLevel ?? 0 : data?.ArcherFinalLevel ?? 0;
        return dragged.Level < final;
    }

    /// <summary>Mark every ally unit that <paramref name="dragged"/> could merge with, and only those; none clears the marks.</summary>
    public void SetMergePartnerMarks(CharUnit? dragged)
    {
        for (int i = 0; i < _mergePartners.Count; i++)
        {
            _mergePartners[i].SetMergeMark(false);
        }
        _mergePartners.Clear();
        if (dragged == null)
        {
            return;
        }
        for (var slot = ePosType.R1C1; slot <= ePosType.R3C5; slot++)
        {
            var u = GetAllyUnitOnDeck(slot);
            if (u != null && IsMergePartner(dragged, u))
            {
                _mergePartners.Add(u);
                u.SetMergeMark(true);
            }
        }
    }
}
