/*
 * Pins down how XMLReader reads tables in two forms: a parsed XMLNode tree, and XMLRow values
 * handed out one at a time. The attribute tests go through BothGive, which makes the same read on
 * both forms, so the two must agree on defaults, ranges and odd text. The other tests cover row
 * order and lifetime, load failures, which end in a log line and no further rows or a null
 * document, and settings files saved to and opened from the data folder.
 */
using System.Text;
using Client.Data;
using Client.Tests.Resource;

namespace Client.Tests.Data;

public sealed class XMLReaderTests : ClientTest
{
    /// <summary>
    /// attrs goes into the XML as it stands, so callers must quote and escape it themselves.
    /// </summary>
    private static XMLNode Row(string attrs) => XMLReader.Parse(Encoding.UTF8.GetBytes("<root><r " + attrs + "/></root>"))[0];

    /// <summary>f of the one row of a table read row by row, as the table loaders read it.</summary>
    private static T OnRow<T>(string attrs, Func<XMLRow, T> f)
    {
        // f runs inside the loop because a row can be read only while it is the current one.
        // Having no row throws, so a reader that yields nothing cannot pass where a default value
        // is expected.
        foreach (var r in XMLReader.ReadRows(Encoding.UTF8.GetBytes("<root><r " + attrs + "/></root>"), "t", "root")) return f(r);
        throw new InvalidOperationException("no row");
    }

    /// <summary>The read on a parsed element and on a table row; both must give expected.</summary>
    private static void BothGive<T>(T expected, string attrs, Func<XMLNode, T> onNode, Func<XMLRow, T> onRow)
    {
        Assert.Equal(expected, onNode(Row(attrs)));
        Assert.Equal(expected, OnRow(attrs, onRow));
    }

    /// <summary>
    /// Spaces around the number are accepted, but trailing letters spoil the whole value, and a
    /// number too big for 32 bits gives 0, not the nearest limit.
    /// </summary>
    [Theory]
    [InlineData("id=\"12\"", 12)]
    [InlineData("id=\" 12 \"", 12)]
    [InlineData("id=\"-7\"", -7)]
    [InlineData("id=\"12a\"", 0)]
    [InlineData("id=\"99999999999\"", 0)]
    [InlineData("", 0)]
    public void ReadInt32ParsesOrFallsBackToZero(string attrs, int expected) =>
        BothGive(expected, attrs, n => XMLReader.ReadInt32(n, "id"), r => XMLReader.ReadInt32(r, "id"));

    [Fact]
    public void ReadInt32DefaultCoversOnlyAMissingAttribute()
    {
        BothGive(5, "", n => XMLReader.ReadInt32(n, "id", 5), r => XMLReader.ReadInt32(r, "id", 5));
        // The attribute is there but unreadable, so the answer is 0 and the default 5 is not used.
        BothGive(0, "id=\"x\"", n => XMLReader.ReadInt32(n, "id", 5), r => XMLReader.ReadInt32(r, "id", 5));
        BothGive(3, "id=\"3\"", n => XMLReader.ReadInt32(n, "id", 5), r => XMLReader.ReadInt32(r, "id", 5));
    }

    [Fact]
    public void NarrowReadsGiveZeroOutOfRange()
    {
        // Values outside the type give 0 and are not wrapped: 300 as a byte would wrap to 44. The
        // limits 255, 65535 and 4294967295 must still come through whole.
        const string attrs = "a=\"300\" b=\"-1\" c=\"255\" d=\"65535\" e=\"-40000\" f=\"4294967295\" g=\"-9000000000\"";
        const string expected = "0 0 255 65535 0 4294967295 -9000000000";
        BothGive(expected, attrs,
            n => $"{XMLReader.ReadByte(n, "a")} {XMLReader.ReadUInt16(n, "b")} {XMLReader.ReadByte(n, "c")} {XMLReader.ReadUInt16(n, "d")} "
                + $"{XMLReader.ReadInt16(n, "e")} {XMLReader.ReadUInt32(n, "f")} {XMLReader.ReadInt64(n, "g")}",
            r => $"{XMLReader.ReadByte(r, "a")} {XMLReader.ReadUInt16(r, "b")} {XMLReader.ReadByte(r, "c")} {XMLReader.ReadUInt16(r, "d")} "
                + $"{XMLReader.ReadInt16(r, "e")} {XMLReader.ReadUInt32(r, "f")} {XMLReader.ReadInt64(r, "g")}");
    }

