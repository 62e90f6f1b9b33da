
namespace Client.Data;

/// <summary>One row of <see cref="XMLRows"/>: its name, line and attributes, readable while it is the current row.</summary>
public readonly ref struct XMLRow : IXMLAttributes
{
    private readonly XMLRowCursor? _cursor;
    private readonly int _row;

    internal XMLRow(XMLRowCursor cursor, int row)
    {
        _cursor = cursor;
        _row = row;
    }

    public string Name => Cursor.Name;

    /// <summary>Source line of the row element (1-based), for content error reports.</summary>
    public int LineNumber => Cursor.Line;

    public int AttributeCount => Cursor.Count;

    public string AttributeName(int i) => Cursor.NameAt(i);

    public string AttributeValue(int i) => Cursor.ValueAt(i);

    public string? GetAttribute(string name)
    {
        var c = Cursor;
        int i = c.Find(name);
        return i < 0 ? null : c.TextOf(i);
    }

    public bool TryGetAttribute(string name, out ReadOnlySpan<char> value)
    {
        var c = Cursor;
        int i = c.Find(name);
        value = i < 0 ? default : c.RawValue(i);
        return i >= 0;
    }

    public override string ToString() => "<" + Name + "> (" + AttributeCount + " attributes)";

    private XMLRowCursor Cursor =>
        _cursor != null && _cursor.Row == _row
            ? _cursor
            : throw new InvalidOperationException("A table row can be read only while it is the current row.");
}
