using System.Xml;

namespace Client.Data;

/// <summary>
/// The reader under <see cref="XMLRows"/>. Per row it notes the attribute names (the reader's
/// name-table strings) and whether they are the previous row's, in the same order: rows of a table
/// nearly always are. A loader asks for the same columns in the same order on every row, so where an
/// asked name was found (or that it was missing) holds for every row of the same layout, and a value
/// is taken from the reader only when asked for.
/// </summary>
internal sealed class XMLRowCursor : IDisposable
{
    private const int MaxAsked = 64;

    private readonly XmlReader _reader;
    private readonly IXmlLineInfo _info;
    private readonly string _source;
    private bool _done;

    private string[] _names = new string[16];
    private int _lastCount = -1;
    private string _name = "";

    // Rows of one layout in a row share a layout number; a new layout gets the next one.
    private int _layout;

    // Names asked for, in the order of asking: the literal, the reader's string for it, its place
    // (-1: missing) and the layout that place was found in.
    private string[] _askedKey = new string[8];
    private string[] _askedName = new string[8];
    private int[] _askedAt = new int[8];
    private int[] _askedLayout = new int[8];
    private int _askedCount;
    private int _askedNext;

    private XMLRowCursor(XmlReader reader, string source, bool empty)
    {
        _reader = reader;
        _info = (IXmlLineInfo)reader;
        _source = source;
        _done = empty;
    }

    /// <summary>Increases with every row and at the end, so a row kept past its turn is refused.</summary>
    public int Row { get; private set; }
    public int Line { get; private set; }
    public int Count { get; private set; }
    public string Name => _name;

    /// <summary>
    /// A cursor before the first row, or null when there are no bytes, the top-level element is not
    /// named rootName, or the document is malformed before it (logged).
    /// </summary>
    public static XMLRowCursor? Open(byte[]? bytes, string source, string rootName)
    {
        if (bytes == null) return null;
        XmlReader? reader = null;
        try
        {
            // Creating the reader already reads the start: a byte-order mark it cannot decode throws here.
            reader = XmlReader.Create(new MemoryStream(bytes, writable: false), XMLReader.ParseSettings);
            if (reader.MoveToContent() != XmlNodeType.Element) throw new XmlException("The document has no element.");
            if (reader.Name == rootName) return new XMLRowCursor(reader, source, reader.IsEmptyElement);
        }
        catch (XmlException e)
        {
            LogFailure(source, e);
        }
        reader?.Dispose();
        return null;
    }

    public bool MoveNext()
    {
        if (_done) return false;
        try
        {
            while (_reader.Read())
            {
                var type = _reader.NodeType;
                if (type == XmlNodeType.Element)
                {
                    if (_reader.Depth == 1) { TakeRow(); return true; }
                }
                else if (type == XmlNodeType.EndElement && _reader.Depth == 0) break;
            }
        }
        catch (XmlException e)
        {
            LogFailure(_source, e);
        }
        End();
        return false;
    }

    public void Dispose()
    {
        End();
        _reader.Dispose();
    }

    public string NameAt(int i) => (uint)i < (uint)Count ? _names[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public string ValueAt(int i) => (uint)i < (uint)Count ? TextOf(i) : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>The place of the attribute of that name in the current row, or -1.</summary>
    public int Find(string name)
    {
        int k = _askedNext;
        if (k >= _askedCount || !ReferenceEquals(_askedKey[k], name))
        {
            k = Array.IndexOf(_askedKey, name, 0, _askedCount);
            if (k < 0)
            {
                // Names not asked before (or past the cap): looked up through the reader's name table.
                if (_askedCount == MaxAsked) return Scan(_reader.NameTable.Get(name));
                k = Ask(name);
            }
        }
        _askedNext = k + 1;
        if (_askedLayout[k] == _layout) return _askedAt[k];
        var interned = _askedName[k];
        int at = _askedAt[k];
        if ((uint)at >= (uint)Count || !ReferenceEquals(_names[at], interned)) at = Scan(interned);
        _askedAt[k] = at;
        _askedLayout[k] = _layout;
        return at;
    }

    /// <summary>The value's text as the reader holds it (made once per value, dropped with the row).</summary>
    public ReadOnlySpan<char> RawValue(int i) => _reader.GetAttribute(i);

    /// <summary>
    /// The value as a string a table may keep. Values are not looked up to share repeated ones: that
    /// cost a table load a tenth of its time to save the tables a few short strings.
    /// </summary>
    public string TextOf(int i) => _reader.GetAttribute(i);

    private void TakeRow()
    {
        Row++;
        Line = _info.LineNumber;
        _name = _reader.Name;
        int n = _reader.AttributeCount;
        bool same = n == _lastCount;
        if (n > _names.Length) _names = new string[Math.Max(n, _names.Length * 2)];
        if (_reader.MoveToFirstAttribute())
        {
            int i = 0;
            do
            {
                var name = _reader.Name;
                if (!ReferenceEquals(_names[i], name)) { same = false; _names[i] = name; }
                i++;
            }
            while (_reader.MoveToNextAttribute());
            _reader.MoveToElement();
        }
        if (!same) _layout++;
        Count = _lastCount = n;
    }

    private int Ask(string name)
    {
        int k = _askedCount;
        if (k == _askedKey.Length)
        {
            Array.Resize(ref _askedKey, k * 2);
            Array.Resize(ref _askedName, k * 2);
            Array.Resize(ref _askedAt, k * 2);
            Array.Resize(ref _askedLayout, k * 2);
        }
        _askedKey[k] = name;
        // Add, not Get: a column that first appears in a later row gets this same string then.
        _askedName[k] = _reader.NameTable.Add(name);
        _askedAt[k] = 0;
        _askedLayout[k] = _layout - 1;
        _askedCount = k + 1;
        return k;
    }

    private int Scan(string? interned)
    {
        if (interned == null) return -1;
        var names = _names;
        for (int i = 0; i < Count; i++)
            if (ReferenceEquals(names[i], interned)) return i;
        return -1;
    }

    private void End()
    {
        _done = true;
        Count = 0;
        Row++;
    }

    private static void LogFailure(string source, XmlException e) => XMLReader.LogOpenFailed(source, e.Message);
}
