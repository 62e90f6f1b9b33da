/*
 * Loads the help, loading tip, sound and server activity tables from small XML files and checks
 * the values read, the defaults and the handling of bad rows. The constructor only writes the
 * files; each test calls LoadFromFile itself, so it can also look at a table before loading or
 * load it twice. Log lines caught by TempData show that a bad row was reported.
 */
using Client.Data;
using Client.Tests.Resource;

namespace Client.Tests.Data;

public sealed class InfoTablesTests : ClientTest, IDisposable
{
    private readonly TempData _data = new();

    /// <summary>
    /// The rows carry their faults on purpose: a help path in category 9, which does not exist, a
    /// repeated sound name and a colour that is not hexadecimal.
    /// </summary>
    public InfoTablesTests()
    {
        _data.WriteTables(
            ("help_category", "<root><c id=\"1\" name=\"Basics\"/><c id=\"2\" name=\"Combat\"/></root>"),
            ("help_path", "<root><p id=\"10\" category=\"1\" name=\"Moving\" path=\"move\" picnum=\"2\"/><p id=\"11\" category=\"9\" name=\"Orphan\"/></root>"),
            ("help_quest", "<root><q QuestId=\"100\" StartPicName=\"a\" StartPicPage=\"1\" FinishPicPage=\"-1\"/></root>"),
            ("loading_tips", "<root><t value=\"Only tip\"/></root>"),
            ("sound_table", "<root><s name=\"click\" value=\"data/sound/ui/click\" desc=\"button\"/><s name=\"click\" value=\"other\"/></root>"),
            ("serveractive", """
                <root>
                  <a id="1" mode="1" month="5" day="20" color="ff8000" name="Siege" content="c" time="20:00"
                     date1="1" date2="0" date3="1" date4="0" date5="1" date6="0" date7="7"/>
                  <a id="2" mode="0" color="zz" name="Bad colour"/>
                </root>
                """));
    }

    public void Dispose() => _data.Dispose();

    [Fact]
    public void HelpTablesLoadInOrderAndReloadWithoutDoubling()
    {
        var help = HelpData.Instance;
        help.LoadFromFile();
        // Loading again must replace the rows; if it appended, the counts below would double.
        help.LoadFromFile();
        Assert.Equal(["Basics", "Combat"], help.GetCategories().Select(c => c.name));
        Assert.Equal(2, help.GetSubCategories().Count);
        Assert.Single(help.GetHelpList());
        var q = help.GetHelpList()[0];
        // FinishPicName is absent from the row and reads as an empty string, while the page -1 is
        // kept as written.
        Assert.Equal((100, "a", "", 1, -1), (q.dwQuestId, q.szStartPicName, q.szFinishPicName, q.dwStartPicPage, q.dwFinishPicPage));
        Assert.Equal(1, help.FindParentCategoryID(help.GetSubCategories()[0]));
        // The second path names the unknown category 9, so its parent is 0.
        Assert.Equal(0, help.FindParentCategoryID(help.GetSubCategories()[1]));
        Assert.Equal("move", help.GetSubCategories()[0].path);
    }

    [Fact]
    public void LoadingTipsDrawFromTheListOrGiveEmpty()
    {
        // Nothing has been loaded yet, so the draw has no tip to give.
        Assert.Equal("", LoadingTips.Instance.Random());
        LoadingTips.Instance.LoadFromFile();
        // With a single tip in the list, every random draw has a known answer.
        for (int i = 0; i < 5; i++) Assert.Equal("Only tip", LoadingTips.Instance.Random());
    }

    [Fact]
    public void SoundTableAnswersPathsAndKeepsFirstOfARepeatedName()
    {
        AudioData.Instance.LoadFromFile();
        Assert.Equal("data/sound/ui/click", AudioData.Instance.GetFilePath("click"));
        Assert.Equal("button", AudioData.Instance.GetDesc("click"));
        Assert.Equal("", AudioData.Instance.GetFilePath("absent"));
        // The second click row is dropped with a log line, so the path and description above come
        // from the first.
        Assert.Contains(_data.LogLines, l => l.Contains("key click repeated"));
        Assert.True(SFXData.Instance.FindData("anything"));
    }

    [Fact]
    public void ServerActivitiesReadColourAndDaysAndReloadOnce()
    {
        var t = SerActiveData.Instance;
        t.LoadFromFile();
        t.LoadFromFile();
        Assert.Equal(2, t.GetServerActiveVecData().Count);
        var a = t.FindServerActiveData(1)!;
        // ff8000 is read as red, green, blue: 255 * 65536 + 128 * 256 + 0 = 16744448.
        Assert.Equal(16744448, a.dwColor);
        Assert.Equal(EServerActiveMode.ESAM_MonthDay, a.eStartMode);
        // The attributes date1 to date7 fill indexes 0 to 6 in order, and the value 7 is kept as
        // it stands.
        Assert.Equal(new byte[] { 1, 0, 1, 0, 1, 0, 7 }, a.byDate);
        Assert.Equal(("Siege", "c", "20:00", 5, 20), (a.strActiveName, a.strContent, a.strTime, a.nMonth, a.nDay));
        // A colour that cannot be parsed becomes 0 and is logged, but the row itself stays, which
        // is why the count above is 2.
        Assert.Equal(0, t.FindServerActiveData(2)!.dwColor);
        Assert.Contains(_data.LogLines, l => l.Contains("colour \"zz\""));
        Assert.Null(t.FindServerActiveData(3));
    }
}
