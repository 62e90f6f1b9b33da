using System.Xml;

namespace Client.Data;

/// <summary>
/// Everything of one parsed document in a few kinds of arrays that hold no references: elements
/// (name, line, first attribute, extent of the subtree) and attributes (name, where the value
/// starts) as small structs, names once each as small ids, values as runs of characters in shared
/// blocks, texts of the few elements that have them. Every block stays below the large-object
/// size: a table's blocks live and die with the young generations like the reader's own garbage,
/// and, being filled to the brim with survivors, are promoted where they lie rather than copied.
/// Filled by the parser; read-only afterwards except for two caches (looked-up names, views of
/// children) that are safe to share.
/// </summary>
internal sealed class XmlDocumentStore
{
    // A value's place is one int: block number << SlotShift | position in the block. A value starts
    // below SlotSize in its block; only a value longer than the rest of a block moves to a new one,
    // made larger than SlotSize when the value needs it.
    private const int SlotShift = 15;
    private const int SlotSize = 1 << SlotShift;           // 32 K chars: 64 KB
    private const int MaxBlocks = int.MaxValue >> SlotShift;
    private const int RecentColumns = 32;
    private const int MaxAsked = 128;
    private const int SharedValues = 4096;
    private const int MaxSharedValue = 64;

    private struct Element
    {
        public int Name;
        public int Line;
        public int AttrStart;   // the attributes run to the next element's AttrStart
        public int End;         // the element after this one's last descendant: its next sibling
        public int ChildCount;
    }

    private struct Attr
    {
        public int Name;
        public int Start;       // the value runs to the next attribute's Start, or to its block's end
    }

    private sealed class Lookup(string key, int id)
    {
        public readonly string Key = key;
        public readonly int Id = id;
    }

    private Chunks<Element> _elements = new(12);     // 4,096 elements of 20 bytes per block
    private Chunks<Attr> _attrs = new(13);           // 8,192 attributes of 8 bytes per block

    private readonly List<string> _names = [];
    private readonly Dictionary<string, int> _nameIndex = new(StringComparer.Ordinal);
    private readonly string?[] _recentName = new string?[RecentColumns];
    private readonly int[] _recentId = new int[RecentColumns];
    private string? _lastElementName;
    private int _lastElementId;
    private Lookup[] _asked = [];
    private int _askedNext;

    private readonly List<char[]> _blocks = [];
    private readonly List<int> _blockEnd = [];
    private char[] _chars = [];
    private int _used;
    private int _nextBlock = 1024;
    private int _valuesEnd;
    private Dictionary<int, string>? _texts;
    private string?[]? _shared;

    private XMLNode[]? _rootViews;
    private Dictionary<int, XMLNode[]>? _views;
    private readonly Lock _viewsLock = new();

    // Open elements while parsing.
    private int[] _open = new int[16];
    private int _depth;

    public XmlDocumentStore() => NewBlock(_nextBlock, 0);

    // ---- reading ------------------------------------------------------------------------------

    public string ElementName(int e) => _names[_elements[e].Name];
    public int Line(int e) => _elements[e].Line;
    public int ChildCount(int e) => _elements[e].ChildCount;
    public int AttributeCount(int e) => AttrEnd(e) - _elements[e].AttrStart;
    public string Text(int e) => _texts != null && _texts.TryGetValue(e, out var t) ? t : "";

    public string AttributeName(int e, int k) => _names[_attrs[_elements[e].AttrStart + k].Name];

    public string AttributeValue(int e, int k) => ValueString(Value(_elements[e].AttrStart + k));

    /// <summary>
    /// A value as a string. Tables repeat short values a great deal (icons, models, flags, the same
    /// description), so each document keeps the last string made for each hash of a short value and
    /// hands it out again: fewer strings for the collector while loading and for the tables after.
    /// </summary>
    public string ValueString(ReadOnlySpan<char> v)
    {
        if (v.IsEmpty) return "";
        if (v.Length > MaxSharedValue) return new string(v);
        int h = string.GetHashCode(v) & (SharedValues - 1);
        var shared = _shared ??= new string?[SharedValues];
        var s = shared[h];
        if (s != null && v.SequenceEqual(s)) return s;
        s = new string(v);
        shared[h] = s;
        return s;
    }

