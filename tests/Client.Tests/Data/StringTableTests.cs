/*
 * Checks how the string table loads and answers, using small XML tables written to a temporary
 * data folder. Each test calls Initialize and reads through the indexer, which gives empty text
 * for a key it does not hold. Since that looks the same as a blank value or a failed load, the
 * tests also examine MissingKeys, DataList and the log lines kept by TempData.
 */
using Client.Data;
using Client.Tests.Resource;

namespace Client.Tests.Data;

public sealed class StringTableTests : ClientTest
{
    [Fact]
    public void AnswersByExactKeyAndEmptyTextOtherwise()
    {
        using var data = new TempData();
        Assert.Equal("", StringTable.Instance["Hotkey_Camera"]); // before Initialize
        data.WriteTables(("string_table", """
            <root>
              <item name="Hotkey_Camera" value="Camera"/>
              <item name="Empty" value=""/>
              <item name="ProofResult_3" value="[ff0000]{0}[-]"/>
              <item value="no key"/>
            </root>
            """));
        StringTable.Instance.Initialize();
        Assert.Same(StringTable.Instance, StringTable.Command);
        Assert.Equal("Camera", StringTable.Instance["Hotkey_Camera"]);
        Assert.Equal("", StringTable.Instance["hotkey_camera"]);
        Assert.Equal("", StringTable.Instance["Empty"]);
        Assert.Equal("", StringTable.Instance["Absent"]);
        Assert.Equal("[ff0000]{0}[-]", StringTable.Instance[string.Format("ProofResult_{0}", 3)]);
        // A row without a name attribute is not skipped; it is stored under the empty key.
        Assert.Equal("no key", StringTable.Instance[""]);
    }

    /// <summary>A key the table lacks still reads "", and is recorded so that a misspelt key can be found.</summary>
    [Fact]
    public void MissingKeysAreRecordedUpToACap()
    {
        using var data = new TempData();
        data.WriteTables(("string_table", "<root><item name=\"Tip\" value=\"Notice\"/><item name=\"Blank\" value=\"\"/></root>"));
        StringTable.Instance.Initialize();
        // Five reads leave two records: Tip and Blank exist, even though Blank's text is empty,
        // tip differs by case, and Tpi is recorded once for its two reads.
        _ = StringTable.Instance["Tip"] + StringTable.Instance["Blank"] + StringTable.Instance["tip"]
            + StringTable.Instance["Tpi"] + StringTable.Instance["Tpi"];
        Assert.Equal(["Tpi", "tip"], StringTable.Instance.MissingKeys.Order(StringComparer.Ordinal));

        StringTable.Instance.ClearMissingKeys();
        Assert.Empty(StringTable.Instance.MissingKeys);
        for (int i = 0; i < StringTable.MaxMissingKept + 10; i++) _ = StringTable.Instance["DelRole_" + i];
        Assert.Equal(StringTable.MaxMissingKept, StringTable.Instance.MissingKeys.Count);
    }

    [Fact]
    public void RepeatedKeyKeepsFirstTextLogsAndLoadsTheRest()
    {
        using var data = new TempData();
        data.WriteTables(("string_table", "<root>\n<i name=\"A\" value=\"first\"/>\n<i name=\"A\" value=\"second\"/>\n<i name=\"B\" value=\"b\"/>\n</root>"));
        StringTable.Instance.Initialize();
        Assert.Equal("first", StringTable.Instance["A"]);
        Assert.Equal("b", StringTable.Instance["B"]);
        Assert.Contains(data.LogLines, l => l.Contains("string_table.xml line 3") && l.Contains("key A repeated"));
    }

    [Fact]
    public void MissingTableIsEmptyAndBrokenTableKeepsTheRowsBeforeTheFault()
    {
        using var data = new TempData();
        StringTable.Instance.Initialize();
        Assert.Empty(StringTable.Instance.DataList);
        data.WriteTables(("string_table", "<root>\n<i name=\"A\" value=\"x\"/>\n<i name=\"B\" value=\"y\"\n<i name=\"C\" value=\"z\"/>\n</root>"));
        // Without this the second Initialize could be answered from what was cached before the
        // table was written.
        ResMgr.ResetCache();
        StringTable.Instance.Initialize();
        Assert.Equal(["A"], StringTable.Instance.DataList.Keys);
        // One line comes from the absent table at the first Initialize and one from the broken
        // table at the second.
        Assert.Equal(2, data.LogLines.Count(l => l.StartsWith("OpenXmlDoc data/local/zhCN/entry/string_table.xml failed!")));
        Assert.Contains(data.LogLines, l => l.Contains("string_table.xml failed!") && l.Contains("Line 4"));
    }
}
