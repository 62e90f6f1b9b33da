/*
 * Checks how the per-role settings store fills itself from a role's cfg.xml and shout.xml, and
 * what it writes back. The tests place files through _files, call Initialize on the shared
 * RoleConfig and compare its values with the XML on disk. Initialize both reads and rewrites
 * cfg.xml, so a prepared file must be in place before the call. Set changes memory alone, while
 * shout changes go straight to disk.
 */
using System.Text;
using System.Xml.Linq;
using Client.Login;

namespace Client.Tests.Login;

public class RoleConfigTests : ClientTest, IDisposable
{
    private readonly LoginFiles _files = new();
    /// <summary>
    /// xUnit builds a new test object per test, but this store is one shared instance, so tests
    /// that begin with nothing loaded need it empty beforehand.
    /// </summary>
    private readonly RoleConfig _cfg = RoleConfig.Instance;

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Write is used here to resolve a path: the result goes to Put, File.Exists and the readers.
    /// </summary>
    private string CfgFile(string role = "ann") => _files.Write("config/" + role + "/cfg.xml");

    private static string Rows(params (string Name, string Value)[] rows) =>
        "<root>" + string.Concat(rows.Select(r => $"<item name=\"{r.Name}\" value=\"{r.Value}\"/>")) + "</root>";

    private static List<(string Name, string Value)> ReadRows(string path) =>
        XDocument.Load(path).Root!.Elements().Select(e => ((string)e.Attribute("name")!, (string)e.Attribute("value")!)).ToList();