    /// <summary>The value of element e's attribute named name; false when it has none of that name.</summary>
    public bool TryGetValue(int e, string name, out ReadOnlySpan<char> value)
    {
        int id = NameId(name);
        if (id >= 0)
        {
            for (int i = _elements[e].AttrStart, end = AttrEnd(e); i < end; i++)
                if (_attrs[i].Name == id) { value = Value(i); return true; }
        }
        value = default;
        return false;
    }

    /// <summary>The views of element e's children, made on first use; every caller gets the same ones.</summary>
    public XMLNode[] ChildViews(int e)
    {
        if (_elements[e].ChildCount == 0) return XMLNode.NoChildren;
        if (e == 0)
        {
            var root = Volatile.Read(ref _rootViews);
            if (root != null) return root;
        }
        lock (_viewsLock)
        {
            if (e == 0 && _rootViews != null) return _rootViews;
            if (e != 0 && _views != null && _views.TryGetValue(e, out var made)) return made;
            var kids = new XMLNode[_elements[e].ChildCount];
            // The first child follows its parent; each next one follows the last one's subtree.
            for (int k = 0, c = e + 1; k < kids.Length; k++, c = _elements[c].End)
                kids[k] = new XMLNode(this, c);
            if (e == 0) Volatile.Write(ref _rootViews, kids);
            else (_views ??= [])[e] = kids;
            return kids;
        }
    }

    private int AttrEnd(int e) => e + 1 < _elements.Count ? _elements[e + 1].AttrStart : _attrs.Count;

    private ReadOnlySpan<char> Value(int i)
    {
        int start = _attrs[i].Start;
        int next = i + 1 < _attrs.Count ? _attrs[i + 1].Start : _valuesEnd;
        int block = start >> SlotShift, pos = start & (SlotSize - 1);
        int length = (next >> SlotShift) == block ? next - start : _blockEnd[block] - pos;
        return length == 0 ? default : _blocks[block].AsSpan(pos, length);
    }

    /// <summary>
    /// The id of a name, or -1 when the document has no such name. A loader asks for the same
    /// literals in the same order for every row, so the names asked for are kept in the order of
    /// asking and the one after the last answer is tried first: a row read compares references
    /// and hashes no text.
    /// </summary>
    private int NameId(string name)
    {
        var asked = _asked;
        int c = _askedNext;
        if ((uint)c < (uint)asked.Length && ReferenceEquals(asked[c].Key, name)) { _askedNext = c + 1; return asked[c].Id; }
        for (int j = 0; j < asked.Length; j++)
            if (ReferenceEquals(asked[j].Key, name)) { _askedNext = j + 1; return asked[j].Id; }
        int id = _nameIndex.TryGetValue(name, out var v) ? v : -1;
        if (asked.Length < MaxAsked)
        {
            // Copied, not grown in place: another thread may be reading the old array.
            var more = new Lookup[asked.Length + 1];
            asked.CopyTo(more, 0);
            more[^1] = new Lookup(name, id);
            _asked = more;
            _askedNext = more.Length;
        }
        return id;
    }

    // ---- filling (parser only) ----------------------------------------------------------------

    /// <summary>Starts an element; its attributes follow with AddAttribute. Returns its index.</summary>
    public int StartElement(string name, int line)
    {
        if (!ReferenceEquals(name, _lastElementName)) { _lastElementId = Intern(-1, name); _lastElementName = name; }
        if (_depth > 0) _elements[_open[_depth - 1]].ChildCount++;
        return _elements.Add(new Element { Name = _lastElementId, Line = line, AttrStart = _attrs.Count });
    }

    /// <summary>Ends element e's start tag; an element that is not empty stays open for children.</summary>
    public void EndStartTag(int e, bool empty)
    {
        if (empty) { _elements[e].End = e + 1; return; }
        if (_depth == _open.Length) Array.Resize(ref _open, _depth * 2);
        _open[_depth++] = e;
    }

    /// <summary>Closes the innermost open element.</summary>
    public void EndElement() => _elements[_open[--_depth]].End = _elements.Count;