    [Fact]
    public void FloatsTakePointAndExponentNotComma()
    {
        // "1e40" does not fit a float.
        const string attrs = "a=\"1.5\" b=\" -2e3 \" c=\"1,5\" d=\"1e40\"";
        // A comma is not taken as a thousands separator either, which would turn 1,5 into 15; it
        // makes the value unreadable, hence 0. Overflow gives 0 and not infinity.
        BothGive((1.5f, -2000.0, 0f, 0f), attrs,
            n => (XMLReader.ReadFloat(n, "a"), XMLReader.ReadDouble(n, "b"), XMLReader.ReadFloat(n, "c"), XMLReader.ReadFloat(n, "d")),
            r => (XMLReader.ReadFloat(r, "a"), XMLReader.ReadDouble(r, "b"), XMLReader.ReadFloat(r, "c"), XMLReader.ReadFloat(r, "d")));
    }

    /// <summary>
    /// Case and outer spaces are ignored. Any other text counts as true, even "no", so a table has
    /// to write false or 0, or leave the value out, to switch something off.
    /// </summary>
    [Theory]
    [InlineData("v=\" False \"", false)]
    [InlineData("v=\"TRUE\"", true)]
    [InlineData("v=\"0\"", false)]
    [InlineData("v=\"\"", false)]
    [InlineData("v=\"no\"", true)]
    [InlineData("v=\"2\"", true)]
    [InlineData("", false)]
    public void ReadBoolIsFalseOnlyForEmptyFalseOrZero(string attrs, bool expected) =>
        BothGive(expected, attrs, n => XMLReader.ReadBool(n, "v"), r => XMLReader.ReadBool(r, "v"));

    [Fact]
    public void ReadStringDefaultOnlyWhenAbsentAndNamesMatchCase()
    {
        const string attrs = "name=\"\" Key=\"k\" t=\"a&amp;b\"";
        // name is present but empty, so its empty text wins over the default; key does not match
        // Key and falls back to "d".
        BothGive(("", "d", "d", "a&b"), attrs,
            n => (XMLReader.ReadString(n, "name", "d"), XMLReader.ReadString(n, "missing", "d"),
                XMLReader.ReadString(n, "key", "d"), XMLReader.ReadString(n, "t", "")),
            r => (XMLReader.ReadString(r, "name", "d"), XMLReader.ReadString(r, "missing", "d"),
                XMLReader.ReadString(r, "key", "d"), XMLReader.ReadString(r, "t", "")));
    }

    [Fact]
    public void RowsComeInDocumentOrderWithNestedContentPassedOver()
    {
        // Columns move about, appear first in a later row, or are asked for by names made at run time.
        var xml = "<?xml version=\"1.0\"?>\n<root>\n  <!-- c -->\n  <a id=\"1\" n=\"x\"/>\n  <b n=\"y\" id=\"2\"><p id=\"9\"/>text</b>\n"
                + "  <c late=\"L\" id=\"3\"/>\n  <d/>\n</root>";
        var seen = new List<string>();
        foreach (var r in XMLReader.ReadRows(Encoding.UTF8.GetBytes(xml), "t", "root"))
        {
            // Concat makes a new string at run time, so the column must be found by its characters
            // and not by reference to a known literal.
            var late = XMLReader.ReadString(r, string.Concat("la", "te"), "-");
            seen.Add($"{r.Name}:{r.LineNumber}:{XMLReader.ReadInt32(r, "id")}:{XMLReader.ReadString(r, "n", "-")}:{late}:{r.AttributeCount}");
        }
        Assert.Equal(["a:4:1:x:-:2", "b:5:2:y:-:2", "c:6:3:-:L:2", "d:7:0:-:-:0"], seen);
    }

