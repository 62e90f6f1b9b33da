using System.Text;
using Client.Data;
using Client.Tests.Resource;

namespace Client.Tests.Data;

[Collection("ContentState")]
public sealed class XMLReaderTests
{
    private static XMLNode Row(string attrs) => XMLReader.Parse(Encoding.UTF8.GetBytes("<root><r " + attrs + "/></root>"))[0];

    [Theory]
    [InlineData("id=\"12\"", 12)]
    [InlineData("id=\" 12 \"", 12)]
    [InlineData("id=\"-7\"", -7)]
    [InlineData("id=\"12a\"", 0)]
    [InlineData("id=\"99999999999\"", 0)]
    [InlineData("", 0)]
    public void ReadInt32ParsesOrFallsBackToZero(string attrs, int expected) =>
        Assert.Equal(expected, XMLReader.ReadInt32(Row(attrs), "id"));

    [Fact]
    public void ReadInt32DefaultCoversOnlyAMissingAttribute()
    {
        Assert.Equal(5, XMLReader.ReadInt32(Row(""), "id", 5));
        Assert.Equal(0, XMLReader.ReadInt32(Row("id=\"x\""), "id", 5));
        Assert.Equal(3, XMLReader.ReadInt32(Row("id=\"3\""), "id", 5));
    }

    [Fact]
    public void NarrowReadsGiveZeroOutOfRange()
    {
        var r = Row("a=\"300\" b=\"-1\" c=\"255\" d=\"65535\" e=\"-40000\" f=\"4294967295\"");
        Assert.Equal(0, XMLReader.ReadByte(r, "a"));
        Assert.Equal(0, XMLReader.ReadUInt16(r, "b"));
        Assert.Equal(255, XMLReader.ReadByte(r, "c"));
        Assert.Equal(65535, XMLReader.ReadUInt16(r, "d"));
        Assert.Equal(0, XMLReader.ReadInt16(r, "e"));
        Assert.Equal(uint.MaxValue, XMLReader.ReadUInt32(r, "f"));
    }

    [Fact]
    public void FloatsTakePointAndExponentNotComma()
    {
        var r = Row("a=\"1.5\" b=\" -2e3 \" c=\"1,5\" d=\"1e40\"");
        Assert.Equal(1.5f, XMLReader.ReadFloat(r, "a"));
        Assert.Equal(-2000.0, XMLReader.ReadDouble(r, "b"));
        Assert.Equal(0f, XMLReader.ReadFloat(r, "c"));
        Assert.Equal(0f, XMLReader.ReadFloat(r, "d")); // does not fit a float
    }

    [Theory]
    [InlineData("v=\" False \"", false)]
    [InlineData("v=\"TRUE\"", true)]
    [InlineData("v=\"0\"", false)]
    [InlineData("v=\"\"", false)]
    [InlineData("v=\"no\"", true)]
    [InlineData("v=\"2\"", true)]
    [InlineData("", false)]
    public void ReadBoolIsFalseOnlyForEmptyFalseOrZero(string attrs, bool expected) =>
        Assert.Equal(expected, XMLReader.ReadBool(Row(attrs), "v"));

    [Fact]
    public void ReadStringDefaultOnlyWhenAbsentAndNamesMatchCase()
    {
        var r = Row("name=\"\" Key=\"k\"");
        Assert.Equal("", XMLReader.ReadString(r, "name", "d"));
        Assert.Equal("d", XMLReader.ReadString(r, "missing", "d"));
        Assert.Equal("d", XMLReader.ReadString(r, "key", "d"));
    }

    [Fact]
    public void ParseDropsCommentsAndWhitespaceAndKeepsRowOrder()
    {
        var root = XMLReader.Parse(Encoding.UTF8.GetBytes("<?xml version=\"1.0\"?>\n<root>\n  <!-- c -->\n  <a id=\"1\"/>\n  <b id=\"2\"><p x=\"1\"/></b>\n</root>"));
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
        doc.AppendChild(new XMLNode("item")).SetAttribute("name", "a&b").SetAttribute("value", "<1>");
        XMLReader.SaveXmlDocToStreaming(doc, "Config/ClientCfg.xml");
        var back = XMLReader.OpenXmlDocFromStreaming("config/clientcfg.xml");
        Assert.NotNull(back);
        Assert.Equal("<1>", XMLReader.ReadString(back[0], "value", ""));

        File.WriteAllText(data.Root + "/config/other.xml", "<settings/>");
        Assert.Null(XMLReader.OpenXmlDocFromStreaming("config/other.xml"));
        File.WriteAllText(data.Root + "/config/bad.xml", "<root>");
        Assert.Null(XMLReader.OpenXmlDocFromStreaming("config/bad.xml"));
        Assert.Contains(data.LogLines, l => l.Contains("bad.xml.xml failed!"));
    }

    [Fact]
    public void DocumentTypeDefinitionsAreRefused()
    {
        var xml = "<!DOCTYPE root [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><root><r v=\"&e;\"/></root>";
        Assert.Throws<System.Xml.XmlException>(() => XMLReader.Parse(Encoding.UTF8.GetBytes(xml)));
    }
}
