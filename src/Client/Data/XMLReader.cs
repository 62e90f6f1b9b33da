using System.Globalization;
using System.Numerics;
using System.Text;
using System.Xml;
using Client.Platform;

namespace Client.Data;

/// <summary>
/// Opens the client's XML documents (a top-level element whose children are the rows, columns as
/// attributes) from text assets or files, and reads attribute values with fixed fallbacks so that a
/// missing or malformed value never stops a table from loading.
/// </summary>
public static class XMLReader
{
    internal static readonly XmlReaderSettings ParseSettings = new()
    {
        IgnoreComments = true,
        IgnoreWhitespace = true,
        IgnoreProcessingInstructions = true,
        // Content is data, never a way to pull in other files.
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        CloseInput = false,
    };

    // ---- opening ----------------------------------------------------------------------------

    /// <summary>
    /// The top-level element of the text asset xmlName when it is named rootName; null when the
    /// asset is missing, does not parse (logged with the line) or has another top-level element.
    /// </summary>
    public static XMLNode? OpenXmlDoc(string xmlName, string rootName)
    {
        var asset = ResMgr.GetTextAsset(xmlName, "xml");
        if (asset == null)
        {
            LogOpenFailed(xmlName, null);
            return null;
        }
        XMLNode root;
        try { root = Parse(asset.Bytes); }
        catch (XmlException e)
        {
            // A damaged table must not stop start-up: it reads as empty and the log says where.
            LogOpenFailed(xmlName, e.Message);
            return null;
        }
        return root.Name == rootName ? root : null;
    }

    /// <summary>
    /// The rows of the text asset xmlName read in one pass, as a table loads them: none when the
    /// asset is missing (logged as OpenXmlDoc logs it), does not parse before its first row (logged)
    /// or has another top-level element than rootName.
    /// </summary>
    public static XMLRows ReadRows(string xmlName, string rootName)
    {
        var asset = ResMgr.GetTextAsset(xmlName, "xml");
        if (asset == null) LogOpenFailed(xmlName, null);
        return new XMLRows(asset?.Bytes, xmlName, rootName);
    }

    /// <summary>The rows of a document in bytes; source names it in log lines.</summary>
    public static XMLRows ReadRows(byte[] bytes, string source, string rootName) => new(bytes, source, rootName);

    /// <summary>The file GetPath(xmlName) when it exists, else null (no log line).</summary>
    public static XMLNode? OpenXmlDocFromStreaming(string xmlName)
    {
        var path = DataHost.GetPath(xmlName);
        return File.Exists(path) ? OpenXmlDocFromFileStream(path) : null;
    }

    /// <summary>The file GetWritePath(xmlName) when it exists, else null (no log line).</summary>
    public static XMLNode? OpenXmlDocFromPersistent(string xmlName)
    {
        var path = DataHost.GetWritePath(xmlName);
        return File.Exists(path) ? OpenXmlDocFromFileStream(path) : null;
    }

