namespace Client.Data;

/// <summary>
/// One element of an XML document as the tables read it: a name, attributes in document order and
/// child elements in document order. Comments and white space are not kept; text content is kept
/// in <see cref="InnerText"/> for the few files that carry it.
/// </summary>
/// <remarks>
/// A parsed element is a small view (a store and an index) of its document's
/// <see cref="XmlDocumentStore"/>: names, line, attributes and child lists all live in a few large
/// blocks of the store, so a 50,000-row table costs the collector little while it is built. The
/// views of an element's children are made the first time they are asked for. The first change to
/// an element gives it state of its own (a copy of what it had); its neighbours keep reading the
/// store.
/// </remarks>
public sealed class XMLNode : IXMLAttributes
{
    internal static readonly XMLNode[] NoChildren = [];

    // The store for a parsed element that has not been changed; its own state otherwise.
    private object _state;
    private readonly int _index;

    public XMLNode(string name) { _state = new NodeState(name, 0); }

    /// <summary>The parsed element number index of the store.</summary>
    internal XMLNode(XmlDocumentStore doc, int index) { _state = doc; _index = index; }

    public string Name => _state is NodeState s ? s.Name : Doc.ElementName(_index);

    public string InnerText
    {
        get => _state is NodeState s ? s.InnerText : Doc.Text(_index);
        set => Own().InnerText = value;
    }

    /// <summary>Source line of the element (1-based), 0 when built in code; for content error reports.</summary>
    public int LineNumber => _state is NodeState s ? s.Line : Doc.Line(_index);

    public bool HasAttributes => AttributeCount > 0;
    public int AttributeCount => _state is NodeState s ? s.AttrCount : Doc.AttributeCount(_index);

    public string AttributeName(int i)
    {
        if ((uint)i >= (uint)AttributeCount) throw new ArgumentOutOfRangeException(nameof(i));
        return _state is NodeState s ? s.AttrNames[i] : Doc.AttributeName(_index, i);
    }

    public string AttributeValue(int i)
    {
        if ((uint)i >= (uint)AttributeCount) throw new ArgumentOutOfRangeException(nameof(i));
        return _state is NodeState s ? s.AttrValues[i] : Doc.AttributeValue(_index, i);
    }

    public int ChildCount => _state is NodeState s ? s.ChildCount : Doc.ChildCount(_index);

    public XMLNode this[int index]
    {
        get
        {
            var kids = ChildNodes;
            return (uint)index < (uint)kids.Length ? kids[index] : throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    /// <summary>The child elements (the rows of a table).</summary>
    public ReadOnlySpan<XMLNode> ChildNodes => _state is NodeState s ? s.Children.AsSpan(0, s.ChildCount) : Doc.ChildViews(_index);

    /// <summary>The attribute's text, or null when there is none of that name (names match exactly).</summary>
    public string? GetAttribute(string name)
    {
        if (_state is NodeState s)
        {
            int i = s.IndexOf(name);
            return i < 0 ? null : s.AttrValues[i];
        }
        var doc = Doc;
        return doc.TryGetValue(_index, name, out var v) ? doc.ValueString(v) : null;
    }

    /// <summary>The attribute's text without making a string of it; false when there is none of that name.</summary>
    public bool TryGetAttribute(string name, out ReadOnlySpan<char> value)
    {
        if (_state is NodeState s)
        {
            int i = s.IndexOf(name);
            if (i < 0) { value = default; return false; }
            value = s.AttrValues[i].AsSpan();
            return true;
        }
        return Doc.TryGetValue(_index, name, out value);
    }

    /// <summary>Sets an attribute, replacing one of the same name.</summary>
    public XMLNode SetAttribute(string name, string value)
    {
        var s = Own();
        int i = s.IndexOf(name);
        if (i >= 0) s.AttrValues[i] = value;
        else s.AddAttribute(name, value);
        return this;
    }

    public bool RemoveAttribute(string name)
    {
        if (_state is XmlDocumentStore doc && !doc.TryGetValue(_index, name, out _)) return false;
        var s = Own();
        int i = s.IndexOf(name);
        if (i < 0) return false;
        Array.Copy(s.AttrNames, i + 1, s.AttrNames, i, s.AttrCount - i - 1);
        Array.Copy(s.AttrValues, i + 1, s.AttrValues, i, s.AttrCount - i - 1);
        s.AttrCount--;
        s.AttrNames[s.AttrCount] = null!;
        s.AttrValues[s.AttrCount] = null!;
        return true;
    }

    public XMLNode AppendChild(XMLNode child)
    {
        var s = Own();
        if (s.ChildCount == s.Children.Length) Array.Resize(ref s.Children, Math.Max(4, s.ChildCount * 2));
        s.Children[s.ChildCount++] = child;
        return child;
    }

    public void RemoveAllChildren()
    {
        var s = Own();
        Array.Clear(s.Children, 0, s.ChildCount);
        s.ChildCount = 0;
    }

    /// <summary>The first child element of that name, or null.</summary>
    public XMLNode? Child(string name)
    {
        foreach (var c in ChildNodes)
            if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        return null;
    }

    public override string ToString() => "<" + Name + "> (" + AttributeCount + " attributes, " + ChildCount + " children)";

    private XmlDocumentStore Doc => (XmlDocumentStore)_state;

    /// <summary>This element's own state, copied out of the store the first time it is changed.</summary>
    private NodeState Own()
    {
        if (_state is NodeState own) return own;
        var doc = Doc;
        var s = new NodeState(doc.ElementName(_index), doc.Line(_index)) { InnerText = doc.Text(_index) };
        int n = doc.AttributeCount(_index);
        if (n > 0)
        {
            s.AttrNames = new string[Math.Max(4, n)];
            s.AttrValues = new string[Math.Max(4, n)];
            for (int i = 0; i < n; i++)
            {
                s.AttrNames[i] = doc.AttributeName(_index, i);
                s.AttrValues[i] = doc.AttributeValue(_index, i);
            }
            s.AttrCount = n;
        }
        var kids = doc.ChildViews(_index);
        if (kids.Length > 0) { s.Children = kids.ToArray(); s.ChildCount = kids.Length; }
        _state = s;
        return s;
    }

    /// <summary>An element built in code, or a parsed one that has been changed.</summary>
    private sealed class NodeState(string name, int line)
    {
        public readonly string Name = name;
        public readonly int Line = line;
        public string InnerText = "";
        public string[] AttrNames = [];
        public string[] AttrValues = [];
        public int AttrCount;
        public XMLNode[] Children = NoChildren;
        public int ChildCount;

        public int IndexOf(string name)
        {
            var names = AttrNames;
            for (int i = 0; i < AttrCount; i++)
                if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
            return -1;
        }

        public void AddAttribute(string name, string value)
        {
            if (AttrCount == AttrNames.Length)
            {
                int n = Math.Max(4, AttrCount * 2);
                Array.Resize(ref AttrNames, n);
                Array.Resize(ref AttrValues, n);
            }
            AttrNames[AttrCount] = name;
            AttrValues[AttrCount] = value;
            AttrCount++;
        }
    }
}
