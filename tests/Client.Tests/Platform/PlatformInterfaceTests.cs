/*
 * Checks the desktop platform on a temporary folder: how it forms paths, names, prunes, writes and
 * caps its log, answers device and install calls, and judges relative paths. Most tests get their
 * platform from Make, which sets it on a clock standing at Start, records it in _made and
 * initializes it. They then call it and read the log file back through Lines. Dispose closes the
 * recorded platforms before it removes the folder they write to.
 */
using System.Text.RegularExpressions;
using Client.Platform;
using Engine.Core;
using TestSupport;

namespace Client.Tests.Platform;

public class PlatformInterfaceTests : ClientTest, IDisposable
{
    /// <summary>
    /// Fixes the expected log name, 20240305070809.txt, and the stamp of each entry, [2024-03-05
    /// 07:08:09].
    /// </summary>
    private static readonly DateTime Start = new(2024, 3, 5, 7, 8, 9, DateTimeKind.Utc);
    private readonly TempFolder _dir = new();
    /// <summary>
    /// Platforms to dispose at the end of the test; one built without Make has to be added by hand.
    /// </summary>
    private readonly List<PlatformInterface> _made = [];

    public void Dispose()
    {
        foreach (var p in _made) p.Dispose();
        _dir.Dispose();
    }

    private WindowsInterface Make(FixedClock? clock = null, string? write = null)
    {
        var p = new WindowsInterface(_dir.Path, write, clock ?? new FixedClock(Start));
        // Added before Initialize, so that a platform whose start-up throws is still disposed.
        _made.Add(p);
        p.Initialize();
        return p;
    }

    private static string[] Lines(PlatformInterface p) => File.ReadAllLines(p.LogFile);

    /// <summary>
    /// Only the part below the root is lower-cased and given forward slashes; the root keeps its
    /// case, as the folder named User shows.
    /// </summary>
    [Fact]
    public void DesktopPathsLowerCaseTheRelativePart()
    {
        var write = System.IO.Path.Combine(_dir.Path, "User");
        var p = Make(write: write);
        Assert.Equal(_dir.Path + "/config/keycfg.xml", p.GetPath("Config\\KeyCfg.xml"));
        // Unlike GetPath, the streaming path keeps the case of the relative part.
        Assert.Equal(_dir.Path.Replace('\\', '/') + "/Data/UI.bundle", p.GetStreamingAssetsPath("Data/UI.bundle"));
        Assert.Equal(write.Replace('\\', '/') + "/config/hero/cfg.xml", p.GetWritePath("config/Hero/cfg.xml"));
        Assert.Equal(_dir.Path + "/launcher/android_version.txt", p.GetLauncherPath("Android_Version.txt"));
        Assert.Equal(_dir.Path + "/screenshot/", p.GetScreenShotPath());
        Assert.Equal("data/ui_mobile/login", PlatformInterface.StandardlizePath("Data\\UI_Mobile\\Login"));
        // Initialize has made these two folders already, whereas the screenshot folder is asked
        // for explicitly below.
        Assert.True(Directory.Exists(_dir.Path + "/launcher"));
        Assert.True(Directory.Exists(_dir.Path + "/config"));
        p.CheckScreenShotDirectory();
        Assert.True(Directory.Exists(p.GetScreenShotPath()));
    }

    [Fact]
    public void DesktopDeviceFactsAndInertWindowOperations()
    {
        var p = Make();
        Assert.Equal(5, p.GetRuntime());
        Assert.Equal(NetworkMode.WiFi, p.GetNetWorkMode());
        Assert.False(p.IsHdVersion());
        Assert.Equal(2, p.GetHardwareQualityLevel());
        Assert.False(p.RegisterHotKey(PlatformInterface.BOSSKEYVALUE, 1, 2));
        Assert.False(p.DeregisterHotKey(PlatformInterface.BOSSKEYVALUE));
        Assert.False(p.GetImeStatus());
        Assert.True(p.WindowShowState());
    }

    [Fact]
    public void LogFileIsNamedByTheStartTimeAndBeginsWithTheSystemBlock()
    {
        var p = Make();
        Assert.Equal(_dir.Path + "/log/20240305070809.txt", p.LogFile);
        var lines = Lines(p);
        string[] heads = ["Start Time: ", "Engine: ", "Operating System: ", "Processor Type: ", "System Memory: ",
            "Graphics Device: ", "Graphics Version: ", "Graphics Memory: ", "Application.version: "];
        // Checked first, so that a short log fails here and not with an index error in the loop.
        Assert.True(lines.Length >= heads.Length);
        for (int i = 0; i < heads.Length; i++) Assert.StartsWith(heads[i], lines[i]);
    }

