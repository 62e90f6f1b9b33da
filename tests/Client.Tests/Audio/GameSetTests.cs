/*
 * Tests how GameSet reads, clamps, applies and saves the client's settings, using a clientcfg.xml
 * written to a temporary data folder. A test usually writes the file with WriteCfg, calls
 * Initialize, and then looks at the stored values, at the parts they were applied to, or at the
 * log. Initialize starts from the built-in values, lays the file's rows over them and passes the
 * result on, while Set only stores. The last two theories use the static readers, StoredValue and
 * StoredWindow, which need no initialised GameSet.
 */
using System.Text;
using Client.Audio;
using Client.Data;
using Client.Login;
using Client.Tests.Resource;
using Engine.Core;

namespace Client.Tests.Audio;

public sealed class GameSetTests : ClientTest, IDisposable
{
    private readonly TempData _data = new();
    private readonly GameSet _set;

    /// <summary>
    /// The engine state is reset before GameSet is fetched, so values that an earlier test applied,
    /// such as the quality level, do not carry over.
    /// </summary>
    public GameSetTests()
    {
        EngineState.Reset();
        _set = GameSet.Instance;
    }

    public void Dispose()
    {
        _data.Dispose();
    }

    private string CfgPath => _data.Root + "/config/clientcfg.xml";

