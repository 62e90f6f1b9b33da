/*
 * Pins down how CsvHelper splits, reads, searches, edits and saves comma-separated text. Most
 * tests open bytes in memory through Open and move a row cursor with ReadLine before reading
 * fields by column name. The save test builds rows through BeginTransaction, SetFieldValue and
 * NewRow, then reads the written file back with a second helper. The temporary folder supplies the
 * output path and the captured log.
 */
using System.Data;
using System.Text;
using Client.Tests.Resource;

namespace Client.Tests.Tables;

public sealed class CsvHelperTests : ClientTest, IDisposable
{
    private readonly TempData _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// The header is ended with a carriage return and line feed, so the text holds only data rows.
    /// With the default header a row needs at least three fields to be read.
    /// </summary>
    private static CsvHelper Open(string text, string header = "a,b,c")
    {
        var csv = new CsvHelper();
        Assert.True(csv.OpenFromBytes(Encoding.UTF8.GetBytes(header + "\r\n" + text), "npc_test"));
        return csv;
    }

    /// <summary>
    /// Reads from the cursor to the end, so it uses up the helper's rows; null fields become empty
    /// strings.
    /// </summary>
    private static List<string[]> Rows(CsvHelper csv)
    {
        var rows = new List<string[]>();
        while (csv.ReadLine()) rows.Add(csv.DataArray!.Select(f => f ?? "").ToArray());
        return rows;
    }

    [Theory]
    [InlineData("a,\"x,y\",b", new[] { "a", "x,y", "b" })]
    [InlineData("1,2,", new[] { "1", "2", "" })]
    [InlineData("x,\"abc,z", new[] { "x", "\"abc,z" })]
    [InlineData("x,y,\"abc", new[] { "x", "y", "\"abc" })]
    [InlineData("p,\"q\"\"r\",s", new[] { "p", "q\"\"r", "s" })]
    [InlineData("1,2,3,4", new[] { "1", "2", "3", "4" })]
    [InlineData("a,b,\"c\"", new[] { "a", "b", "c" })]
    public void FieldsSplitAtCommasOutsideQuotes(string line, string[] fields)
    {
        var csv = Open(line);
        bool read = csv.ReadLine();
        // An unclosed quote swallows the commas after it: x,"abc,z gives two fields for three
        // columns, so the row is skipped and ReadLine finds nothing. A fourth field beyond the
        // header is kept.
        if (fields.Length < 3) Assert.False(read);
        else Assert.Equal(fields, csv.DataArray!.Select(f => f ?? ""));
    }

    [Fact]
    public void ShortRowsAreLoggedAndSkippedAndLaterRowsStillRead()
    {
        var csv = Open("1,2,3\r\n,,\r\n\r\n4,5\r\n6,7,8\r\n");
        Assert.Equal(4, csv.Count);
        Assert.Equal(["1", "6"], Rows(csv).Select(r => r[0]));
        // The all-empty row is skipped silently; the short one on file line 5 is named.
        Assert.Equal("CSV npc_test line 5: 2 fields for 3 columns; row skipped", Assert.Single(_data.LogLines));
    }