    [Fact]
    public async Task EachStartKeepsTheLastTenRunLogsAndLeavesOtherFilesAlone()
    {
        var log = Path.Combine(_dir.Path, "log");
        Directory.CreateDirectory(log);
        // Twelve older runs, two of one second, and a file that is not a run's log.
        for (int i = 0; i < 11; i++) File.WriteAllText(Path.Combine(log, $"202401010000{i:00}.txt"), "");
        // The second run of one second. Together with the eleven files from the loop it makes
        // twelve older logs.
        File.WriteAllText(Path.Combine(log, "20240101000010_1.txt"), "");
        File.WriteAllText(Path.Combine(log, "notes.txt"), "");
        // Adds the thirteenth log, of which ten may stay.
        var p = Make();
        // The pruning runs on a worker, so that the start does not wait for it.
        await p.LogsPruned.WaitAsync(TimeSpan.FromMinutes(2));
        // Ordinal order puts 20240101000010.txt before 20240101000010_1.txt, because the dot
        // (0x2E) sorts before the underscore (0x5F).
        var left = Directory.GetFiles(log).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();
        // Ten run logs and notes.txt, which does not count towards the ten.
        Assert.Equal(11, left.Length);
        Assert.Contains("notes.txt", left);
        Assert.Contains(Path.GetFileName(p.LogFile), left);
        // This run's and the nine newest before it stay (10_1 after 10); 00, 01 and 02 go.
        Assert.Equal(["20240101000003.txt", "20240101000004.txt", "20240101000005.txt", "20240101000006.txt", "20240101000007.txt", "20240101000008.txt",
            "20240101000009.txt", "20240101000010.txt", "20240101000010_1.txt", "20240305070809.txt", "notes.txt"], left);
    }

    /// <summary>
    /// The clock stands still, so all three runs want the same file name; the later ones take the
    /// suffixes _1 and _2 and do not write into the first log.
    /// </summary>
    [Fact]
    public void ASecondRunInTheSameSecondKeepsTheFirstRunsLog()
    {
        var first = Make();
        first.WriteLog("first run");
        var second = Make();
        var third = Make();
        Assert.Equal(_dir.Path + "/log/20240305070809_1.txt", second.LogFile);
        Assert.Equal(_dir.Path + "/log/20240305070809_2.txt", third.LogFile);
        Assert.Contains("[2024-03-05 07:08:09]：first run", Lines(first));
        Assert.DoesNotContain(Lines(second), l => l.Contains("first run"));
    }

    [Fact]
    public void EntryLinesCarryTheStampAndTheFullWidthColon()
    {
        var clock = new FixedClock(Start);
        var p = Make(clock);
        // The system block is already in the file, so only lines after this count belong to the
        // test.
        int before = Lines(p).Length;
        p.WriteLog("hello");
        clock.Now = Start.AddSeconds(1);
        // The stack trace becomes a line of its own without a stamp, so the two calls give three
        // lines.
        p.OnLogCallBack("careful", "at Somewhere()", PlatformInterface.LogWarning);
        var tail = Lines(p)[before..];
        Assert.Equal(["[2024-03-05 07:08:09]\uFF1Ahello", "[2024-03-05 07:08:10]\uFF1Acareful", "at Somewhere()"], tail);
    }

    /// <summary>
    /// The size is compared before an entry is written: a file exactly at the limit takes one more
    /// and is then over it, while one byte above the limit takes none.
    /// </summary>
    [Theory]
    [InlineData(PlatformInterface.MaxLogFileSize, true)]
    [InlineData(PlatformInterface.MaxLogFileSize + 1, false)]
    public void EntriesStopOnceTheFileIsOverFiftyMebibytes(long size, bool takesOne)
    {
        var p = Make();
        // Stretches the file without writing entries. The stream is closed before WriteLog needs
        // the file.
        using (var f = new FileStream(p.LogFile, FileMode.Open)) f.SetLength(size);
        p.WriteLog("x");
        long afterOne = new FileInfo(p.LogFile).Length;
        Assert.Equal(takesOne, afterOne > size);
        p.WriteLog("y");
        Assert.Equal(afterOne, new FileInfo(p.LogFile).Length); // over the cap now: dropped, never truncated
    }

    [Fact]
    public void EngineLogReachesTheFileUntilDisposed()
    {
        var p = Make();
        // A unique tag tells these entries from anything else that reaches the engine's log.
        var tag = Guid.NewGuid().ToString("N");
        Log.Info("info " + tag);
        Log.Warning("warn " + tag);
        var text = File.ReadAllText(p.LogFile);
        Assert.Contains("]：info " + tag + Environment.NewLine, text);
        // A warning carries its stack trace on the following line.
        var m = Regex.Match(text, @"\]：warn " + tag + @"\n(.+)");
        Assert.True(m.Success && m.Groups[1].Value.Length > 0);
        // Ends the link to the engine's log. The test's own Dispose calls it again on the same
        // platform, so a second call must do no harm.
        p.Dispose();
        Log.Error("after " + tag);
        Assert.DoesNotContain("after " + tag, File.ReadAllText(p.LogFile));
    }

