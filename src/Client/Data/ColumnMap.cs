namespace Client.Data;

/// <summary>
/// The plain columns of one table file bound to the fields of its record: each column is read with
/// the typed reads of <see cref="XMLReader"/> (a missing cell gives the column's default, a cell
/// that does not parse 0) and written into a new record. The same list is what the column lint
/// checks against the built content, so a misspelt column name fails a test instead of reading 0.
/// Rows with their own rules (split cells, lookups into other tables) stay written by hand.
/// </summary>
public sealed class ColumnMap<TRow> : IColumnMap where TRow : new()
{
    private abstract class Column(string name)
    {
        public readonly string Name = name;
        public abstract void Read(TRow target, XMLRow row);
    }

    private sealed class Int32Column(string name, Action<TRow, int> set, int absent) : Column(name)
    {
        public override void Read(TRow target, XMLRow row) => set(target, XMLReader.ReadInt32(row, Name, absent));
    }

    private sealed class UInt32Column(string name, Action<TRow, uint> set) : Column(name)
    {
        public override void Read(TRow target, XMLRow row) => set(target, XMLReader.ReadUInt32(row, Name));
    }

    private sealed class DoubleColumn(string name, Action<TRow, double> set) : Column(name)
    {
        public override void Read(TRow target, XMLRow row) => set(target, XMLReader.ReadDouble(row, Name));
    }

    private sealed class FloatColumn(string name, Action<TRow, float> set) : Column(name)
    {
        public override void Read(TRow target, XMLRow row) => set(target, XMLReader.ReadFloat(row, Name));
    }

    private sealed class BoolColumn(string name, Action<TRow, bool> set) : Column(name)
    {
        public override void Read(TRow target, XMLRow row) => set(target, XMLReader.ReadBool(row, Name));
    }

    private sealed class StringColumn(string name, Action<TRow, string> set, string absent) : Column(name)
    {
        public override void Read(TRow target, XMLRow row) => set(target, XMLReader.ReadString(row, Name, absent));
    }

    private readonly List<Column> _columns = [];
    private readonly List<string> _names = [];
    private readonly List<string> _ignored = [];

    public ColumnMap(string file) => File = file;

    public string File { get; }
    public IReadOnlyList<string> Columns => _names;
    public IReadOnlyList<string> Ignored => _ignored;

    /// <summary>A whole number; absent is the value of a row without the column.</summary>
    public ColumnMap<TRow> Int32(string column, Action<TRow, int> set, int absent = 0) => Add(new Int32Column(column, set, absent));

    public ColumnMap<TRow> UInt32(string column, Action<TRow, uint> set) => Add(new UInt32Column(column, set));

    public ColumnMap<TRow> Double(string column, Action<TRow, double> set) => Add(new DoubleColumn(column, set));

    public ColumnMap<TRow> Float(string column, Action<TRow, float> set) => Add(new FloatColumn(column, set));

    public ColumnMap<TRow> Bool(string column, Action<TRow, bool> set) => Add(new BoolColumn(column, set));

    /// <summary>A text; absent is the value of a row without the column.</summary>
    public ColumnMap<TRow> String(string column, Action<TRow, string> set, string absent = "") => Add(new StringColumn(column, set, absent));

    /// <summary>A column the file carries and the client does not read (the lint accepts it).</summary>
    public ColumnMap<TRow> Ignore(string column)
    {
        _ignored.Add(column);
        return this;
    }

    /// <summary>A new record with every bound column of the row read into it.</summary>
    public TRow Read(XMLRow row)
    {
        var target = new TRow();
        // The same columns in the same order on every row: what the row reader is quickest at.
        foreach (var c in _columns) c.Read(target, row);
        return target;
    }

    private ColumnMap<TRow> Add(Column c)
    {
        if (_names.Contains(c.Name)) throw new ArgumentException("column " + c.Name + " is bound twice in " + File);
        _columns.Add(c);
        _names.Add(c.Name);
        return this;
    }
}
