namespace Client.Data;

/// <summary>
/// One element of an XML document as the tables read it: a name, attributes in document order and
/// child elements in document order. Comments and white space are not kept; text content is kept
/// in <see cref="InnerText"/> for the few files that carry it.
/// </summary>
/// <remarks>
/// A parsed element keeps its attributes in the document's shared <see cref="XmlAttributeStore"/>
/// rather than in arrays and strings of its own: a 50,000-row table is then a few large blocks
/// instead of hundreds of thousands of long-lived objects. Values become strings when asked for,
/// and the numeric reads parse them in place. The first change to an element's attributes gives
/// it arrays of its own.
/// </remarks>
public sealed class XMLNode
{
    private static readonly XMLNode[] NoChildren = [];

    private string[] _attrNames = [];
    private string[] _attrValues = [];
    private int _attrCount;
    private XmlAttributeStore? _store;
    private int _storeStart;
    private XMLNode[] _children = NoChildren;
    private int _childCount;

    public XMLNode(string name) { Name = name; }

    /// <summary>A parsed element whose attributes are entries start .. start + count - 1 of the store.</summary>
    internal XMLNode(string name, XmlAttributeStore store, int start, int count)
    {
        Name = name;
        if (count > 0) { _store = store; _storeStart = start; _attrCount = count; }
    }

    public string Name { get; }
    public string InnerText { get; set; } = "";

    /// <summary>Source line of the element (1-based), 0 when built in code; for content error reports.</summary>
    public int LineNumber { get; internal set; }

    public bool HasAttributes => _attrCount > 0;
    public int AttributeCount => _attrCount;

    public string AttributeName(int i)
    {
        if ((uint)i >= (uint)_attrCount) throw new ArgumentOutOfRangeException(nameof(i));
        return _store != null ? _store.Name(_storeStart + i) : _attrNames[i];
    }

    public string AttributeValue(int i)
    {
        if ((uint)i >= (uint)_attrCount) throw new ArgumentOutOfRangeException(nameof(i));
        return _store != null ? _store.ValueString(_storeStart + i) : _attrValues[i];
    }

