using Engine;

namespace Orvel28;

/// <summary>
/// Tells the player on the main screen what happened to their saved game when it was opened (restored from a backup,
/// copied, not being saved), in addition to the log line the store wrote.
/// </summary>
public sealed class SaveNotices : Component
{
    /// <summary>Long enough to read a folder name.</summary>
    public const float Seconds = 9f;

    protected override void OnStart()
    {
        var ui = GameUIManager.Instance;
        if (ui == null)
        {
            return;
        }
        foreach (var notice in GameObject.Scene!.Prefs.Notices)
        {
            ui.ShowNotice(notice.Message, Seconds);
        }
    }
}