    [Fact]
    public void RowsOfMissingBrokenOrOtherDocuments()
    {
        using var data = new TempData();
        data.WriteTables(("other", "<table><r id=\"1\"/></table>"), ("empty", "<root/>"), ("bad", "<root <r/></root>"),
            ("cut", "<root>\n<r id=\"1\"/>\n<r id=\"2\"/>\n<r id=\"3\"\n</root>"));
        int Count(string name)
        {
            int n = 0;
            // A row with a positive id adds 1 and any other row adds 100, so a misread row shows
            // up in the total.
            foreach (var r in TableLoad.Rows("data/local/zhCN/entry/" + name)) n += XMLReader.ReadInt32(r, "id") > 0 ? 1 : 100;
            return n;
        }
        Assert.Equal(0, Count("other"));
        Assert.Equal(0, Count("empty"));
        Assert.Empty(data.LogLines); // another top element is no fault of the file
        Assert.Equal(0, Count("absent"));
        Assert.Equal(0, Count("bad"));
        Assert.Equal(2, Count("cut"));
        Assert.Contains("OpenXmlDoc data/local/zhCN/entry/absent.xml failed!", data.LogLines);
        Assert.Contains(data.LogLines, l => l.StartsWith("OpenXmlDoc data/local/zhCN/entry/bad.xml failed!") && l.Contains("Line 1"));
        Assert.Contains(data.LogLines, l => l.StartsWith("OpenXmlDoc data/local/zhCN/entry/cut.xml failed!") && l.Contains("Line 5"));
    }

    [Fact]
    public void A_table_with_a_byte_order_mark_the_reader_cannot_decode_gives_its_load_error()
    {
        using var data = new TempData();
        byte[] text = Encoding.UTF8.GetBytes("<root><r id=\"1\"/></root>");
        // Both marks stand before the same text that loads as "good", so the mark alone causes the
        // failure. The good table is read last, from the same bundle, to show that the failures do
        // not spread.
        data.WriteBundle("data/local/zhCN/entry",
            ("utf32le", Engine.Assets.AssetKind.TextAsset, [0xFF, 0xFE, 0x00, 0x00, .. text]),
            ("utf32be", Engine.Assets.AssetKind.TextAsset, [0x00, 0x00, 0xFE, 0xFF, .. text]),
            ("good", Engine.Assets.AssetKind.TextAsset, text));
        foreach (var name in new[] { "utf32le", "utf32be" })
        {
            int rows = 0;
            foreach (var r in TableLoad.Rows("data/local/zhCN/entry/" + name)) rows++;
            Assert.Equal(0, rows);
            Assert.Null(XMLReader.OpenXmlDoc("data/local/zhCN/entry/" + name, "root"));
            Assert.Contains(data.LogLines, l => l.StartsWith($"OpenXmlDoc data/local/zhCN/entry/{name}.xml failed!", StringComparison.Ordinal));
        }
        int good = 0;
        foreach (var r in TableLoad.Rows("data/local/zhCN/entry/good")) good++;
        Assert.Equal(1, good);
    }

    [Fact]
    public void ARowIsReadableOnlyWhileItIsTheCurrentOne()
    {
        XMLRow first = default;
        int n = 0;
        foreach (var r in XMLReader.ReadRows(Encoding.UTF8.GetBytes("<root><a id=\"1\"/><b id=\"2\"/></root>"), "t", "root"))
        {
            // Keeps a copy of the first row beyond its turn. When it is read after the loop, even
            // LineNumber must throw and not answer with another row's data.
            if (n++ == 0) first = r;
            else Assert.Equal(2, XMLReader.ReadInt32(r, "id"));
        }
        Assert.Equal(2, n);
        bool refused = false;
        try { _ = first.LineNumber; }
        catch (InvalidOperationException) { refused = true; }
        Assert.True(refused);
    }

