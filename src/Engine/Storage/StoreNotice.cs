namespace Engine;

/// <summary>What happened to the player's saved data when the store was opened.</summary>
public enum StoreNoticeKind
{
    /// <summary>The save was missing, empty or damaged and came back from a backup.</summary>
    Restored,

    /// <summary>The save was missing, empty or damaged and no usable backup exists: a new game starts.</summary>
    StartedOver,

    /// <summary>The save could be read but not written; it was moved aside and its values copied to a new save.</summary>
    Copied,

    /// <summary>Part of the last session's log was damaged or missing: the progress since the last checkpoint may be gone.</summary>
    LogLost,

    /// <summary>The data folder cannot be written: this session is not saved.</summary>
    NotSaving,
}

/// <summary>One thing the player is told about their saved data: where it is and what happened, in words for the player.</summary>
public sealed record StoreNotice(StoreNoticeKind Kind, string Folder, string Message);

/// <summary>Thrown when another running game holds the data folder: nothing in it was touched.</summary>
public sealed class DataFolderInUseException : IOException
{
    public DataFolderInUseException(string folder)
        : base($"Another game is using the data folder {folder}. Close it first, or start this one with another --data-dir.")
    {
        Folder = folder;
    }

    public string Folder { get; }
}
