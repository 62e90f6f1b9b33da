namespace DevServer.Store;

public enum RowChangeKind
{
    /// <summary>A new row; fails (and with it the whole operation) when its key is taken.</summary>
    Insert,
    /// <summary>Inserts the row or replaces the non-key columns of the row with its key.</summary>
    Upsert,
    /// <summary>Sets the non-key columns of exactly one existing row; no such row fails the operation.</summary>
    Update,
    /// <summary>Removes exactly one existing row; no such row fails the operation.</summary>
    Delete,
}
