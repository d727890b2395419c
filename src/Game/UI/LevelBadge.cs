using Engine;
using Engine.UI;

namespace Orvel28;

/// <summary>
/// A unit's level as a number on a round plate coloured by level, the same on the field, in the card book and in the
/// card popup. On the field it can also carry the mark of a merge partner while another unit is dragged.
/// </summary>
public sealed class LevelBadge : Component
{
    public Image? ImgBadge;
    public Text? TxtLevel;

    /// <summary>The ring shown around the badge of a unit the dragged one could merge with; optional.</summary>
    public GameObject? GoMark;

    // One colour per level, so that equal levels match at a glance; levels past the list keep its last colour.
    private static readonly Color[] s_levelColors =
    {
        Color.FromBytes(128, 140, 156),
        Color.FromBytes(70, 178, 84),
        Color.FromBytes(46, 140, 230),
        Color.FromBytes(142, 84, 226),
        Color.FromBytes(236, 142, 30),
        Color.FromBytes(226, 60, 60),
        Color.FromBytes(222, 64, 170),
        Color.FromBytes(24, 170, 170),
        Color.FromBytes(200, 150, 20),
        Color.FromBytes(40, 44, 60),
        Color.FromBytes(180, 24, 110),
    };

    // Level texts made once: the badge is set whenever a unit is placed.
    private static readonly string[] s_levelTexts = BuildTexts();

    public int Level { get; private set; }

    public bool IsMarked => GoMark != null && GoMark.ActiveSelf;

    public static Color ColorOf(int level) => s_levelColors[Math.Clamp(level, 1, s_levelColors.Length) - 1];

    public void Set(int level)
    {
        Level = level;
        if (TxtLevel != null)
        {
            TxtLevel.Content = level >= 0 && level < s_levelTexts.Length ? s_levelTexts[level] : level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (ImgBadge != null)
        {
            ImgBadge.Color = ColorOf(level);
        }
    }

    public void SetMarked(bool marked)
    {
        if (GoMark != null && GoMark.ActiveSelf != marked)
        {
            GoMark.SetActive(marked);
        }
    }

    private static string[] BuildTexts()
    {
        var texts = new string[32];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return texts;
    }
}