    [Fact]
    public void TypedReadsFindColumnsByNameInAnyCase()
    {
        var csv = Open("7,-1.5,true,300,2024-05-06 07:08:09,,x\r\n", "TypeID,PosX,HideLabel,Level,When,,Empty");
        // Column names are kept in lower case, and a column without a name gets __empty plus its
        // index, here 5. HeadString keeps the header as written.
        Assert.Equal(["typeid", "posx", "hidelabel", "level", "when", "__empty5", "empty"], csv.HeadArray!);
        Assert.Equal("TypeID,PosX,HideLabel,Level,When,,Empty", csv.HeadString);
        // Before the first ReadLine there is no current row, and a typed read answers its default.
        Assert.Equal(0, csv.ReadInt32("TypeID"));
        Assert.True(csv.ReadLine());
        Assert.Equal(7, csv.ReadInt32("TYPEID"));
        Assert.Equal(-1.5f, csv.ReadFloat("posx"));
        Assert.True(csv.ReadBoolean("HideLabel"));
        Assert.Equal((byte)1, csv.ReadByte("hidelabel"));
        // 300 does not fit a byte, so the read gives 0 instead of a wrapped 44.
        Assert.Equal((byte)0, csv.ReadByte("level"));
        Assert.Equal((short)300, csv.ReadInt16("Level"));
        Assert.Equal(new DateTime(2024, 5, 6, 7, 8, 9), csv.ReadDateTime("when"));
        // An empty date field reads as the first day of 2000, while text that is no date, the x in
        // the next check, reads as DateTime.MinValue.
        Assert.Equal(new DateTime(2000, 1, 1), csv.ReadDateTime("__empty5"));
        Assert.Equal(DateTime.MinValue, csv.ReadDateTime("empty"));
        Assert.Equal(0, csv.ReadInt32("empty"));
        Assert.Equal("", csv.ReadString("nosuch"));
        Assert.Equal(3, csv.ColIndex("level"));
        // ColIndex compares the name exactly with the lower-case heads, unlike the typed reads,
        // which accept any case.
        Assert.Equal(-1, csv.ColIndex("Level"));
        // Read picks the boxed type itself: a double for Int64 and an int for UInt32. An
        // unsupported type gives null.
        Assert.Equal(7.0, csv.Read("typeid", DbType.Int64));
        Assert.Equal(true, csv.Read("hidelabel", DbType.Boolean));
        Assert.Equal(7, csv.Read("typeid", DbType.UInt32));
        Assert.Null(csv.Read("typeid", DbType.Guid));
    }

    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "utf-8")]
    [InlineData(new byte[] { 0xFF, 0xFE }, "utf-16")]
    [InlineData(new byte[] { 0xFE, 0xFF }, "utf-16BE")]
    [InlineData(new byte[0], "utf-8")]
    public void TheByteOrderMarkPicksTheEncoding(byte[] mark, string encoding)
    {
        var enc = Encoding.GetEncoding(encoding);
        // GetBytes writes no byte order mark, so the given one is the only mark in front; without
        // a mark the bytes are read as UTF-8.
        var bytes = mark.Concat(enc.GetBytes("名,b\r\n剑,2\r\n")).ToArray();
        var csv = new CsvHelper();
        Assert.True(csv.OpenFromBytes(bytes));
        Assert.True(csv.ReadLine());
        Assert.Equal(("剑", 2), (csv.ReadString("名"), csv.ReadInt32("b")));
    }

    [Fact]
    public void LineFeedsAloneDoNotEndLines()
    {
        var csv = Open("1,2,3\n4,5,6\n");
        // Both lines stay one row because only the line feed parts them. In the next case the
        // whole text becomes the header, so opening succeeds with no rows.
        Assert.Equal(1, csv.Count);
        var none = new CsvHelper();
        Assert.True(none.OpenFromBytes(Encoding.UTF8.GetBytes("a,b\n1,2\n")));
        Assert.Equal(0, none.Count);
        // Blank lines give no header, so opening fails and also drops the header of the earlier
        // open.
        Assert.False(none.OpenFromBytes(Encoding.UTF8.GetBytes("\r\n\r\n")));
        Assert.Null(none.HeadArray);
        Assert.False(none.ReadLine());
    }

    [Fact]
    public void SelectFindsARowOrLeavesTheCursorAtTheEnd()
    {
        var csv = Open("1,x,a\r\n2,y,b\r\n3,y,c\r\n");
        // Rows 1 and 2 both hold y; the first one wins and becomes the current row, so its fields
        // can be read at once.
        Assert.Equal(1, csv.Select("B", "y"));
        Assert.Equal("b", csv.ReadString("c"));
        Assert.Equal(-1, csv.Select("b", "z"));
        Assert.Equal(3, csv.ReadIndex);
    }

    [Fact]
    public void RowsBuiltAndEditedSaveAndReadBack()
    {
        var path = Path.Combine(_data.Root, "out.csv");
        var csv = new CsvHelper();
        Assert.False(csv.OpenFromFile(path));
        // Passing names starts a new header; passing null, as below, keeps the present one.
        csv.BeginTransaction(["TypeID", "PosX", "Hide", "Name"]);
        Assert.True(csv.SetFieldValue("typeid", 1001));
        Assert.True(csv.SetFieldValue("POSX", 2.25f));
        Assert.True(csv.SetFieldValue("hide", true));
        Assert.False(csv.SetFieldValue("absent", 1));
        Assert.True(csv.NewRow());
        csv.BeginTransaction(null);
        csv.SetFieldValue("TypeID", 1002L);
        csv.SetFieldValue("Name", "Smith");
        csv.NewRow();
        csv.SaveToFile(path);

        var back = new CsvHelper();
        Assert.True(back.OpenFromFile(path));
        Assert.Equal("TypeID,PosX,Hide,Name", back.HeadString);
        // The second row never set PosX or Hide, so it carries 2.25 and 1 over from the row
        // before. The boolean true is stored as 1.
        Assert.Equal(["1001,2.25,1,", "1002,2.25,1,Smith"], back.DataList);
        Assert.True(back.ReadLine());
        back.BeginTransaction(null);
        back.SetFieldValue("name", "Edited");
        Assert.True(back.Commit());
        Assert.True(back.Remove(1));
        // Removing row 1 left a single row, so index 1 is now out of range and the call reports
        // false.
        Assert.False(back.Remove(1));
        Assert.Equal(["1001,2.25,1,Edited"], back.DataList);

        Assert.True(back.OpenFromFile(path, LoadData: false));
        Assert.Equal(0, back.Count);
        Assert.Equal(4, back.HeadArray!.Length);
        back.Close();
        Assert.Null(back.HeadArray);
        Assert.False(back.Commit());
    }
}
