
namespace Client.Data;

/// <summary>
/// The rows of a table document (the top-level element's child elements, in document order) read in
/// one forward pass, without building the document: a table load costs little more than reading the
/// file once. Each row is readable only while it is the current one; a loader that needs a row again
/// keeps what it read from it. Elements inside a row are passed over.
/// </summary>
/// <remarks>
/// A document that turns out to be malformed part-way ends the rows there: the rows before the fault
/// have been handed out, and the log names the file and the parser's line.
/// </remarks>
public readonly ref struct XMLRows
{
    private readonly byte[]? _bytes;
    private readonly string _source;
    private readonly string _rootName;

    /// <summary>The rows of a document in bytes; source names it in log lines.</summary>
    internal XMLRows(byte[]? bytes, string source, string rootName)
    {
        _bytes = bytes;
        _source = source;
        _rootName = rootName;
    }

    public Enumerator GetEnumerator() => new(XMLRowCursor.Open(_bytes, _source, _rootName));

    public ref struct Enumerator
    {
        private XMLRowCursor? _cursor;

        internal Enumerator(XMLRowCursor? cursor) => _cursor = cursor;

        public readonly XMLRow Current => _cursor != null ? new XMLRow(_cursor, _cursor.Row) : default;

        public bool MoveNext() => _cursor != null && _cursor.MoveNext();

        public void Dispose()
        {
            _cursor?.Dispose();
            _cursor = null;
        }
    }
}
