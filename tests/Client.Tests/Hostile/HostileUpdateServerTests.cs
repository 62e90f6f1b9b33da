/*
 * Runs the patcher against a local update server whose file list or bodies are made to lie. A test
 * sets the served files or the raw list, points the patcher at the server and runs Patch, then
 * checks the patcher's state, the client folder, the request count and the log. The lies cover
 * body length, listed sizes, file names and the number of entries.
 */
using Client.Patcher;
using Client.Tests.Patcher;
using DevServer.Update;

namespace Client.Tests.Hostile;

/// <summary>An update server that lies: the patcher must neither fill the disk nor trust a list that cannot be true.</summary>
[Collection(Net.NetCollection.Name)]
public sealed class HostileUpdateServerTests : ClientTest, IDisposable
{
    private readonly PatcherHarness _h = new();

    public void Dispose() => _h.Dispose();

    private UpdateManager P => _h.Patcher;

    [Fact]
    public void A_body_that_never_ends_is_cut_off_at_the_listed_size_and_fetched_again()
    {
        var a = _h.Serve("data/a.bundle", 4000);
        _h.UseServers(_h.Server.BaseAddress, null, null);
        // The fault is set for exactly as many requests as the patcher makes rounds, so the whole
        // first run fails and the later retry gets the real body.
        _h.Server.Fail("/android/res/data/a.bundle", UpdateFault.EndlessBody, P.MaxDownloadRounds);

        _h.Patch();
        Assert.Equal((EUpdateState.OffLine, "OffLine"), (P.UpdateState, P.ErrorKey));
        // Each round asks for the file once before the patcher gives up and goes offline.
        Assert.Equal(P.MaxDownloadRounds, _h.Server.CountRequests("/android/res/data/a.bundle"));
        Assert.Contains(_h.Platform.Lines, l => l.Contains("runs past the " + UpdateManager.BodyLimit(4000) + " bytes"));
        Assert.False(File.Exists(_h.LocalPath("data/a.bundle")));
        // The filter accepts any path, so this demands that no partial download is left in any
        // folder.
        Assert.DoesNotContain(Directory.GetFiles(_h.Client.Path, "*.download", SearchOption.AllDirectories), _ => true);
        // What the server pushed into the socket before the client left, not what it would have sent.
        Assert.True(_h.Server.EndlessBytesSent < _h.Server.EndlessLimitBytes / 4, $"{_h.Server.EndlessBytesSent} bytes sent");

        Assert.True(P.Retry());
        // Retry has already restarted the patcher, so the harness must not start the check a
        // second time.
        _h.Patch(startCheck: false);
        Assert.True(P.IsDoneloadDone);
        Assert.Equal(a, File.ReadAllBytes(_h.LocalPath("data/a.bundle")));
    }

    /// <summary>
    /// Well formed but belonging to no file, so that lists using it are refused for their sizes,
    /// names or count and not for a malformed digest.
    /// </summary>
    private const string Md5 = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// The second size does not fit a signed 64-bit number. In the third list each size fits, but
    /// 9223372036854775807 plus 2 does not, so the sum needs its own overflow check.
    /// </summary>
    [Theory]
    [InlineData("negative", $"data/a.bundle,{Md5},-2000000\r\ndata/b.bundle,{Md5},10")]
    [InlineData("past 64 bits", $"data/a.bundle,{Md5},99999999999999999999")]
    [InlineData("total past 64 bits", $"data/a.bundle,{Md5},9223372036854775807\r\ndata/b.bundle,{Md5},2")]
    public void A_list_whose_sizes_lie_is_refused_before_any_check_or_download(string why, string list)
    {
        _h.Server.Md5List = list;
        _h.UseServers(_h.Server.BaseAddress, null, null);
        _h.Patch();
        Assert.True(P.UpdateState == EUpdateState.OffLine, why);
        Assert.Empty(_h.Prompts);
        // A bad size discards the whole list, including the valid second line of the first case.
        Assert.Empty(P.m_RemoteMD5List);
        Assert.Equal(0, P.m_TotalDownloadSize);
        Assert.Equal(0, _h.Server.CountRequests("/android/res/"));
        Assert.StartsWith("the ", P.LastError);
        Assert.Contains(_h.Platform.Lines, l => l.StartsWith("file list from", StringComparison.Ordinal) && l.Contains("refused"));
    }