    /// <summary>Text inside the innermost open element (pieces are joined).</summary>
    public void AddText(string text)
    {
        if (_depth == 0) return;
        int e = _open[_depth - 1];
        _texts ??= [];
        _texts[e] = _texts.TryGetValue(e, out var t) ? t + text : text;
    }

    /// <summary>Adds the attribute the reader is on, copying its value straight out of the reader's buffer.</summary>
    public void AddAttribute(int column, string name, XmlReader reader)
    {
        if (_used >= SlotSize || _chars.Length - _used < 256) NewBlock(_nextBlock, _used);
        int start = _used;
        while (true)
        {
            int room = _chars.Length - _used;
            int n = reader.ReadValueChunk(_chars, _used, room);
            _used += n;
            // The reader holds an attribute's whole value and hands out as much as there is room
            // for, one less where the last place would split a surrogate pair: anything shorter
            // means the value is complete, which spares a second call per value.
            if (n == 0 || n < room - 1) break;
            // A value longer than the rest of the block: move it to a fresh block and read on.
            int have = _used - start;
            var old = _chars;
            NewBlock(Math.Max(_nextBlock, have * 2), start);
            Array.Copy(old, start, _chars, 0, have);
            start = 0; _used = have;
        }
        Append(column, name, start);
    }

    public void AddAttribute(int column, string name, string value)
    {
        if (_used >= SlotSize || _chars.Length - _used < value.Length) NewBlock(Math.Max(_nextBlock, value.Length), _used);
        value.CopyTo(_chars.AsSpan(_used));
        Append(column, name, _used);
        _used += value.Length;
    }

    /// <summary>Ends the filling: the last value's end becomes known.</summary>
    public void Seal()
    {
        _blockEnd[^1] = _used;
        // As if one more block followed: the last value is measured by its block's end.
        _valuesEnd = _blocks.Count << SlotShift;
    }

    /// <summary>Starts a new block; the values of the old one end at oldEnd.</summary>
    private void NewBlock(int size, int oldEnd)
    {
        if (_blocks.Count > 0) _blockEnd[^1] = oldEnd;
        if (_blocks.Count == MaxBlocks) throw new XmlException("The document is too large.");
        _nextBlock = Math.Min(_nextBlock * 2, SlotSize);
        _chars = new char[size];
        _blocks.Add(_chars);
        _blockEnd.Add(0);
        _used = 0;
    }

    private void Append(int column, string name, int start) =>
        _attrs.Add(new Attr { Name = Intern(column, name), Start = ((_blocks.Count - 1) << SlotShift) | start });

    /// <summary>The id of a name from the reader's name table (column: its place in the row, -1 for an element name).</summary>
    private int Intern(int column, string name)
    {
        // Rows repeat their columns in one order: the name seen at this place last time is the usual hit.
        if ((uint)column < RecentColumns && ReferenceEquals(_recentName[column], name)) return _recentId[column];
        if (!_nameIndex.TryGetValue(name, out int id))
        {
            id = _names.Count;
            _names.Add(name);
            _nameIndex.Add(name, id);
        }
        if ((uint)column < RecentColumns) { _recentName[column] = name; _recentId[column] = id; }
        return id;
    }

    /// <summary>
    /// A list of structs in blocks of 1 &lt;&lt; shift items (the first one grows up to that size), so
    /// that growing never copies more than one block and no block is large-object sized.
    /// </summary>
    private struct Chunks<T>(int shift) where T : struct
    {
        private readonly int _shift = shift;
        private T[][] _blocks = new T[4][];
        private int _count;

        public readonly int Count => _count;

        public readonly ref T this[int i] => ref _blocks[i >> _shift][i & ((1 << _shift) - 1)];

        public int Add(T item)
        {
            int i = _count;
            int b = i >> _shift, slot = i & ((1 << _shift) - 1);
            if (b == _blocks.Length) Array.Resize(ref _blocks, b * 2);
            var block = _blocks[b] ??= new T[b == 0 ? 16 : 1 << _shift];
            if (slot == block.Length)
            {
                Array.Resize(ref _blocks[b], block.Length * 2);
                block = _blocks[b];
            }
            block[slot] = item;
            _count = i + 1;
            return i;
        }
    }
}
