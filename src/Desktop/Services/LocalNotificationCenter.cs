/*
 * Keeps scheduled notifications in a list and a JSON file, and delivers them as log lines.
 * Initialize has to run before SendNotification: the constructor reads nothing, and a send
 * rewrites the file from Pending alone, dropping entries saved earlier. Due times are checked only
 * in Initialize, so an entry that falls due while the program runs waits for the next call. The
 * static helper at the end does the file writes here and for the games services.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using OrvelLab;

namespace Desktop.Services;

/// <summary>
/// Local notifications of the desktop build: scheduled ones are kept in a JSON file in the data folder; at start-up
/// those whose time has come are logged as delivered, and a cancelling initialise drops the rest.
/// </summary>
public sealed class LocalNotificationCenter : ILocalNotifications
{
    public const string FileName = "notifications.json";

    public sealed class Entry
    {
        public string Title { get; set; } = "";
        public string Text { get; set; } = "";
        public DateTime Due { get; set; }
        public string SmallIcon { get; set; } = "";
        public string LargeIcon { get; set; } = "";
        public string CustomData { get; set; } = "";
    }

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };
    private readonly string _path;
    private readonly Func<DateTime> _now;

    public LocalNotificationCenter(string path, Func<DateTime>? now = null)
    {
        _path = path;
        _now = now ?? (static () => Clock.Now);
    }

    public List<Entry> Pending { get; private set; } = new();

    public void Initialize(bool cancelPendingNotifications)
    {
        Pending = Read();
        var now = _now();
        // The predicate also does the logging, which works because RemoveAll tests each entry
        // once. An entry due exactly now counts as delivered, and all are compared with the same
        // moment.
        int delivered = Pending.RemoveAll(e =>
        {
            if (e.Due > now)
            {
                return false;
            }
            Log.Info($"Notification delivered at {e.Due.ToString("s", CultureInfo.InvariantCulture)}: {e.Title} - {e.Text}");
            return true;
        });
        // Comes after delivery, so cancelling drops only entries that are still in the future.
        if (cancelPendingNotifications && Pending.Count > 0)
        {
            Log.Info($"Notifications: cancelled {Pending.Count} pending.");
            Pending.Clear();
        }
        // With nothing delivered and no cancelling, the list still equals what was read, so the
        // write is skipped.
        if (delivered > 0 || cancelPendingNotifications)
        {
            Write();
        }
    }

    public string GetAppOpenedFromNotification() => "";

    public void SendNotification(string title, string text, TimeSpan delay, string smallIcon, string largeIcon, string customData)
    {
        // Due is stored as an absolute time, so the wait goes on across restarts. A zero or
        // negative delay is delivered at the next Initialize, not here.
        var entry = new Entry
        {
            Title = title ?? "",
            Text = text ?? "",
            Due = _now() + delay,
            SmallIcon = smallIcon ?? "",
            LargeIcon = largeIcon ?? "",
            CustomData = customData ?? "",
        };
        Pending.Add(entry);
        Write();
        Log.Info($"Notification scheduled for {entry.Due.ToString("s", CultureInfo.InvariantCulture)}: {entry.Title} - {entry.Text}");
    }

    private List<Entry> Read()
    {
        try
        {
            // No file is the normal first-run case and gives no warning, unlike a file that cannot
            // be read or parsed.
            if (!File.Exists(_path))
            {
                return new List<Entry>();
            }
            return JsonSerializer.Deserialize<List<Entry>>(File.ReadAllText(_path), s_json) ?? new List<Entry>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Notifications file {_path} cannot be read ({e.Message}); starting with none.");
            return new List<Entry>();
        }
    }

    private void Write() => LocalJsonFile.WriteAtomically(_path, JsonSerializer.Serialize(Pending, s_json));
}

/// <summary>Writes a small JSON file through a temp file and a rename, so a crash leaves the old or the new file.</summary>
internal static class LocalJsonFile
{
    public static void WriteAtomically(string path, string text)
    {
        try
        {
            // The temp file sits beside the target so that the move stays on one volume and is a
            // rename, not a copy. A leftover from an interrupted run is simply overwritten.
            string temp = path + ".tmp";
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"File {path} cannot be written: {e.Message}");
        }
    }
}
