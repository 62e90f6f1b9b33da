/*
 * Checks StoredSettingsScan.TryRead against GameSet.StoredValues, the full read of the same
 * settings file. The theory writes each sample text to a temporary config file, checks whether the
 * scan accepts it and, for accepted texts, compares both results over the wanted settings. The
 * fact covers a missing file, a file saved through GameSet and the packaged default. A false
 * return means the scan gave up, while true with a null result means there was nothing to read.
 */
using System.Text;
using Client.Login;
using Client.Tests.Resource;
using Engine.Core;

namespace Client.Tests.Login;

/// <summary>
/// The start-up's quick scan of the settings file either gives up or reads exactly what the full
/// read gives for the settings it is asked for.
/// </summary>
public sealed class StoredSettingsScanTests : ClientTest, IDisposable
{
    /// <summary>
    /// The scan is asked for these four alone, so the full read has to be cut down to them before
    /// comparing; the count of 4 asserted after a save is the length of this list.
    /// </summary>
    private static readonly EGameSettings[] Wanted =
        [EGameSettings.MultiSampleType, EGameSettings.PelsWidth, EGameSettings.PelsHeight, EGameSettings.Windowed];

    /// <summary>
    /// xUnit builds a new instance for each theory row and each fact, so no case shares this folder
    /// object with another.
    /// </summary>
    private readonly TempData _data = new();
    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Has to be the path GameSet saves to, since the fact below reads the result of SaveAll from
    /// here.
    /// </summary>
    private string CfgPath => _data.Root + "/config/clientcfg.xml";

    private const string Decl = "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n";

    // what, the file, whether the scan takes it
    public static TheoryData<string, string, bool> Files => new()
    {
        {
            "rows",
            Decl + "<root>\n  <item name=\"PelsWidth\" value=\"1600\"/>\n  <item name=\"PelsHeight\" value=\"900\"/>\n"
                + "  <item name=\"MultiSampleType\" value=\"4\"/>\n</root>\n",
            true
        },
        {
            "comments, no declaration, other rows",
            "<!-- mine -->\n<root><!-- a -->\n<item name=\"MusicVolume\" value=\"60\"/><item name=\"Windowed\" value=\"1\"/></root><!-- end -->",
            true
        },
        { "a later row wins", "<root><item name=\"PelsWidth\" value=\"800\"/><item name=\"PelsWidth\" value=\"1024\"/></root>", true },
        { "by number, spaces, single quotes", "<root><item value = '1280' name='0' /><item name=\"+1\" value=\" 720 \"/></root>", true },
        { "rows the full read skips", "<root><item name=\"PelsWidth\"/><item value=\"3\"/><item name=\"PelsHeight\" value=\"tall\"/><item/></root>", true },
        { "an empty root", Decl + "<root/>", true },
        { "a byte-order mark", "\uFEFF" + Decl + "<root><item name=\"Windowed\" value=\"2\"/></root>", true },
        { "an entity", "<root><item name=\"PelsWidth\" value=\"1&#48;24\"/></root>", false },
        { "another element", "<root><row name=\"PelsWidth\" value=\"1024\"/></root>", false },
        { "an element with content", "<root><item name=\"PelsWidth\" value=\"1024\"></item></root>", false },
        { "another attribute", "<root><item name=\"PelsWidth\" value=\"1024\" note=\"x\"/></root>", false },
        { "a repeated attribute", "<root><item name=\"PelsWidth\" value=\"1024\" value=\"800\"/></root>", false },
        { "a root attribute", "<root v=\"1\"><item name=\"PelsWidth\" value=\"1024\"/></root>", false },
        { "another root", "<settings><item name=\"PelsWidth\" value=\"1024\"/></settings>", false },
        { "text", "<root>x<item name=\"PelsWidth\" value=\"1024\"/></root>", false },
        { "cut short", "<root><item name=\"PelsWidth\" value=\"1024\"/>", false },
        { "a bad comment", "<root><!-- a -- b --><item name=\"PelsWidth\" value=\"1024\"/></root>", false },
        { "something after the root", "<root/><root/>", false },
        { "another encoding", "<?xml version=\"1.0\" encoding=\"utf-16\"?><root/>", false },
        { "a line break in a value", "<root><item name=\"PelsWidth\" value=\"10\n24\"/></root>", false },
        { "not ASCII", "<root><!-- é --><item name=\"PelsWidth\" value=\"1024\"/></root>", false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void TheScanReadsWhatTheFullReadReadsOrGivesUp(string what, string text, bool taken)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CfgPath)!);
        File.WriteAllBytes(CfgPath, Encoding.UTF8.GetBytes(text));
        // Comparing with the expected flag catches a wrong refusal as well as a wrong acceptance,
        // and the row's name becomes the failure message.
        Assert.True(taken == StoredSettingsScan.TryRead(CfgPath, Wanted, out var quick), what);
        if (!taken) return;
        // In the row with MusicVolume 60 and Windowed 1, only Windowed is left to compare. A null
        // from the full read stays null.
        var full = GameSet.StoredValues(CfgPath)?.Where(kv => Wanted.Contains(kv.Key)).ToDictionary();
        // Sorting by key keeps dictionary order out of the comparison; a null on one side must be
        // matched by a null on the other.
        Assert.Equal(full?.OrderBy(kv => kv.Key), quick?.OrderBy(kv => kv.Key));
    }

    [Fact]
    public void TheFilesTheClientWritesAndShipsAreTakenAndAMissingOneHoldsNothing()
    {
        // Nothing has been written yet, so this must run before the save below.
        Assert.True(StoredSettingsScan.TryRead(CfgPath, Wanted, out var none));
        Assert.Null(none);

        // The settings window's save, then the package's default file.
        EngineState.Reset();
        var set = GameSet.Instance;
        Assert.True(set.Initialize());
        set.Set(EGameSettings.PelsWidth, 1366);
        Assert.True(set.SaveAll());
        Assert.True(StoredSettingsScan.TryRead(CfgPath, Wanted, out var saved));
        Assert.Equal(1366, saved![EGameSettings.PelsWidth]);
        // Only PelsWidth was set, yet the saved file holds a usable row for each wanted setting.
        Assert.Equal(4, saved.Count);

        var package = Path.Combine(AppContext.BaseDirectory, "package", "config", "clientcfg.xml");
        Assert.True(File.Exists(package), package);
        // The values are discarded, so the shipped defaults can change without breaking this check
        // as long as the scan still accepts the file.
        Assert.True(StoredSettingsScan.TryRead(package, Wanted, out _));
    }
}