    /// <summary>The element "root" of the file; null (logged) when it cannot be read or parsed.</summary>
    public static XMLNode? OpenXmlDocFromFileStream(string FilePath)
    {
        XMLNode root;
        try
        {
            byte[] bytes;
            using (var fs = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                bytes = new byte[fs.Length];
                fs.ReadExactly(bytes);
            }
            root = Parse(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException)
        {
            LogOpenFailed(FilePath, e.Message);
            return null;
        }
        return root.Name == "root" ? root : null;
    }

    /// <summary>Writes the document to GetPath(xmlName), replacing the file only once it is complete.</summary>
    public static void SaveXmlDocToStreaming(XMLNode xmldoc, string xmlName) => SaveToFile(xmldoc, DataHost.GetPath(xmlName));

    /// <summary>Writes the document to a full path through a temporary file, so a failed write keeps the old file.</summary>
    public static void SaveToFile(XMLNode xmldoc, string path)
    {
        AtomicFile.Write(path, fs => Save(xmldoc, fs));
    }

    /// <summary>The one log line of a document that cannot be opened, with the reason when there is one.</summary>
    internal static void LogOpenFailed(string name, string? why) =>
        DataHost.WriteLog(string.Format("OpenXmlDoc {0}.xml failed!", name) + (why == null ? "" : " " + why));

    // ---- parsing and writing ------------------------------------------------------------------

    /// <summary>Parses a whole document and returns its top-level element. Throws XmlException when malformed.</summary>
    public static XMLNode Parse(byte[] bytes)
    {
        using var ms = new MemoryStream(bytes, writable: false);
        return Parse(ms);
    }

    public static XMLNode Parse(Stream stream)
    {
        using var reader = XmlReader.Create(stream, ParseSettings);
        var info = (IXmlLineInfo)reader;
        var store = new XmlDocumentStore();
        bool chunks = reader.CanReadValueChunk;
        bool any = false;
        while (reader.Read())
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Element:
                {
                    int e = store.StartElement(reader.Name, info.LineNumber);
                    bool empty = reader.IsEmptyElement;
                    if (reader.MoveToFirstAttribute())
                    {
                        int n = 0;
                        do
                        {
                            // Names come from the reader's name table: one string per column name.
                            // Values go straight from the reader's buffer into the store: no string
                            // per cell, so the collector has little to do while the tree grows.
                            if (chunks) store.AddAttribute(n, reader.Name, reader);
                            else store.AddAttribute(n, reader.Name, reader.Value);
                            n++;
                        }
                        while (reader.MoveToNextAttribute());
                        // Read() goes on from the last attribute; no need to step back to the element.
                    }
                    store.EndStartTag(e, empty);
                    any = true;
                    break;
                }
                case XmlNodeType.EndElement:
                    store.EndElement();
                    break;
                case XmlNodeType.Text:
                case XmlNodeType.CDATA:
                case XmlNodeType.SignificantWhitespace:
                    store.AddText(reader.Value);
                    break;
            }
        }
        if (!any) throw new XmlException("The document has no element.");
        store.Seal();
        // The top-level element is the first one the document starts.
        return new XMLNode(store, 0);
    }

    public static void Save(XMLNode doc, Stream stream)
    {
        var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true, CloseOutput = false };
        using var w = XmlWriter.Create(stream, settings);
        w.WriteStartDocument();
        WriteNode(w, doc);
        w.WriteEndDocument();
    }

    private static void WriteNode(XmlWriter w, XMLNode node)
    {
        w.WriteStartElement(node.Name);
        for (int i = 0; i < node.AttributeCount; i++) w.WriteAttributeString(node.AttributeName(i), node.AttributeValue(i));
        if (node.InnerText.Length > 0) w.WriteString(node.InnerText);
        foreach (var c in node.ChildNodes) WriteNode(w, c);
        w.WriteEndElement();
    }

    // ---- typed reads ------------------------------------------------------------------------
    // One set for parsed documents (XMLNode) and for table rows (XMLRow); a row's reads compile to
    // direct calls.

    /// <summary>The attribute's text (possibly empty) when present; otherwise def.</summary>
    public static string ReadString<TNode>(TNode node, string name, string def) where TNode : IXMLAttributes, allows ref struct =>
        node.GetAttribute(name) ?? def;

    public static int ReadInt32<TNode>(TNode node, string name) where TNode : IXMLAttributes, allows ref struct =>
        ReadInteger(node, name, 0);

    /// <summary>val covers a missing attribute only: a text that does not parse still gives 0.</summary>
    public static int ReadInt32<TNode>(TNode node, string name, int val) where TNode : IXMLAttributes, allows ref struct =>
        ReadInteger(node, name, val);

    public static uint ReadUInt32<TNode>(TNode node, string name) where TNode : IXMLAttributes, allows ref struct =>
        ReadInteger(node, name, 0u);

    public static short ReadInt16<TNode>(TNode node, string name) where TNode : IXMLAttributes, allows ref struct =>
        ReadInteger(node, name, (short)0);

    public static ushort ReadUInt16<TNode>(TNode node, string name) where TNode : IXMLAttributes, allows ref struct =>
        ReadInteger(node, name, (ushort)0);

    public static byte ReadByte<TNode>(TNode node, string name) where TNode : IXMLAttributes, allows ref struct =>
        ReadInteger(node, name, (byte)0);

    public static long ReadInt64<TNode>(TNode node, string name) where TNode : IXMLAttributes, allows ref struct =>
        ReadInteger(node, name, 0L);

    /// <summary>
    /// The attribute as a decimal number of T (white space around it and a sign allowed); absent when
    /// there is no such attribute, 0 when the text does not parse or does not fit.
    /// </summary>
    private static T ReadInteger<T, TNode>(TNode node, string name, T absent)
        where T : IBinaryInteger<T>, IMinMaxValue<T>
        where TNode : IXMLAttributes, allows ref struct
    {
        if (!node.TryGetAttribute(name, out var s)) return absent;
        // Table cells are plain digits almost always; anything else goes to the full parser.
        if (TryParseDigits(s, out long v))
            return v >= long.CreateTruncating(T.MinValue) && v <= long.CreateTruncating(T.MaxValue) ? T.CreateTruncating(v) : T.Zero;
        return T.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : T.Zero;
    }

    /// <summary>An optional minus and 1 to 18 decimal digits, nothing else (so no overflow of long).</summary>
    private static bool TryParseDigits(ReadOnlySpan<char> s, out long value)
    {
        value = 0;
        int i = 0;
        if (s.Length > 0 && s[0] == '-') i = 1;
        if (s.Length == i || s.Length - i > 18) return false;
        long v = 0;
        for (; i < s.Length; i++)
        {
            uint d = (uint)(s[i] - '0');
            if (d > 9) return false;
            v = v * 10 + d;
        }
        value = s[0] == '-' ? -v : v;
        return true;
    }

    /// <summary>Decimal point and exponent allowed; a value out of range (or not a number) gives 0.</summary>
    public static float ReadFloat<TNode>(TNode node, string name) where TNode : IXMLAttributes, allows ref struct =>
        node.TryGetAttribute(name, out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0f;

    public static double ReadDouble<TNode>(TNode node, string name) where TNode : IXMLAttributes, allows ref struct =>
        node.TryGetAttribute(name, out var s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : 0d;

    /// <summary>False when missing, empty, "false" or "0" (trimmed, any case); true for any other text.</summary>
    public static bool ReadBool<TNode>(TNode node, string name) where TNode : IXMLAttributes, allows ref struct
    {
        if (!node.TryGetAttribute(name, out var s)) return false;
        var t = s.Trim();
        return !(t.Length == 0 || t.Equals("false", StringComparison.OrdinalIgnoreCase) || t.SequenceEqual("0"));
    }
}