    [Fact]
    public void WithoutAFileTheRoleGetsTheDefaultsAndTheFileIsWritten()
    {
        Assert.True(_cfg.Initialize("ann"));
        // One value per setting in key order: index 0 is AutoDrugPercent with 50, index 26 is
        // BOSSKey with 123. The written rows keep that order.
        var expected = new[] { 50, 1000, 15000, 10000, 10000, 30000, 0, 0, 60, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 123 };
        Assert.Equal(expected, _cfg.m_vecSettings.Values);
        var rows = ReadRows(CfgFile());
        Assert.Equal(27, rows.Count);
        Assert.Equal(("AutoDrugPercent", "50"), rows[0]);
        Assert.Equal(("BOSSKey", "123"), rows[26]);
        // Written as UTF-8 with a byte-order mark and the XML declaration.
        var bytes = File.ReadAllBytes(CfgFile());
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3));
    }

    [Fact]
    public void RowsThatAreThereCountMissingOnesAreZeroAndTheFloorsApply()
    {
        // Once a readable file exists, absent rows read 0 and the floors apply after that:
        // MagicInterval1 has no row, so its 0 becomes 100, and AutoShoutInterval goes from 0 to
        // 30. The unknown name Nonsense adds no entry, so the count stays 27.
        _files.Put(CfgFile(), Rows(("AutoShout", "1"), ("EAH_MagicInterval2", "50"), ("AutoDrugPercent", "oops"), ("5", "40000"), ("Nonsense", "9")));
        _cfg.Initialize("ann");
        Assert.Equal(1, _cfg.Get(EAutoHandSettings.AutoShout));
        Assert.Equal(0, _cfg.Get(EAutoHandSettings.AutoDrugPercent)); // not a number reads 0, not the default
        Assert.Equal(0, _cfg.Get(EAutoHandSettings.BOSSKey));
        Assert.Equal(100, _cfg.Get(EAutoHandSettings.MagicInterval1));
        Assert.Equal(100, _cfg.Get(EAutoHandSettings.MagicInterval2));
        Assert.Equal(40000, _cfg.Get(EAutoHandSettings.MagicInterval4)); // a row named by its number
        Assert.Equal(30, _cfg.Get(EAutoHandSettings.AutoShoutInterval));
        Assert.Equal(27, _cfg.m_vecSettings.Count);
        Assert.Equal(27, ReadRows(CfgFile()).Count);
    }

    [Fact]
    public void KeysOutsideTheSettingsAreAddedWithMinusOneAndWrittenBack()
    {
        // The values 5 and 7 are discarded, since keys beyond the 27 settings get -1. They are
        // appended after the regular rows, hence 27 + 2 = 29 rows, with the extras at 27 and 28.
        _files.Put(CfgFile(), Rows(("Num", "5"), ("99", "7")));
        _cfg.Initialize("ann");
        Assert.Equal(-1, _cfg.Get(EAutoHandSettings.Num));
        Assert.Equal(-1, _cfg.Get((EAutoHandSettings)99));
        var rows = ReadRows(CfgFile());
        Assert.Equal(29, rows.Count);
        Assert.Equal(("Num", "-1"), rows[27]);
        Assert.Equal(("99", "-1"), rows[28]);
        // Read again, the file gives the same store.
        var before = _cfg.m_vecSettings.ToList();
        // The list before is a copy, because Initialize refills this same store and the live
        // values would only be compared with themselves.
        _cfg.Initialize("ann");
        Assert.Equal(before, _cfg.m_vecSettings.ToList());
    }

    [Fact]
    public void ADamagedSettingsFileIsKeptAsideAndTheRoleStartsFromTheDefaults()
    {
        _files.Put(CfgFile(), "<root><item name=\"AutoShout\" value=\"1\"");
        _cfg.Initialize("ann");
        // 50 proves that the defaults were used: a readable file without this row would give 0.
        Assert.Equal(50, _cfg.Get(EAutoHandSettings.AutoDrugPercent));
        Assert.Equal("<root><item name=\"AutoShout\" value=\"1\"", File.ReadAllText(CfgFile() + ".bad"));
        Assert.Contains(_files.Log, l => l.Contains("cfg.xml") && l.Contains(".bad"));
        Assert.Equal(27, ReadRows(CfgFile()).Count);
    }

    [Fact]
    public void GetSetAndCheckOnlyTouchSettingsInTheStore()
    {
        Assert.False(_cfg.Set(EAutoHandSettings.AutoShout, 1)); // nothing loaded yet
        Assert.Equal(0, _cfg.Get(EAutoHandSettings.AutoShout));
        _cfg.Initialize("ann");
        Assert.True(_cfg.Set(EAutoHandSettings.AutoShout, true));
        Assert.True(_cfg.Check(EAutoHandSettings.AutoShout));
        // 40 is no key of the loaded store, so Set refuses it instead of adding an entry.
        Assert.False(_cfg.Set((EAutoHandSettings)40, 1));
        Assert.False(_cfg.Check((EAutoHandSettings)40));
        Assert.Equal(-1, RoleConfig.GetDefaultValue((EAutoHandSettings)(-3)));
        // A change stays in memory until a caller saves.
        Assert.Equal("0", ReadRows(CfgFile()).Single(r => r.Name == "AutoShout").Value);
    }

    [Fact]
    public void ShoutsLoadWithoutEmptyTextsAndEveryChangeIsSaved()
    {
        var shout = _files.Write("config/ann/shout.xml");
        // The element name does not matter, so x contributes b; the empty text is dropped, leaving
        // indexes 0 to 2.
        _files.Put(shout, "<root><item value=\"a\"/><item value=\"\"/><x value=\"b\"/><item value=\"c\"/></root>");
        _cfg.Initialize("ann");
        Assert.Equal(["a", "b", "c"], _cfg.ShoutList);
        Assert.Equal("", _cfg.GetShout(5));
        Assert.Equal("", _cfg.GetShout(-1));

        // With the file gone, its reappearance shows that a change was saved.
        File.Delete(shout);
        _cfg.RomoveShout(3); // out of range: nothing changes, nothing is written
        Assert.False(File.Exists(shout));
        _cfg.RomoveShout(0);
        _cfg.PushShout("d");
        Assert.Equal(["b", "c", "d"], XDocument.Load(shout).Root!.Elements().Select(e => (string)e.Attribute("value")!));
    }

    [Fact]
    public void WithoutALoadedRoleNothingIsSavedAndClearKeepsTheLoginData()
    {
        // Both saves need a loaded role: they refuse before Initialize, and the settings save
        // refuses again once Clear has emptied CfgName.
        Assert.False(_cfg.SaveConfigFile());
        Assert.False(_cfg.SaveShoutFile());
        _cfg.Account = "player";
        _cfg.Password = "pw";
        _cfg.Initialize("ann");
        _cfg.PushShout("x");
        _cfg.Clear();
        Assert.Empty(_cfg.m_vecSettings);
        Assert.Empty(_cfg.ShoutList);
        Assert.Equal("", _cfg.CfgName);
        Assert.False(_cfg.SaveConfigFile());
        Assert.Equal(("player", "pw"), (_cfg.Account, _cfg.Password));
        _cfg.Destroy();
        Assert.Equal("", _cfg.Password);
    }

    /// <summary>
    /// Escaped characters become an underscore and four lower-case hex digits: A is U+0041, so Ann
    /// gives _0041nn, which differs from the folder of ann even where the file system ignores case.
    /// </summary>
    [Theory]
    [InlineData("Ann", "_0041nn")]
    [InlineData("../x", "_002e_002e_002fx")]
    [InlineData("剑客", "剑客")]
    public void RoleNamesBecomeOneSafeFolderBelowConfig(string role, string folder)
    {
        _cfg.Initialize(role);
        Assert.Equal("config/" + folder + "/cfg.xml", _cfg.CfgName);
        Assert.True(File.Exists(_files.Write("config/" + folder + "/cfg.xml")));
        // A slash surviving in the name would nest or climb out instead of giving one folder here.
        Assert.Single(Directory.GetDirectories(_files.Write("config")));
    }
}