    [Fact]
    public void ParseDropsCommentsAndWhitespaceAndKeepsRowOrder()
    {
        var root = XMLReader.Parse(Encoding.UTF8.GetBytes(
            "<?xml version=\"1.0\"?>\n<root>\n  <!-- c -->\n  <a id=\"1\"/>\n  <b id=\"2\"><p x=\"1\"/></b>\n</root>"));
        // Comments and white space must not count as children, since callers reach rows by index;
        // root[1] would otherwise not be b.
        Assert.Equal(2, root.ChildCount);
        Assert.Equal(["a", "b"], root.ChildNodes.ToArray().Select(n => n.Name));
        Assert.Equal(5, root[1].LineNumber);
        Assert.Equal("1", root[1][0].GetAttribute("x"));
    }

    [Fact]
    public void OpenXmlDocLogsAndGivesNullForMissingMalformedOrWrongRoot()
    {
        using var data = new TempData();
        data.WriteTables(("good", "<root><r/></root>"), ("broken", "<root><r></root>"), ("other", "<table/>"));
        Assert.NotNull(XMLReader.OpenXmlDoc("data/local/zhCN/entry/good", "root"));
        Assert.Null(XMLReader.OpenXmlDoc("data/local/zhCN/entry/other", "root"));
        Assert.Null(XMLReader.OpenXmlDoc("data/local/zhCN/entry/broken", "root"));
        Assert.Null(XMLReader.OpenXmlDoc("data/local/zhCN/entry/absent", "root"));
        // A malformed file logs the parser's message and line after the fixed text, while an
        // absent file logs the fixed text alone and is matched whole.
        Assert.Contains(data.LogLines, l => l.StartsWith("OpenXmlDoc data/local/zhCN/entry/broken.xml failed!") && l.Contains("line 1"));
        Assert.Contains("OpenXmlDoc data/local/zhCN/entry/absent.xml failed!", data.LogLines);
    }

    [Fact]
    public void ConfigFilesOpenFromDataFolderAndSaveBack()
    {
        using var data = new TempData();
        Assert.Null(XMLReader.OpenXmlDocFromStreaming("config/clientcfg.xml"));
        Assert.Empty(data.LogLines); // a missing settings file is normal

        var doc = new XMLNode("root");
        // The & and < in the values check that saving escapes them so that the file can be parsed
        // again.
        doc.AppendChild(new XMLNode("item")).SetAttribute("name", "a&b").SetAttribute("value", "<1>");
        // Saved with capitals and opened in lower case: both spellings must lead to the same file,
        // also where file names are case-sensitive.
        XMLReader.SaveXmlDocToStreaming(doc, "Config/ClientCfg.xml");
        var back = XMLReader.OpenXmlDocFromStreaming("config/clientcfg.xml");
        Assert.NotNull(back);
        Assert.Equal("<1>", XMLReader.ReadString(back[0], "value", ""));

        File.WriteAllText(data.Root + "/config/other.xml", "<settings/>");
        // Well-formed, but its top element is not root, so it is refused like a broken file.
        Assert.Null(XMLReader.OpenXmlDocFromStreaming("config/other.xml"));
        File.WriteAllText(data.Root + "/config/bad.xml", "<root>");
        Assert.Null(XMLReader.OpenXmlDocFromStreaming("config/bad.xml"));
        Assert.Contains(data.LogLines, l => l.Contains("bad.xml.xml failed!"));
    }

    [Fact]
    public void DocumentTypeDefinitionsAreRefused()
    {
        var xml = "<!DOCTYPE root [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><root><r v=\"&e;\"/></root>";
        // Parse lets the XmlException out to its caller, unlike OpenXmlDoc, which turns a
        // malformed file into a log line and null.
        Assert.Throws<System.Xml.XmlException>(() => XMLReader.Parse(Encoding.UTF8.GetBytes(xml)));
    }
}
