using System.Text;
using System.Xml.Linq;
using Client.Data;

namespace Client.Tests.Data;

/// <summary>The parsed tree keeps elements and attributes in one store per document; it must read exactly what the document says.</summary>
public sealed class XmlDocumentStoreTests : ClientTest
{
    private static string Doc()
    {
        var sb = new StringBuilder("<root xmlns:t=\"urn:t\">\n");
        // Entities, character references, white space that attribute normalisation turns into spaces,
        // CJK, empty values, a prefixed name, and rows whose columns come in different orders.
        sb.Append("<r a=\"1&amp;2&lt;3&gt;&quot;&apos;\" b=\"&#x4e2d;&#25991;\" c=\"tab\there&#10;nl\" d=\"\" t:e=\"pre\"/>\n");
        sb.Append("<r d=\"x\" a=\"y\"/>\n");
        sb.Append("<r>text<inner k=\"v\"/></r>\n");
        // Children and grandchildren: siblings are found past each other's subtrees.
        sb.Append("<r n=\"1\"><a/><b x=\"2\"><c/><c y=\"3\"><d/></c></b><e z=\"\"/></r>\n");
        // Values longer than a store block, and one row with more columns than the store's order cache.
        sb.Append("<r long=\"").Append('x', 300_000).Append("\" short=\"s\"/>\n");
        sb.Append("<r");
        for (int i = 0; i < 40; i++) sb.Append(" c").Append(i).Append("=\"").Append(i).Append('"');
        sb.Append("/>\n");
        for (int i = 0; i < 5000; i++) sb.Append("<r id=\"").Append(i).Append("\" name=\"名字").Append(i).Append("\"/>\n");
        // The document's last value, long enough to need a block of its own.
        sb.Append("<r last=\"").Append('z', 70_000).Append("\"/>\n");
        sb.Append("</root>");
        return sb.ToString();
    }

    [Fact]
    public void EveryAttributeReadsAsTheDocumentModelReadsIt()
    {
        var text = Doc();
        var root = XMLReader.Parse(Encoding.UTF8.GetBytes(text));
        var expected = XDocument.Parse(text).Root!;
        Compare(expected, root);

        var first = root[0];
        Assert.Equal("1&2<3>\"'", first.GetAttribute("a"));
        Assert.Equal("中文", first.GetAttribute("b"));
        Assert.Equal("tab here\nnl", first.GetAttribute("c")); // a literal tab becomes a space, a character reference stays
        Assert.Equal("", XMLReader.ReadString(first, "d", "def"));
        Assert.Equal("pre", first.GetAttribute("t:e"));
        Assert.Equal("text", root[2].InnerText);
        var nested = root[3];
        Assert.Equal(["a", "b", "e"], nested.ChildNodes.ToArray().Select(n => n.Name));
        Assert.Equal("3", nested[1][1].GetAttribute("y"));
        Assert.Equal("d", nested[1][1][0].Name);
        Assert.Same(nested[1], nested.ChildNodes[1]); // one view per element
        Assert.Equal(5, nested[1][1].LineNumber);
        Assert.Equal(300_000, root[4].GetAttribute("long")!.Length);
        Assert.Equal("s", root[4].GetAttribute("short"));
        Assert.Equal(39, XMLReader.ReadInt32(root[5], "c39"));
        Assert.Equal(4999, XMLReader.ReadInt32(root[root.ChildCount - 2], "id"));
        Assert.Equal(70_000, root[root.ChildCount - 1].GetAttribute("last")!.Length);
    }

    private static void Compare(XElement e, XMLNode n)
    {
        string Name(XAttribute a) => a.Name.Namespace == XNamespace.None
            ? a.Name.LocalName
            : (a.Parent!.GetPrefixOfNamespace(a.Name.Namespace) ?? "xmlns") + ":" + a.Name.LocalName;
        var attrs = e.Attributes().ToList();
        Assert.Equal(attrs.Count, n.AttributeCount);
        for (int i = 0; i < attrs.Count; i++)
        {
            Assert.Equal(Name(attrs[i]), n.AttributeName(i));
            Assert.Equal(attrs[i].Value, n.AttributeValue(i));
            Assert.Equal(attrs[i].Value, n.GetAttribute(n.AttributeName(i)));
        }
        var kids = e.Elements().ToList();
        Assert.Equal(kids.Count, n.ChildCount);
        for (int i = 0; i < kids.Count; i++) Compare(kids[i], n[i]);
    }

    [Fact]
    public void ChangingAParsedElementLeavesItsNeighboursAlone()
    {
        var root = XMLReader.Parse("<root><a x=\"1\" y=\"2\" z=\"3\"/><b x=\"4\"/></root>"u8.ToArray());
        var a = root[0];
        a.SetAttribute("y", "20").SetAttribute("w", "5");
        Assert.True(a.RemoveAttribute("x"));
        Assert.False(a.RemoveAttribute("nope"));
        Assert.Equal(["y", "z", "w"], Enumerable.Range(0, a.AttributeCount).Select(a.AttributeName));
        Assert.Equal(["20", "3", "5"], Enumerable.Range(0, a.AttributeCount).Select(a.AttributeValue));
        Assert.Equal("4", root[1].GetAttribute("x"));
        Assert.False(root[1].RemoveAttribute("y"));
        Assert.Throws<ArgumentOutOfRangeException>(() => root[1].AttributeValue(1));

        using var ms = new MemoryStream();
        XMLReader.Save(root, ms);
        var again = XMLReader.Parse(ms.ToArray());
        Assert.Equal("20", again[0].GetAttribute("y"));
        Assert.Equal("4", again[1].GetAttribute("x"));
    }

    [Theory]
    [InlineData(1022)]
    [InlineData(1023)]
    [InlineData(1024)]
    public void ASurrogatePairAtTheEndOfABlockIsKept(int before)
    {
        // The first block holds 1,024 characters: the pair lands before, across or after its end.
        var value = new string('a', before) + "\U0001F600b";
        var root = XMLReader.Parse(Encoding.UTF8.GetBytes("<root><r v=\"" + value + "\" w=\"x\"/></root>"));
        Assert.Equal(value, root[0].GetAttribute("v"));
        Assert.Equal("x", root[0].GetAttribute("w"));
    }
}
