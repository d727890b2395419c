namespace OrvelLab;

/// <summary>A game row built from a raw row of type <typeparamref name="J"/>, identified by its first field.</summary>
public interface IAbstractData<J, K>
{
    /// <summary>Copy every field of the raw row, one to one.</summary>
    void Initialization(J source);

    K GetDataID();
}

/// <summary>A raw row that carries its own id (rows of the keyed asset form).</summary>
public interface IKeyedData<K>
{
    K GetDataID();
}

/// <summary>A fault in table content or table registration; the message names what is wrong and where.</summary>
public sealed class TableDataException : Exception
{
    public TableDataException(string message, string? file = null, int line = 0, Exception? inner = null)
        : base(message, inner)
    {
        File = file;
        Line = line;
    }

    /// <summary>The table file, when the fault came from one.</summary>
    public string? File { get; }

    /// <summary>1-based line of the file, 0 when the fault is not tied to a line.</summary>
    public int Line { get; }
}