    public int ChildCount => _childCount;
    public XMLNode this[int index] => index < _childCount ? _children[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The child elements (the rows of a table).</summary>
    public ReadOnlySpan<XMLNode> ChildNodes => _children.AsSpan(0, _childCount);

    /// <summary>The attribute's text, or null when there is none of that name (names match exactly).</summary>
    public string? GetAttribute(string name)
    {
        int i = IndexOf(name);
        if (i < 0) return null;
        return _store != null ? _store.ValueString(_storeStart + i) : _attrValues[i];
    }

    /// <summary>The attribute's text without making a string of it; false when there is none of that name.</summary>
    internal bool TryGetAttribute(string name, out ReadOnlySpan<char> value)
    {
        int i = IndexOf(name);
        if (i < 0) { value = default; return false; }
        value = _store != null ? _store.Value(_storeStart + i) : _attrValues[i].AsSpan();
        return true;
    }

    private int IndexOf(string name)
    {
        if (_store != null) return _store.IndexOf(_storeStart, _attrCount, name);
        var names = _attrNames;
        for (int i = 0; i < _attrCount; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Moves the attributes out of the document store into arrays of this element's own.</summary>
    private void OwnAttributes()
    {
        if (_store == null) return;
        int n = _attrCount;
        _attrNames = new string[Math.Max(4, n)];
        _attrValues = new string[Math.Max(4, n)];
        for (int i = 0; i < n; i++)
        {
            _attrNames[i] = _store.Name(_storeStart + i);
            _attrValues[i] = _store.ValueString(_storeStart + i);
        }
        _store = null;
    }

    /// <summary>Sets an attribute, replacing one of the same name.</summary>
    public XMLNode SetAttribute(string name, string value)
    {
        OwnAttributes();
        for (int i = 0; i < _attrCount; i++)
            if (string.Equals(_attrNames[i], name, StringComparison.Ordinal)) { _attrValues[i] = value; return this; }
        AddAttribute(name, value);
        return this;
    }

    public bool RemoveAttribute(string name)
    {
        if (IndexOf(name) < 0) return false;
        OwnAttributes();
        for (int i = 0; i < _attrCount; i++)
        {
            if (!string.Equals(_attrNames[i], name, StringComparison.Ordinal)) continue;
            Array.Copy(_attrNames, i + 1, _attrNames, i, _attrCount - i - 1);
            Array.Copy(_attrValues, i + 1, _attrValues, i, _attrCount - i - 1);
            _attrCount--;
            return true;
        }
        return false;
    }

    public XMLNode AppendChild(XMLNode child)
    {
        if (_childCount == _children.Length) Array.Resize(ref _children, Math.Max(4, _childCount * 2));
        _children[_childCount++] = child;
        return child;
    }

    public void RemoveAllChildren()
    {
        Array.Clear(_children, 0, _childCount);
        _childCount = 0;
    }

    /// <summary>The first child element of that name, or null.</summary>
    public XMLNode? Child(string name)
    {
        for (int i = 0; i < _childCount; i++)
            if (string.Equals(_children[i].Name, name, StringComparison.Ordinal)) return _children[i];
        return null;
    }

    private void AddAttribute(string name, string value)
    {
        if (_attrCount == _attrNames.Length)
        {
            int n = Math.Max(4, _attrCount * 2);
            Array.Resize(ref _attrNames, n);
            Array.Resize(ref _attrValues, n);
        }
        _attrNames[_attrCount] = name;
        _attrValues[_attrCount] = value;
        _attrCount++;
    }

    public override string ToString() => "<" + Name + "> (" + _attrCount + " attributes, " + _childCount + " children)";
}

/// <summary>
/// The attributes of every element of one parsed document: names (one string per distinct name, as
/// the parser's name table gives them) and values as runs of characters in shared blocks. The blocks
/// hold no references and stay below the large-object size, so a big table is a few hundred arrays
/// for the collector instead of a string per cell. Filled by the parser only; read-only afterwards.
/// </summary>
internal sealed class XmlAttributeStore
{
    // Blocks start small (settings files have a handful of attributes) and grow to these sizes.
    private const int CharBlock = 32 * 1024;
    private const int EntryShift = 12;          // 4,096 entries per block
    private const int EntryMask = (1 << EntryShift) - 1;

    private struct Entry
    {
        public int Name;
        public int Block;
        public int Start;
        public int Length;
    }

    private Entry[][] _entries = new Entry[4][];
    private int _count;
    private readonly List<string> _names = [];
    private readonly Dictionary<string, int> _nameIndex = new(ReferenceEqualityComparer.Instance);
    private const int RecentColumns = 32;
    private readonly string?[] _recentName = new string?[RecentColumns];
    private readonly int[] _recentIndex = new int[RecentColumns];
    private readonly List<char[]> _blocks = [];
    private char[] _chars = [];
    private int _used;
    private int _nextBlock = 1024;

    public int Count => _count;

    private ref Entry At(int i) => ref _entries[i >> EntryShift][i & EntryMask];

    public string Name(int i) => _names[At(i).Name];

    public ReadOnlySpan<char> Value(int i)
    {
        ref var e = ref At(i);
        return e.Length == 0 ? default : _blocks[e.Block].AsSpan(e.Start, e.Length);
    }

    public string ValueString(int i)
    {
        ref var e = ref At(i);
        return e.Length == 0 ? "" : new string(_blocks[e.Block], e.Start, e.Length);
    }

    /// <summary>The position among count entries from start of the one named name, or -1.</summary>
    public int IndexOf(int start, int count, string name)
    {
        for (int k = 0; k < count; k++)
        {
            var n = _names[At(start + k).Name];
            if (ReferenceEquals(n, name) || string.Equals(n, name, StringComparison.Ordinal)) return k;
        }
        return -1;
    }

    /// <summary>Adds the attribute the reader is on, copying its value straight out of the reader's buffer.</summary>
    public void Add(int column, string name, System.Xml.XmlReader reader)
    {
        if (_chars.Length - _used < 256) NewBlock(_nextBlock);
        int start = _used;
        while (true)
        {
            int n = reader.ReadValueChunk(_chars, _used, _chars.Length - _used);
            if (n <= 0) break;
            _used += n;
            if (_used < _chars.Length) continue;
            // A value longer than the rest of the block: move it to a fresh block and read on.
            int have = _used - start;
            var old = _chars;
            NewBlock(Math.Max(_nextBlock, have * 2));
            Array.Copy(old, start, _chars, 0, have);
            start = 0; _used = have;
        }
        Append(column, name, start, _used - start);
    }

    public void Add(int column, string name, string value)
    {
        if (_chars.Length - _used < value.Length) NewBlock(Math.Max(_nextBlock, value.Length));
        value.CopyTo(_chars.AsSpan(_used));
        Append(column, name, _used, value.Length);
        _used += value.Length;
    }

    private void NewBlock(int size)
    {
        _nextBlock = Math.Min(_nextBlock * 2, CharBlock);
        _chars = new char[size];
        _blocks.Add(_chars);
        _used = 0;
    }

    private void Append(int column, string name, int start, int length)
    {
        int ni;
        // Rows repeat their columns in one order: the name seen at this position last time is the usual hit.
        if (column < RecentColumns && ReferenceEquals(_recentName[column], name)) ni = _recentIndex[column];
        else
        {
            if (!_nameIndex.TryGetValue(name, out ni))
            {
                ni = _names.Count;
                _names.Add(name);
                _nameIndex.Add(name, ni);
            }
            if (column < RecentColumns) { _recentName[column] = name; _recentIndex[column] = ni; }
        }
        int block = _count >> EntryShift;
        if (block == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        var entries = _entries[block] ??= new Entry[block == 0 ? 64 : 1 << EntryShift];
        int slot = _count & EntryMask;
        if (slot == entries.Length) Array.Resize(ref _entries[block], entries.Length * 2);
        _entries[block][slot] = new Entry { Name = ni, Block = _blocks.Count - 1, Start = start, Length = length };
        _count++;
    }
}