    /// <summary>
    /// WriteAllText does not create folders, so the config folder is made first. Call this before
    /// Initialize, which is when the file is read.
    /// </summary>
    private void WriteCfg(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CfgPath)!);
        File.WriteAllText(CfgPath, text);
    }

    /// <summary>
    /// Builds a well-formed file with one row for each pair, in the order given. Names and values
    /// go in unescaped, so they must not hold quotes, ampersands or angle brackets.
    /// </summary>
    private static string Rows(params (string Name, string Value)[] rows) =>
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<root>\n"
        + string.Concat(rows.Select(r => $"  <item name=\"{r.Name}\" value=\"{r.Value}\"/>\n")) + "</root>\n";

    [Fact]
    public void WithoutAFileTheBuiltInValuesHoldAndAreApplied()
    {
        // Set to something other than the built-in 2, so that the 2 read further down shows that
        // Initialize really applied the level.
        QualitySettings.Level = 0;
        Assert.True(_set.Initialize());
        Assert.Equal(44, _set.m_vecSettings.Count);
        Assert.Equal(1920, _set.GetInt(EGameSettings.PelsWidth));
        Assert.Equal(0, _set.GetInt(EGameSettings.PelsHeight));
        // ShowBoss reads 1 and ShowOtherPlayer 0: only some of the minimap switches are forced on.
        Assert.Equal(1, _set.GetInt(EGameSettings.MM_ShowBoss));
        Assert.Equal(0, _set.GetInt(EGameSettings.MM_ShowOtherPlayer));
        Assert.Equal(2, QualitySettings.Level);
        // Music and SoundEffect are 0 built in: both volumes are off.
        Assert.Equal((0f, 0f), (AudioSys.Instance.sysMusicVolume, AudioSys.Instance.sysSoundVolume));
        // A missing file is a normal first start and not damage, so there is no log line and no
        // .damaged copy.
        Assert.Empty(_data.LogLines);
        Assert.False(File.Exists(CfgPath + ".damaged"));
    }

    /// <summary>
    /// Rows worth knowing: the sound effect level is capped at 100 but keeps -5, while the music
    /// level is held at 0 or above. MM_ShowBoss is 1 whatever the file says. Names are
    /// case-sensitive, so pelswidth is ignored and 1920 stays. A number may stand for a name: 12 is
    /// QualityLevel, and 44 is past the end and ignored. Spaces around a value are accepted.
    /// </summary>
    [Theory]
    [InlineData("FarView", "7", EGameSettings.FarView, 4)]
    [InlineData("FarView", "-2", EGameSettings.FarView, 0)]
    [InlineData("RoleView", "9", EGameSettings.RoleView, 4)]
    [InlineData("EffectDetail", "-1", EGameSettings.EffectDetail, 0)]
    [InlineData("MusicVolume", "150", EGameSettings.MusicVolume, 100)]
    [InlineData("MusicVolume", "-5", EGameSettings.MusicVolume, 0)]
    [InlineData("SoundEffectVolume", "150", EGameSettings.SoundEffectVolume, 100)]
    [InlineData("SoundEffectVolume", "-5", EGameSettings.SoundEffectVolume, -5)]
    [InlineData("MM_ShowBoss", "0", EGameSettings.MM_ShowBoss, 1)]
    [InlineData("MM_ShowOtherPlayer", "0", EGameSettings.MM_ShowOtherPlayer, 0)]
    [InlineData("pelswidth", "800", EGameSettings.PelsWidth, 1920)]
    [InlineData("12", "1", EGameSettings.QualityLevel, 1)]
    [InlineData("44", "1", EGameSettings.QuestHelp, 0)]
    [InlineData("PelsHeight", " 720 ", EGameSettings.PelsHeight, 720)]
    public void FileRowsAreReadAndClamped(string name, string value, EGameSettings member, int expected)
    {
        WriteCfg(Rows((name, value)));
        _set.Initialize();
        Assert.Equal(expected, _set.GetInt(member));
        Assert.Empty(_data.LogLines);
    }

    [Fact]
    public void TheLaterOfTwoRowsWinsAndRowElementNamesDoNotMatter()
    {
        // Rows are known by their name attribute and not by their element. The empty c element has
        // neither attribute and must not upset the reading.
        WriteCfg("<root><a name=\"Weather\" value=\"1\"/><b name=\"Weather\" value=\"3\"/><c/></root>");
        _set.Initialize();
        Assert.Equal(3, _set.GetInt(EGameSettings.Weather));
    }

    /// <summary>
    /// The switch has to be exactly 1: with 2 the volume is 0, as it is with 0. When it is on, the
    /// level is divided by 100, so 50 gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(1, 50, 0.5f)]
    [InlineData(2, 50, 0f)]
    [InlineData(0, 80, 0f)]
    [InlineData(1, 100, 1f)]
    public void VolumesFollowTheSwitchesAndTheLevels(int on, int level, float volume)
    {
        WriteCfg(Rows(("Music", on.ToString()), ("MusicVolume", level.ToString()), ("SoundEffect", on.ToString()), ("SoundEffectVolume", level.ToString())));
        _set.Initialize();
        Assert.Equal(volume, AudioSys.Instance.sysMusicVolume, 4);
        Assert.Equal(volume, AudioSys.Instance.sysSoundVolume, 4);
        // A later change applies through ApplySet with the stored values.
        _set.Set(EGameSettings.Music, 1);
        // Set leaves the audio system as it was until ApplySet is called. Applying MusicVolume
        // also looks at the Music switch, which is why that is set to 1 first: 20 / 100 gives 0.2.
        _set.Set(EGameSettings.MusicVolume, 20);
        _set.ApplySet(EGameSettings.MusicVolume);
        Assert.Equal(0.2f, AudioSys.Instance.sysMusicVolume, 4);
    }

    [Fact]
    public void ApplyingReachesTheRegisteredManagers()
    {
        var seen = new List<string>();
        // Registered before Initialize, because the values are passed on during that call.
        TestPorts.Settings((setting, v) => seen.Add(setting + " " + v));
        WriteCfg(Rows(("FarView", "3"), ("RoleView", "2"), ("DrawGrass", "1")));
        _set.Initialize();
        // ShowFactionName arrives with its built-in 0 although the file has no row for it:
        // settings are passed on whether or not the file names them. The list also fixes the order
        // of the calls.
        Assert.Equal(["FarView 3", "RoleView 2", "DrawGrass 1", "ShowFactionName 0"], seen);
    }

    [Fact]
    public void LookupsAndSetsOutsideTheTable()
    {
        _set.Initialize();
        // The table's numbers run from 0 to 43, so 44 and -1 are the nearest ones outside. Reading
        // them gives 0 or false, and setting them returns false without adding an entry.
        Assert.Equal((0, false), (_set.GetInt((EGameSettings)44), _set.GetBool((EGameSettings)44)));
        Assert.Equal((0, false), (_set.GetInt((EGameSettings)(-1)), _set.GetBool((EGameSettings)(-1))));
        Assert.False(_set.Set((EGameSettings)44, 1));
        Assert.True(_set.Set(EGameSettings.ShowNPCName, true));
        Assert.True(_set.GetBool(EGameSettings.ShowNPCName));
        Assert.Equal(0, GameSet.GetDefaultValue(EGameSettings.QuestHelp));
        // After Destroy the table holds nothing, so even a valid setting can no longer be set and
        // reads 0, not its built-in 1920.
        _set.Destroy();
        Assert.False(_set.Set(EGameSettings.PelsWidth, 1));
        Assert.Equal(0, _set.GetInt(EGameSettings.PelsWidth));
    }

    [Fact]
    public void DefaultGraphicSettingsLeaveTheRestAlone()
    {
        // Each row differs from the built-in or default value, so the checks can tell a setting
        // that was overwritten from one that was left alone.
        WriteCfg(Rows(("ShowQuakeScreen", "0"), ("QuestHelp", "1"), ("Console", "5"), ("QualityLevel", "0"), ("ShowGroundItem", "0")));
        _set.Initialize();
        _set.BuildDefaultGraphicSettings();
        // ShowGroundItem and QualityLevel go from the file's 0 to 1 and 2, so the defaults replace
        // stored values too. PelsHeight becomes 1080, which is not its built-in 0.
        Assert.Equal((2, 3, 2, 1080, 1), (_set.GetInt(EGameSettings.MultiSampleType), _set.GetInt(EGameSettings.Windowed),
            _set.GetInt(EGameSettings.QualityLevel), _set.GetInt(EGameSettings.PelsHeight), _set.GetInt(EGameSettings.ShowGroundItem)));
        // These three keep what the file gave them: the call does not touch settings outside its
        // own set.
        Assert.Equal((0, 1, 5), (_set.GetInt(EGameSettings.ShowQuakeScreen), _set.GetInt(EGameSettings.QuestHelp), _set.GetInt(EGameSettings.Console)));
        // Stored only: the engine still has the level applied at start.
        Assert.Equal(0, QualitySettings.Level);
    }

    /// <summary>
    /// Only an exact match opens the consoles: one less than the code stays closed, and so does 0.
    /// Both switches get the same value and must agree.
    /// </summary>
    [Theory]
    [InlineData(947581, true)]
    [InlineData(947580, false)]
    [InlineData(0, false)]
    public void ConsolesOpenOnlyWithTheConfiguredCode(int value, bool open)
    {
        Assert.Equal(947581, GameSet.ConsoleAccessCode);
        WriteCfg(Rows(("Console", value.ToString()), ("GmConsole", value.ToString())));
        _set.Initialize();
        Assert.Equal((open, open), (_set.AllowConsole, _set.AllowGMConsole));
    }

    [Fact]
    public void SaveAllRoundTripsEverySettingInTableOrder()
    {
        _set.Initialize();
        int i = 0;
        // Gives the settings 0, 1, 2, 0, 1 and so on, which lie within the view limits of 0 to 4,
        // so reading back does not clamp them. The music level gets 40 more and stays under 100.
        // The keys are copied first because Set writes to the table being walked.
        foreach (var e in _set.m_vecSettings.Keys.ToList()) _set.Set(e, (i++ % 3) + (e == EGameSettings.MusicVolume ? 40 : 0));
        // A copy of the pairs, to compare with what the new instance reads later.
        var saved = _set.m_vecSettings.ToList();
        Assert.True(_set.SaveAll());

        var text = File.ReadAllText(CfgPath);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", text);
        var root = XMLReader.Parse(Encoding.UTF8.GetBytes(text));
        Assert.Equal(44, root.ChildCount);
        // Rows are saved in the table's own order, not by number: QualityLevel is the fifth row
        // although its number is 12.
        Assert.Equal(("item", "QualityLevel"), (root[4].Name, root[4].GetAttribute("name")));
        Assert.Equal(["name", "value"], [root[0].AttributeName(0), root[0].AttributeName(1)]);

        ClientContext.Current.GameSet = null; // a new instance reads the file back, as on the next start
        GameSet.Instance.Initialize();
        // The minimap switches are forced on and the view levels clamped again; everything else comes back as saved.
        foreach (var (e, v) in saved)
        {
            // These switches come back as 1 even where 0 or 2 was saved, because Initialize forces
            // them on.
            int expect = e is >= EGameSettings.MM_ShowNatuRes and <= EGameSettings.MM_ShowTeammate ? 1 : v;
            Assert.True(expect == GameSet.Instance.GetInt(e), e + ": " + expect + " saved, " + GameSet.Instance.GetInt(e) + " read");
        }
        Assert.Equal(saved.Select(p => p.Key), GameSet.Instance.m_vecSettings.Keys);
        Assert.Empty(_data.LogLines);
    }

    /// <summary>
    /// What survives depends on where the damage is. In the file cut short, the whole PelsWidth row
    /// before the break is kept and the broken Weather row falls back to 0. A bad or missing value
    /// costs only its own row, so Weather still reads 2. Under another top element no row counts,
    /// even a well-formed one.
    /// </summary>
    public static TheoryData<string, string, int, int> DamagedFiles() => new()
    {
        // what, file, PelsWidth read, Weather read (built-in values: 1920 and 0)
        { "cut short", "<?xml version=\"1.0\"?>\n<root>\n  <item name=\"PelsWidth\" value=\"1280\"/>\n  <item name=\"Weather\" val", 1280, 0 },
        { "not XML", "PelsWidth=1280\nWeather=2\n", 1920, 0 },
        { "binary", "\0\u0001\u0002garbage", 1920, 0 },
        { "value not a number", Rows(("PelsWidth", "wide"), ("Weather", "2")), 1920, 2 },
        { "value missing", "<root><item name=\"PelsWidth\"/><item name=\"Weather\" value=\"2\"/></root>", 1920, 2 },
        { "another top element", "<settings><item name=\"PelsWidth\" value=\"1280\"/></settings>", 1920, 0 },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileKeepsWhatCanBeReadACopyAndOneLogLine(string what, string file, int pelsWidth, int weather)
    {
        WriteCfg(file);
        // Taken before Initialize runs, so the .damaged copy can be compared byte for byte with
        // what was on disk.
        var original = File.ReadAllBytes(CfgPath);
        // Damage does not make Initialize fail: it still returns true, with all 44 settings filled
        // from the file or the built-in values.
        Assert.True(_set.Initialize(), what);
        Assert.Equal(pelsWidth, _set.GetInt(EGameSettings.PelsWidth));
        Assert.Equal(weather, _set.GetInt(EGameSettings.Weather));
        Assert.Equal(44, _set.m_vecSettings.Count);
        Assert.Equal(original, File.ReadAllBytes(CfgPath + ".damaged"));
        // One line for the whole file, however many rows were bad, and it names the copy so that
        // the user can find it.
        var line = Assert.Single(_data.LogLines);
        Assert.Contains("clientcfg.xml.damaged", line);
        Assert.StartsWith("OpenXmlDoc ", line);

        // Saving afterwards writes a whole file and leaves the copy alone.
        Assert.True(_set.SaveAll());
        Assert.Equal(44, XMLReader.Parse(File.ReadAllBytes(CfgPath)).ChildCount);
        Assert.Equal(original, File.ReadAllBytes(CfgPath + ".damaged"));
    }

    /// <summary>
    /// Null means the file gives no usable value, and the caller is not handed the built-in one
    /// instead. A file cut short gives null even though its row is whole, which is stricter than
    /// Initialize. The number 5 and the name MultiSampleType mean the same setting, so the later
    /// row's 8 wins over 2.
    /// </summary>
    [Theory]
    [InlineData("by name", "<root><item name=\"MultiSampleType\" value=\"4\"/></root>", 4)]
    [InlineData("by number, the last row winning", "<root><item name=\"5\" value=\"2\"/><item name=\"MultiSampleType\" value=\"8\"/></root>", 8)]
    [InlineData("no row", "<root><item name=\"VerSynch\" value=\"1\"/></root>", null)]
    [InlineData("not a number", "<root><item name=\"MultiSampleType\" value=\"4x\"/></root>", null)]
    [InlineData("cut short", "<root><item name=\"MultiSampleType\" value=\"4\"/>", null)]
    [InlineData("no file", null, null)]
    public void AStoredValueIsReadWithoutThePlatformLayer(string what, string? file, int? expected)
    {
        if (file != null) WriteCfg(file);
        var got = GameSet.StoredValue(CfgPath, EGameSettings.MultiSampleType);
        Assert.True(expected == got, $"{what}: {got?.ToString() ?? "null"}");
        // A file that cannot be used is passed over silently here, unlike in Initialize, which
        // logs it.
        Assert.Empty(_data.LogLines);
    }

    // what, file rows, the window start-up opens (null: the caller's default), a reason given
    public static TheoryData<string, (string, string)[]?, (int, int, bool)?, bool> StoredWindows => new()
    {
        { "a window", [("PelsWidth", "1024"), ("PelsHeight", "768"), ("Windowed", "0")], (1024, 768, false), false },
        { "full screen", [("PelsWidth", "1600"), ("PelsHeight", "900"), ("Windowed", "1")], (1600, 900, true), false },
        { "full-screen window", [("PelsWidth", "1600"), ("PelsHeight", "900"), ("Windowed", "2")], (1600, 900, true), false },
        // The built-in mode 3 and a missing row keep a window.
        { "mode 3", [("PelsWidth", "1366"), ("PelsHeight", "768"), ("Windowed", "3")], (1366, 768, false), false },
        { "no mode", [("PelsWidth", "1366"), ("PelsHeight", "768")], (1366, 768, false), false },
        // A file that never stored a size (the package's) leaves the start-up size alone, not the built-in 1920.
        { "no size", [("MusicVolume", "60")], null, false },
        { "width only", [("PelsWidth", "1024")], null, false },
        { "height not a number", [("PelsWidth", "1024"), ("PelsHeight", "tall")], null, false },
        { "zero", [("PelsWidth", "0"), ("PelsHeight", "0")], null, true },
        { "negative", [("PelsWidth", "-1024"), ("PelsHeight", "768")], null, true },
        { "too large", [("PelsWidth", "100000"), ("PelsHeight", "768")], null, true },
        { "no file", null, null, false },
    };

    /// <summary>
    /// A size counts only when both width and height can be read; modes 1 and 2 then give full
    /// screen and the others a window. A missing or unreadable size gives null without a reason.
    /// Numbers that were read but lie out of range, such as 0, -1024 or 100000, give null together
    /// with a reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredWindows))]
    public void StartUpOpensTheWindowAtTheStoredSizeAndModeWhenTheFileHoldsAUsableOne(
        string what, (string, string)[]? rows, (int, int, bool)? expected, bool reason)
    {
        // Null rows stand for no file at all, which differs from a file without the size rows.
        if (rows != null) WriteCfg(Rows(rows));
        var got = GameSet.StoredWindow(CfgPath, out var refused);
        Assert.True(expected == got, $"{what}: {got?.ToString() ?? "null"}");
        // Only whether a reason was given is checked, not its wording; the text is shown when the
        // check fails.
        Assert.True(reason == (refused != null), $"{what}: reason \"{refused}\"");
    }
}