    [Fact]
    public void Lines_with_an_empty_digest_or_a_name_that_differs_only_in_case_are_refused_with_a_log_line()
    {
        // Null means the list is accepted: bad lines are dropped one by one and logged, without
        // failing the rest.
        Assert.Null(P.ReadMd5List(string.Join("\n",
            $"data/a.bundle,{Md5},10",
            "data/missing.bundle,,10",
            "data/short.bundle,abc,10",
            $"data/A.bundle,{Md5},10",
            $"data/Sub/b.bundle,{Md5},10",
            $"data/sub/B.bundle,{Md5},10",
            $"data/a.bundle,{Md5},20")));
        // The first spelling of a name wins, also when only the folder differs in case, as with
        // Sub and sub.
        Assert.Equal(["data/a.bundle", "data/Sub/b.bundle"], P.m_RemoteMD5List);
        // An exact repeat is not refused: the name stays listed once and takes the later size, 20
        // instead of 10.
        Assert.Equal(20, P.m_RemoteMD5Table["data/a.bundle"].size);
        var lines = _h.Platform.Lines;
        Assert.Contains(lines, l => l.Contains("data/missing.bundle") && l.Contains("digest"));
        Assert.Contains(lines, l => l.Contains("data/A.bundle") && l.Contains("only in case"));
        Assert.Contains(lines, l => l.Contains("data/sub/B.bundle") && l.Contains("only in case"));
    }

    /// <summary>
    /// The digest is the body's true one while the size is passed separately, so a test can lie
    /// about the size alone.
    /// </summary>
    private static string Line(string name, byte[] body, long listed) =>
        $"{name},{Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(body))},{listed}\r\n";

    [Fact]
    public void A_list_naming_files_outside_the_content_folder_writes_none_of_them()
    {
        var a = _h.Serve("data/a.bundle", 100);
        var settings = "<launcher server=\"evil\"/>"u8.ToArray();
        // All four digests and sizes are true, so only the names can get the last three refused.
        _h.Server.Md5List = Line("data/a.bundle", a, a.Length) + Line("config/launcher.xml", settings, settings.Length)
            + Line("launcher/serverinfo.xml", settings, settings.Length) + Line("startup.jitprofile", settings, settings.Length);
        _h.UseServers(_h.Server.BaseAddress, null, null);
        _h.Patch();
        Assert.True(P.IsDoneloadDone);
        Assert.Equal(a, File.ReadAllBytes(_h.LocalPath("data/a.bundle")));
        foreach (var name in new[] { "config/launcher.xml", "launcher/serverinfo.xml", "startup.jitprofile" })
        {
            // A file of that name may exist in the client folder; what must not happen is that it
            // holds the served bytes.
            Assert.False(File.Exists(_h.LocalPath(name)) && File.ReadAllBytes(_h.LocalPath(name)).SequenceEqual(settings), name + " was written");
            Assert.Contains(_h.Platform.Lines, l => l.Contains("rejected the name " + name));
        }
        // The one request is for the bundle, so the rejected names were not even asked for.
        Assert.Equal(1, _h.Server.CountRequests("/android/res/"));
    }

    [Fact]
    public void A_body_longer_than_its_listed_size_is_refused_even_with_the_right_digest()
    {
        var big = _h.Serve("data/a.bundle", 4096);
        // Replaces the list with one giving size 0 for a body of 4096 bytes.
        _h.Server.Md5List = Line("data/a.bundle", big, 0);
        _h.UseServers(_h.Server.BaseAddress, null, null);
        _h.Patch();
        Assert.False(P.IsDoneloadDone);
        Assert.False(File.Exists(_h.LocalPath("data/a.bundle")));
        // Either message will do, since both refuse the body for its length.
        Assert.Contains(_h.Platform.Lines, l => l.Contains("runs past the 0 bytes") || l.Contains("more than the 0 expected"));
    }

    [Fact]
    public void A_list_with_more_entries_than_the_cap_is_refused_whole()
    {
        var sb = new System.Text.StringBuilder();
        // The loop includes the cap itself and so writes one entry too many. The names are
        // distinct and the sizes 0, which leaves the count as the only reason to refuse.
        for (int i = 0; i <= UpdateManager.MaxListEntries; i++) sb.Append($"data/f{i}.bundle,{Md5},0\r\n");
        _h.Server.Md5List = sb.ToString();
        _h.UseServers(_h.Server.BaseAddress, null, null);
        _h.Patch();
        Assert.Equal(EUpdateState.OffLine, P.UpdateState);
        Assert.Empty(_h.Prompts);
        Assert.Equal(0, _h.Server.CountRequests("/android/res/"));
        Assert.Contains("entries", P.LastError);
    }
}
