/*
 * Checks one row change when it is made and later turns it into parameterised SQL. The
 * constructor, which the static factories also go through, fixes kind, table, columns and values;
 * Sql writes the statement from the names alone, with placeholder $pN standing for Values[N].
 * Shape covers all that the text depends on, so changes of equal shape differ only in their
 * values.
 */
namespace DevServer.Store;

/// <summary>
/// One row of a <see cref="RealmOp"/>: a table and columns of the realm's schema (checked when the change
/// is made, so a misspelt name fails at its caller, not on the writer thread), with the first
/// <see cref="KeyColumns"/> columns naming the row.
/// </summary>
public sealed class RowChange
{
    public RowChangeKind Kind { get; }
    public string Table { get; }
    public string[] Columns { get; }
    /// <summary>
    /// Runs parallel to Columns: Values[i] belongs to Columns[i]. The caller's array is kept, not
    /// copied.
    /// </summary>
    public object?[] Values { get; }
    public int KeyColumns { get; }

    public RowChange(RowChangeKind kind, string table, string[] columns, object?[] values, int keyColumns = 1)
    {
        if (columns.Length != values.Length) throw new ArgumentException($"{table}: {columns.Length} columns but {values.Length} values");
        if (keyColumns < 1 || keyColumns > columns.Length) throw new ArgumentOutOfRangeException(nameof(keyColumns));
        // With key columns only, the SET list would be empty and the statement invalid SQL.
        if (kind is RowChangeKind.Update && keyColumns == columns.Length) throw new ArgumentException($"{table}: an update needs a column to set");
        RealmSchema.CheckColumns(table, columns);
        Kind = kind;
        Table = table;
        Columns = columns;
        Values = values;
        KeyColumns = keyColumns;
    }

    /// <summary>
    /// The factories leave keyColumns at 1, so the first column alone names the row; a key of
    /// several columns needs the constructor.
    /// </summary>
    public static RowChange Insert(string table, string[] columns, params object?[] values) => new(RowChangeKind.Insert, table, columns, values);
    public static RowChange Upsert(string table, string[] columns, params object?[] values) => new(RowChangeKind.Upsert, table, columns, values);
    public static RowChange Update(string table, string[] columns, params object?[] values) => new(RowChangeKind.Update, table, columns, values);
    public static RowChange Delete(string table, string keyColumn, object key) => new(RowChangeKind.Delete, table, [keyColumn], [key]);

    /// <summary>The statement's shape; changes of one shape share a prepared command.</summary>
    internal string Shape => $"{(int)Kind}|{Table}|{KeyColumns}|{string.Join(",", Columns)}";

    internal string Sql()
    {
        var keys = Columns[..KeyColumns];
        var rest = Columns[KeyColumns..];
        string Where() => string.Join(" AND ", keys.Select((c, i) => $"{c} = $p{i}"));
        // Numbering starts at KeyColumns so the placeholders still match Values: columns id, name,
        // level with one key column give "SET name = $p1, level = $p2 WHERE id = $p0".
        string Set(int offset) => string.Join(", ", rest.Select((c, i) => $"{c} = $p{offset + i}"));
        string Params() => string.Join(", ", Columns.Select((_, i) => $"$p{i}"));
        // An upsert of key columns only has nothing to replace, so it becomes DO NOTHING and an
        // existing row stays as it is.
        return Kind switch
        {
            RowChangeKind.Insert => $"INSERT INTO {Table} ({string.Join(", ", Columns)}) VALUES ({Params()})",
            RowChangeKind.Upsert => rest.Length == 0
                ? $"INSERT INTO {Table} ({string.Join(", ", Columns)}) VALUES ({Params()}) ON CONFLICT DO NOTHING"
                : $"INSERT INTO {Table} ({string.Join(", ", Columns)}) VALUES ({Params()}) "
                    + $"ON CONFLICT ({string.Join(", ", keys)}) DO UPDATE SET {string.Join(", ", rest.Select(c => $"{c} = excluded.{c}"))}",
            RowChangeKind.Update => $"UPDATE {Table} SET {Set(KeyColumns)} WHERE {Where()}",
            RowChangeKind.Delete => $"DELETE FROM {Table} WHERE {Where()}",
            _ => throw new ArgumentOutOfRangeException(nameof(Kind)),
        };
    }
}
