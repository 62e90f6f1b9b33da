namespace Client.Data;

/// <summary>
/// One element of an XML document as the tables read it: a name, attributes in document order and
/// child elements in document order. Comments and white space are not kept; text content is kept
/// in <see cref="InnerText"/> for the few files that carry it.
/// </summary>
public sealed class XMLNode
{
    private static readonly XMLNode[] NoChildren = [];

    private string[] _attrNames = [];
    private string[] _attrValues = [];
    private int _attrCount;
    private XMLNode[] _children = NoChildren;
    private int _childCount;

    public XMLNode(string name) { Name = name; }

    internal XMLNode(string name, int attributeCapacity)
    {
        Name = name;
        if (attributeCapacity > 0) { _attrNames = new string[attributeCapacity]; _attrValues = new string[attributeCapacity]; }
    }

    public string Name { get; }
    public string InnerText { get; set; } = "";

    /// <summary>Source line of the element (1-based), 0 when built in code; for content error reports.</summary>
    public int LineNumber { get; internal set; }

    public bool HasAttributes => _attrCount > 0;
    public int AttributeCount => _attrCount;
    public string AttributeName(int i) => _attrNames[i];
    public string AttributeValue(int i) => _attrValues[i];

    public int ChildCount => _childCount;
    public XMLNode this[int index] => index < _childCount ? _children[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The child elements (the rows of a table).</summary>
    public ReadOnlySpan<XMLNode> ChildNodes => _children.AsSpan(0, _childCount);

    /// <summary>The attribute's text, or null when there is none of that name (names match exactly).</summary>
    public string? GetAttribute(string name)
    {
        var names = _attrNames;
        for (int i = 0; i < _attrCount; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return _attrValues[i];
        return null;
    }

    /// <summary>Sets an attribute, replacing one of the same name.</summary>
    public XMLNode SetAttribute(string name, string value)
    {
        for (int i = 0; i < _attrCount; i++)
            if (string.Equals(_attrNames[i], name, StringComparison.Ordinal)) { _attrValues[i] = value; return this; }
        AddAttribute(name, value);
        return this;
    }

    public bool RemoveAttribute(string name)
    {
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

    // Appends without the duplicate check; the parser has XmlReader's guarantee of unique names.
    internal void AddAttribute(string name, string value)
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
