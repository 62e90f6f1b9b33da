/*
 * Runs the patcher against a loopback update server and checks what it downloads, installs,
 * reports and leaves on disk. A typical test serves files, sets faults, names the servers through
 * UseServers, then calls Patch, which runs frames until the patcher is done, offline or has raised
 * a prompt. Files, request counts, prompts and patcher state are then compared. Faults and lists
 * must be set before the check starts, because the coroutine reads them as frames run. Later tests
 * start single coroutines instead, and the last one calls the list parser alone.
 */
using Client.Patcher;
using Client.Tests.Net;
using DevServer.Update;

namespace Client.Tests.Patcher;

/// <summary>
/// Tests of one collection run one after another, which matters because the harness installs its
/// platform and settings through static accessors.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class UpdateManagerTests : ClientTest, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so folders, server, request
    /// counts and recorded events start empty.
    /// </summary>
    private readonly PatcherHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Looked up on each use, so after the context's patcher is cleared this gives the new one, not
    /// the finished one.
    /// </summary>
    private UpdateManager P => _h.Patcher;

    /// <summary>
    /// One file is stale, one absent and one current, so exactly two of the three must be fetched;
    /// a second patcher over the same folder then has nothing to do.
    /// </summary>
    [Fact]
    public void FirstStartDownloadsWhatChangedAndTheSecondDownloadsNothing()
    {
        var a = _h.Serve("data/a.bundle", 5000, 1);
        // Mixed case on purpose: the server is asked for the name as listed, while the local copy
        // is looked for under data/sub/b.bundle.
        var b = _h.Serve("data/Sub/B.bundle", 70000, 2);
        var c = _h.Serve("data/c.bundle", 300, 3);
        _h.PutLocal("data/a.bundle", [1, 2, 3]); // stale
        _h.PutLocal("data/c.bundle", c);          // current
        _h.UseServers(_h.Server.BaseAddress, null, null);

        _h.Patch();
        Assert.True(P.IsDoneloadDone);
        Assert.Equal("", P.ErrorKey);
        Assert.Equal(a, File.ReadAllBytes(_h.LocalPath("data/a.bundle")));
        Assert.Equal(b, File.ReadAllBytes(_h.LocalPath("data/sub/b.bundle")));
        // Capital S (0x53) comes before a (0x61) in ordinal order, so the Sub entry leads. The
        // current c.bundle is left out.
        Assert.Equal(["data/Sub/B.bundle", "data/a.bundle"], P.m_DownloadList); // list order
        // 75000 bytes in all; the 300 bytes of the current file are not counted.
        Assert.Equal(5000 + 70000, P.m_TotalDownloadSize);
        Assert.Equal(1f, P.DownloadProgress);
        Assert.Equal("7", File.ReadAllText(_h.LocalVersionFile));
        Assert.Equal((7, 7), (_h.Versions[^1].LocalResVer, _h.Versions[^1].ResVer));
        // One request for each changed file, so nothing was retried and c.bundle was not asked
        // for.
        Assert.Equal(2, _h.Server.CountRequests("/android/res/"));
        // The list is asked for with the server's resource version, not a fixed value.
        Assert.Contains(_h.Server.Requests, r => r == "/android/android_resource.txt?version=7");
        // The predicate accepts anything, so the assertion holds only if no partial download is
        // left in the folder.
        Assert.DoesNotContain(Directory.GetFiles(_h.Client.Path, "*.download", SearchOption.AllDirectories), _ => true);

        ClientContext.Current.UpdateManager = null; // a new patcher over the same folder, as on the next start
        // Taken before the second run, so an equal time afterwards shows that an unchanged version
        // is not written again.
        var stamp = File.GetLastWriteTimeUtc(_h.LocalVersionFile);
        _h.Patch();
        Assert.True(P.IsDoneloadDone);
        Assert.Empty(P.m_DownloadList);
        // The count runs on from the first check, so a total still at 2 means no new file request.
        Assert.Equal(2, _h.Server.CountRequests("/android/res/"));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(_h.LocalVersionFile));
    }

    [Fact]
    public void AFailingFirstServerHandsEveryStepToTheNext()
    {
        var a = _h.Serve("data/a.bundle", 1000);
        var mirror = _h.Mirror();
        // No count is given, so the fault lasts for the whole test and covers the version, list
        // and file requests alike.
        _h.Server.Fail("/android/", UpdateFault.Status500);
        _h.UseServers(_h.Server.BaseAddress, mirror.BaseAddress, null);

        _h.Patch();
        Assert.True(P.IsDoneloadDone);
        Assert.Equal(a, File.ReadAllBytes(_h.LocalPath("data/a.bundle")));
        // A single request here shows that the file was taken from the second server at its first
        // try.
        Assert.Equal(1, mirror.CountRequests("/android/res/"));
        Assert.Equal(1, mirror.CountRequests("/android/apk_version.txt"));
    }

    /// <summary>
    /// Each file fails once in its own way: too few bytes, a digest that does not match, and no
    /// answer. All three must be fetched again, and none may count as done before its content is
    /// right.
    /// </summary>
    [Fact]
    public void CutShortWrongAndStalledDownloadsAreNotInstalledAndAreFetchedAgain()
    {
        var a = _h.Serve("data/a.bundle", 9000, 1);
        var b = _h.Serve("data/b.bundle", 9000, 2);
        var c = _h.Serve("data/c.bundle", 9000, 3);
        _h.UseServers(_h.Server.BaseAddress, null, null);
        _h.Server.Fail("/android/res/data/a.bundle", UpdateFault.ShortBody, 1);
        _h.Server.Fail("/android/res/data/b.bundle", UpdateFault.WrongDigest, 1);
        _h.Server.Fail("/android/res/data/c.bundle", UpdateFault.Timeout, 1);

        // The first round fails whole (each file by its fault), so a short time-out costs it nothing;
        // the round after it is taken with the sound bound, set once the stalled one has been cut.
        P.RequestTimeoutMs = 5000;
        _h.Start(P.UpdateResource());
        // The log line is the sign that the stalled request was cut at 5000 ms. Raising the bound
        // earlier could let that request wait for the longer time.
        _h.RunUntil(() => _h.Platform.Lines.Any(l => l.Contains("data/c.bundle") && l.Contains("no response within")));
        P.RequestTimeoutMs = PatcherHarness.SoundMs;
        // The check is already running from the Start above; starting it again would put two on
        // the same patcher.
        _h.Patch(startCheck: false);
        Assert.True(P.IsDoneloadDone);
        Assert.Equal(a, File.ReadAllBytes(_h.LocalPath("data/a.bundle")));
        Assert.Equal(b, File.ReadAllBytes(_h.LocalPath("data/b.bundle")));
        Assert.Equal(c, File.ReadAllBytes(_h.LocalPath("data/c.bundle")));
        // Three failed requests and three good ones.
        Assert.Equal(6, _h.Server.CountRequests("/android/res/"));
        Assert.Equal(1f, P.DownloadProgress);
    }

    /// <summary>
    /// The wrong digest persists, so the retries run out. The old file must survive that, and a
    /// later retry must be able to finish the job.
    /// </summary>
    [Fact]
    public void AFileThatStaysWrongKeepsTheOldCopyAndGoesOfflineWithARetry()
    {
        var a = _h.Serve("data/a.bundle", 2000);
        byte[] old = [9, 9, 9];
        _h.PutLocal("data/a.bundle", old);
        _h.UseServers(_h.Server.BaseAddress, null, null);
        _h.Server.Fail("/android/res/", UpdateFault.WrongDigest);

        _h.Patch();
        Assert.Equal((EUpdateState.OffLine, "OffLine"), (P.UpdateState, P.ErrorKey));
        Assert.Equal(["data/a.bundle"], P.m_DownloadList);
        // The download must not replace the local file until its digest has been checked.
        Assert.Equal(old, File.ReadAllBytes(_h.LocalPath("data/a.bundle")));
        Assert.True(P.DownloadProgress < 1f);
        // The server's version 7 is not recorded while a file is still wrong, so the next start
        // will check again.
        Assert.Equal("0" + Environment.NewLine, File.ReadAllText(_h.LocalVersionFile));

        _h.Server.ClearFaults();
        // Retry has to leave the offline state itself: Patch is called without a new check and
        // would return at once if the state were still OffLine.
        Assert.True(P.Retry());
        _h.Patch(startCheck: false);
        Assert.True(P.IsDoneloadDone);
        Assert.Equal(a, File.ReadAllBytes(_h.LocalPath("data/a.bundle")));
    }

    /// <summary>
    /// The limit is exclusive: 1048576 bytes download unasked, one byte more prompts. The text is
    /// the size divided by 1048576 with two decimals, so 1572864 gives 1.50.
    /// </summary>
    [Theory]
    [InlineData(1048576, false, "")]
    [InlineData(1048577, true, "1.00 MiB")]
    [InlineData(1572864, true, "1.50 MiB")]
    public void DownloadsOverOneMebibyteAskFirst(int size, bool prompt, string text)
    {
        _h.Serve("data/big.bundle", size);
        _h.UseServers(_h.Server.BaseAddress, null, null);
        _h.Patch();
        if (!prompt)
        {
            Assert.True(P.IsDoneloadDone);
            Assert.Empty(_h.Prompts);
            return;
        }
        var evt = Assert.Single(_h.Prompts);
        Assert.Equal((2, text, ""), (evt.type, evt.content, evt.url));
        Assert.Equal(EUpdateState.CheckLocalResDone, P.UpdateState);
        // Nothing may be fetched before the player has agreed.
        Assert.Equal(0, _h.Server.CountRequests("/android/res/"));
        // The window's consent button starts the download.
        _h.Start(P.BeginDownloadResource());
        // Patch compares with the number of prompts at its own start, so the one already recorded
        // does not end this run.
        _h.Patch(startCheck: false);
        Assert.True(P.IsDoneloadDone);
    }

    /// <summary>
    /// The files match but no local version file exists, so the check has only the version number
    /// to save.
    /// </summary>
    [Fact]
    public void ANewerServerVersionWithNothingMissingIsSavedAndStartsTheGame()
    {
        var a = _h.Serve("data/a.bundle", 100);
        _h.PutLocal("data/a.bundle", a);
        _h.UseServers(_h.Server.BaseAddress, null, null);
        _h.Patch();
        Assert.Equal((true, EUpdateState.StartGame, 7), (P.IsDoneloadDone, P.UpdateState, P.LocalResVer));
        Assert.Equal("7", File.ReadAllText(_h.LocalVersionFile));
    }

    /// <summary>
    /// The second list has two fields where an entry needs three, so both cases leave no usable
    /// entry. That must count as a failure, not as nothing to download.
    /// </summary>
    [Theory]
    [InlineData("")]          // the list has no valid line
    [InlineData("data/a.bundle,abc\r\n")]
    public void NoServerAnsweringOrAnEmptyListEndsOfflineInsteadOfHanging(string list)
    {
        _h.Server.Md5List = list;
        _h.UseServers(_h.Server.BaseAddress, null, null);
        _h.Patch();
        Assert.Equal((EUpdateState.OffLine, "OffLine"), (P.UpdateState, P.ErrorKey));
        Assert.False(P.IsDoneloadDone);
    }

    [Fact]
    public void StalledVersionStepsTimeOutToOffline()
    {
        // Far below the 60000 ms for which the server holds a stalled request, so the patcher's
        // own time-out ends the wait.
        P.SmallFileTimeoutMs = 300;
        _h.Server.Fail("/android/apk_version.txt", UpdateFault.Timeout);
        _h.UseServers(_h.Server.BaseAddress, null, null);
        _h.Patch();
        Assert.Equal(EUpdateState.OffLine, P.UpdateState);
    }

    /// <summary>
    /// Versions are compared exactly, without trimming: a trailing line feed alone is enough to ask
    /// for the package.
    /// </summary>
    [Fact]
    public void AnApplicationVersionThatDiffersByALineEndAsksForThePackage()
    {
        _h.Server.AppVersion = Engine.Core.Application.Version + "\n";
        _h.UseServers(_h.Server.BaseAddress, null, null);
        _h.Patch();
        var evt = Assert.Single(_h.Prompts);
        Assert.Equal((1, "New client"), (evt.type, evt.content));
        Assert.Equal(EUpdateState.VerCheck, P.UpdateState);
    }

    /// <summary>
    /// Columns are the server's fault, whether the platform can install, and the error key expected
    /// at the end; an empty key means the package was installed.
    /// </summary>
    public static TheoryData<UpdateFault, bool, string> PackageCases => new()
    {
        { UpdateFault.None, true, "" },                        // checked, installed, quit
        { UpdateFault.None, false, "InstallNotSupported" },    // the desktop cannot install: said, not quit
        { UpdateFault.ShortBody, true, "PackageNotVerified" },
        { UpdateFault.WrongDigest, true, "PackageNotVerified" },
    };

    [Theory]
    [MemberData(nameof(PackageCases))]
    public void OnlyACheckedPackageIsInstalled(UpdateFault fault, bool canInstall, string errorKey)
    {
        var pkg = new byte[20000];
        new Random(5).NextBytes(pkg);
        File.WriteAllBytes(Path.Combine(_h.Served.Path, UpdateServer.PackageFile), pkg);
        // Written by hand so that the digest and size are those of the sound package, whatever the
        // fault later sends.
        _h.Server.Md5List = $"{UpdateServer.PackageFile},{PatcherHarness.Md5(pkg)},{pkg.Length}\r\n";
        // Differs from the running version, so Patch stops at the package prompt and InstallApk
        // can be started from there.
        _h.Server.AppVersion = "9.9.9";
        if (fault != UpdateFault.None) _h.Server.Fail("/android/" + UpdateServer.PackageFile, fault);
        _h.UseServers(_h.Server.BaseAddress, null, null);
        bool quit = false;
        // Replaces the real quit, which would end the test process, with a flag.
        P.ApplicationQuit = _ => quit = true;
        P.CanInstallPackage = () => canInstall;

        _h.Patch();
        _h.Start(P.InstallApk());
        // Success ends with the quit and every failure with the offline state, so one of the two
        // must come.
        _h.RunUntil(() => quit || P.UpdateState == EUpdateState.OffLine);

        Assert.Equal(errorKey, P.ErrorKey);
        bool installed = errorKey == "";
        Assert.Equal(installed, quit);
        Assert.Equal(installed ? [UpdateManager.PackagePath] : [], _h.Platform.Installs);
        // A sound package stays on disk even where it cannot be installed; one that failed its
        // check must not be left there.
        Assert.Equal(fault == UpdateFault.None, File.Exists(UpdateManager.PackagePath));
        if (installed) Assert.Equal(1f, P.APKPercent);
    }

    /// <summary>
    /// Two failures and then a good answer make three requests, and the start-up may go on only
    /// after the third.
    /// </summary>
    [Fact]
    public void TheMissingPatcherBundleIsFetchedWithRetriesBeforeTheStartUpGoesOn()
    {
        var bundle = _h.Serve("data/update_mobile.bundle", 400);
        _h.Server.Fail("/android/res/", UpdateFault.Status500, 2);
        _h.UseServers(_h.Server.BaseAddress, null, null);
        int copies = 0;
        P.CopyFiles = () => copies++;
        _h.Start(P.DownloadResUpdateDlg());
        _h.RunUntil(() => copies > 0);
        // Extra frames give a wrongly repeated callback the chance to show in the count.
        _h.Host.RunFrames(3);
        Assert.Equal(1, copies);
        Assert.Equal(bundle, File.ReadAllBytes(_h.LocalPath("data/update_mobile.bundle")));
        Assert.Equal(3, _h.Server.CountRequests("/android/res/data/update_mobile.bundle"));
        Assert.Contains(_h.Server.Requests, r => r.StartsWith("/android/res/data/update_mobile.bundle?version=", StringComparison.Ordinal));
    }

    [Fact]
    public void TheServerListIsFetchedAgainAfterAFailureAndKeepsMissingEntriesEmpty()
    {
        _h.Server.Fail("/UpdateUrl.xml", UpdateFault.Status500, 1);
        _h.Server.UpdateUrls = ["http://a.example", null, "https://c.example/"];
        var ls = LauncherString.Instance;
        ls.WebAddress = _h.Server.BaseAddress;
        int calls = 0;
        ls.DownloadRes = () => calls++;
        _h.Start(ls.ReadResource1());
        _h.RunUntil(() => ls.Loaded);
        Assert.Equal(1, calls);
        Assert.Equal(1, ls.FailedFetches);
        // The missing second entry stays as null, so the third address keeps its position.
        Assert.Equal(new string?[] { "http://a.example", null, "https://c.example/" }, (IEnumerable<string?>)ls.UpdateServer!);
        Assert.Contains(_h.Server.Requests, r => r.StartsWith("/UpdateUrl.xml?version=", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first round goes by the address in the settings file and must use the early answer. The
    /// second goes by the mirror's address, so the early answer belongs to another server and must
    /// be ignored.
    /// </summary>
    [Fact]
    public void AListFetchStartedEarlyIsTakenForItsAddressAndDroppedForAnother()
    {
        var mirror = _h.Mirror();
        _h.Server.UpdateUrls = ["http://a.example", null, null];
        mirror.UpdateUrls = ["http://b.example", null, null];
        // The settings file the desktop program reads before the window opens names the first server.
        var settings = Path.Combine(_h.Client.Path, LauncherString.SettingsFile);
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        // The slash added here is absent from the address set later, so the two must be matched
        // without regard to it.
        File.WriteAllText(settings, $"<root><item name=\"WebAddress\" value=\"{_h.Server.BaseAddress}/\"/></root>");
        var ls = LauncherString.Instance;
        foreach (var (address, list) in new[] { (_h.Server.BaseAddress, "http://a.example"), (mirror.BaseAddress, "http://b.example") })
        {
            // Requests add up over both rounds, so the first round is measured from this count.
            int before = _h.Server.CountRequests("/UpdateUrl.xml");
            // Must come before the early fetch is set; with the first round's list still loaded,
            // the second wait would end at once.
            ls.Reset();
            ls.EarlyFetch = LauncherString.StartEarlyFetch(_h.Client.Path);
            // The address the start-up then goes by: the same server, or (settings changed meanwhile) another.
            ls.WebAddress = address;
            _h.Start(ls.ReadResource1());
            _h.RunUntil(() => ls.Loaded);
            Assert.Equal(list, ls.UpdateServer![0]);
            if (address == _h.Server.BaseAddress) Assert.Equal(before + 1, _h.Server.CountRequests("/UpdateUrl.xml"));
        }
        // Taken, the early fetch was the only one; dropped, the other server was asked once.
        Assert.Equal(1, mirror.CountRequests("/UpdateUrl.xml"));
    }

    /// <summary>
    /// Of eleven lines only two names survive. Paths that are rooted or climb with .. are dropped,
    /// with either slash, as are lines without exactly three fields or with a size that is no
    /// number. A trailing carriage return is accepted.
    /// </summary>
    [Fact]
    public void ListLinesAreReadSafely()
    {
        const string md5 = "0123456789abcdef0123456789abcdef";
        P.ReadMd5List(string.Join("\n",
            $"data/a.bundle,{md5},10",
            $"../evil.bundle,{md5},10",
            $"/etc/passwd,{md5},10",
            $"data/../../x.bundle,{md5},10",
            $"C:/x.bundle,{md5},10",
            $"data\\..\\..\\y.bundle,{md5},10",
            $"data/two.bundle,{md5}",
            $"data/four.bundle,{md5},10,1",
            $"data/nan.bundle,{md5},ten",
            $"data/b.bundle,{md5},3000000000\r",
            $"data/a.bundle,ffffffffffffffffffffffffffffffff,20"));
        // The repeated name keeps its first place in the list, while the table takes the digest
        // and size of its last line.
        Assert.Equal(["data/a.bundle", "data/b.bundle"], P.m_RemoteMD5List);
        Assert.Equal(("ffffffffffffffffffffffffffffffff", 20L), (P.m_RemoteMD5Table["data/a.bundle"].md5, P.m_RemoteMD5Table["data/a.bundle"].size));
        // Totals are 64-bit: more than 2 GiB neither overflows nor breaks the progress.
        P.m_TotalDownloadSize = 3000000000L * 2;
        // 3000000000 is above the 32-bit maximum of 2147483647; half of the 6000000000 total gives
        // 0.5.
        P.m_DownloadedSize = 3000000000L;
        Assert.Equal(0.5f, P.DownloadProgress);
    }
}
