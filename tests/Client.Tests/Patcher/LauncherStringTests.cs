using Client.Patcher;

namespace Client.Tests.Patcher;

public sealed class LauncherStringTests : ClientTest, IDisposable
{
    private static LauncherString _ls => LauncherString.Instance;

    public LauncherStringTests() => _ls.Reset();
    public void Dispose() => _ls.Reset();

    [Fact]
    public void LinesSplitAtCrLfAndEquals()
    {
        _ls.ParseString("Connecting=Connecting...\r\n\r\nConnecting=Connecting again\r\nOffLine=No server=really\r\nNoValue=\r\n=NoKey\r\n"
            + "A=1\nB=2\r\nDownloadSizeAlert={0} MiB to download\r\n");
        Assert.Equal("Connecting again", _ls.Get("Connecting"));       // a later line replaces the earlier
        Assert.Equal("No server", _ls.Get("OffLine"));                 // only the piece between the signs
        Assert.Equal("1\nB", _ls.Get("A"));                            // a lone LF does not end the line
        Assert.Equal("null=B", _ls.Get("B"));
        Assert.Equal("null=NoValue", _ls.Get("NoValue"));              // no value: the line is skipped
        Assert.Equal("null=NoKey", _ls.Get("NoKey"));                  // a lone piece gives no pair
        Assert.Equal("1.50 MiB to download", string.Format(_ls.Get("DownloadSizeAlert"), "1.50"));
        Assert.Equal("null=StartGame", _ls.Get("StartGame"));
    }
}