    /// <summary>
    /// Eight threads write 200 lines each, so 1600 whole lines must arrive.
    /// </summary>
    [Fact]
    public void ConcurrentWritersNeverInterleaveLines()
    {
        var p = Make();
        int before = Lines(p).Length;
        const int threads = 8, each = 200;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < each; i++) p.WriteLog($"t{t}-{i}-" + new string('z', 40));
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        var lines = Lines(p)[before..];
        Assert.Equal(threads * each, lines.Length);
        // The stamp is 19 characters long. A line broken or joined by another thread would not
        // match from start to end.
        Assert.All(lines, l => Assert.Matches(@"^\[[\d\- :]{19}\]：t\d-\d+-z{40}$", l));
        // Thread and index make each line unique, so an equal count shows that none was written
        // twice in place of another.
        Assert.Equal(threads * each, lines.Distinct().Count());
    }

    /// <summary>
    /// The caller gets the full identifier, while the log may say only whether one was found.
    /// </summary>
    [Fact]
    public void DeviceIdentityIsSentButNeverLogged()
    {
        var p = new WindowsInterface(_dir.Path, null, new FixedClock(Start));
        _made.Add(p);
        p.Initialize();
        byte[] mac = [0x3C, 0x7A, 0x91, 0xB2, 0xC4, 0xD6, 0, 0];
        p.MacSource = () => mac;
        Assert.Equal(mac, p.GetAccessNetworkControl());
        var text = File.ReadAllText(p.LogFile);
        Assert.Contains("Device identifier found.", text);
        // The first three bytes in the usual hexadecimal spellings and in decimal, where 3C, 7A
        // and 91 are 60, 122 and 145.
        foreach (var form in new[] { "3C7A91", "3C-7A-91", "3C:7A:91", "3c7a91", "3c:7a:91", "60,122,145" })
            Assert.DoesNotContain(form, text, StringComparison.OrdinalIgnoreCase);

        // Eight zero bytes count as no identifier.
        p.MacSource = () => new byte[8];
        p.GetAccessNetworkControl();
        Assert.Contains("No device identifier found.", File.ReadAllText(p.LogFile));
    }

    /// <summary>
    /// The result has eight bytes whatever the input: sixteen characters are cut to the first
    /// eight, and two are followed by six zeros.
    /// </summary>
    [Fact]
    public void PhoneIdentifierIsCutToEightBytesAndOnlyItsPresenceLogged()
    {
        var p = new PhoneLike(_dir.Path, new FixedClock(Start));
        _made.Add(p);
        p.Initialize();
        Assert.Equal("a1b2c3d4"u8.ToArray(), p.Id("a1b2c3d4e5f60718"));
        Assert.Equal(new byte[] { (byte)'a', (byte)'b', 0, 0, 0, 0, 0, 0 }, p.Id("ab"));
        var text = File.ReadAllText(p.LogFile);
        Assert.Contains("Device identifier found.", text);
        Assert.DoesNotContain("a1b2c3d4", text);
    }

    [Fact]
    public void PackageInstallDoesNothingOnTheDesktopAndSaysSo()
    {
        var p = Make();
        var apk = _dir.Path + "/client.apk";
        File.WriteAllBytes(apk, [1, 2, 3]);
        // Counted once the log and the package exist, so an equal count later means that the call
        // created no file.
        var files = Directory.GetFiles(_dir.Path, "*", SearchOption.AllDirectories).Length;
        p.InstallCall("install", apk);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(apk));
        Assert.Equal(files, Directory.GetFiles(_dir.Path, "*", SearchOption.AllDirectories).Length);
        Assert.Contains(Lines(p), l => l.Contains("InstallCall") && l.Contains("not supported on the desktop"));
    }

    /// <summary>
    /// Two dots are refused only as a whole path segment, so a..b/c passes. Rooted paths, drive
    /// letters, empty text and null are refused.
    /// </summary>
    [Theory]
    [InlineData("data/ui.bundle", true)]
    [InlineData("Data\\Sub\\x.bundle", true)]
    [InlineData("a..b/c", true)]
    [InlineData("../config/clientcfg.xml", false)]
    [InlineData("data/../../etc/passwd", false)]
    [InlineData("data\\..\\..\\x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/Windows/x", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void SafeRelativePaths(string? path, bool safe) => Assert.Equal(safe, PlatformInterface.IsSafeRelativePath(path));

    [Fact]
    public void CreateInterfaceMakesTheDesktopVariantOnTheHostsFolder()
    {
        // The folder is static, so it is restored in the finally block; otherwise later tests
        // would build platforms on a deleted folder.
        var saved = PlatformInterface.DataFolder;
        try
        {
            PlatformInterface.DataFolder = _dir.Path;
            var p = PlatformInterface.CreateInterface();
            Assert.IsType<WindowsInterface>(p);
            Assert.Same(p, PlatformInterface.Instance);
            // The data path is still empty at this point; the folder shows in paths only after
            // Initialize.
            Assert.Equal("", p.DataPath);
            _made.Add(p);
            p.Initialize();
            Assert.Equal(_dir.Path + "/config/x.xml", p.GetPath("config/x.xml"));
        }
        finally
        {
            PlatformInterface.DataFolder = saved;
            PlatformInterface.SetInstance(null);
        }
    }

    /// <summary>
    /// Gives the test a way to the inherited IdentifierBytes, which turns a text identifier into
    /// bytes and logs whether one was found.
    /// </summary>
    private sealed class PhoneLike(string dir, TimeProvider clock) : WindowsInterface(dir, null, clock)
    {
        public byte[] Id(string s) => IdentifierBytes(s);
    }
}
