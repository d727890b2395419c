namespace Orvel28;

/// <summary>
/// The words the interface shows beyond its fixed labels: lesson captions, notices, the boss banner and the region
/// names. Content, like the layout: the screens look a text up here and show it, they never spell it themselves.
/// </summary>
public sealed class GameTexts
{
    /// <summary>A rewarded advertisement was asked for and none could be shown.</summary>
    public string NoVideo = "No video available";

    /// <summary>A buy button was pressed with every slot of the deck taken.</summary>
    public string DeckFull = "Deck full: merge to make room";

    /// <summary>Caption of each lesson step, keyed by lesson and stored step; the gold dragon lesson has step 0.</summary>
    public Dictionary<(eTutorialType Lesson, int Step), string> LessonCaptions = new()
    {
        [(eTutorialType.Fight, 1)] = "A test fight: you can't win this one yet. Tap FIGHT to see your enemy!",
        [(eTutorialType.Spawn, 1)] = "One dragon is not enough. Buy a warrior: it shoots from afar.",
        [(eTutorialType.Spawn, 2)] = "Drag a unit to any empty tile to set up your line.",
        [(eTutorialType.Spawn, 3)] = "Ready! Tap FIGHT to win this time.",
        [(eTutorialType.Merge, 1)] = "Buy a second dragon: two equal units merge into a stronger one.",
        [(eTutorialType.Merge, 2)] = "Drag one dragon onto the other to merge them.",
        [(eTutorialType.Merge, 3)] = "A level 2 dragon! Tap FIGHT and try it out.",
        [(eTutorialType.GoldDragon, 0)] = "Tap the gold dragon for bonus gold!",
    };

    /// <summary>The banner at the start of a boss stage: its title and the line under it ({0} the reward on a win).</summary>
    public string BossTitle = "BOSS";
    public string BossReward = "x10 reward: {0} gold";

    /// <summary>Line above a region's name when the player enters it.</summary>
    public string NewRegion = "NEW REGION";

    /// <summary>Region names in theme order (theme 1 first).</summary>
    public List<string> RegionNames = new()
    {
        "Meadow", "Desert", "Snowfield", "Volcano", "Swamp", "Crystal Cave", "Night",
    };

    /// <summary>The caption of a lesson step, or null when the step has none.</summary>
    public string? LessonCaption(eTutorialType lesson, int step) =>
        LessonCaptions.TryGetValue((lesson, step), out var s) ? s : null;

    /// <summary>The name of a theme (1-based); empty for a theme without one.</summary>
    public string RegionName(int theme) => theme >= 1 && theme <= RegionNames.Count ? RegionNames[theme - 1] : "";
}
