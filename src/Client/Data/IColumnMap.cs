namespace Client.Data;

/// <summary>The columns a table reads from its file, as the column lint sees them.</summary>
public interface IColumnMap
{
    /// <summary>The file the columns come from (a table path, without ".xml").</summary>
    string File { get; }

    /// <summary>Every column the loader reads, in reading order.</summary>
    IReadOnlyList<string> Columns { get; }

    /// <summary>Columns the file carries that the client deliberately does not read.</summary>
    IReadOnlyList<string> Ignored { get; }
}
