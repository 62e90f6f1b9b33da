/*
 * Connects a desktop platform to the static data layer and checks that paths and log lines asked
 * of DataHost come out in the platform's folders and log file.
 */
using Client.Platform;
using TestSupport;

namespace Client.Tests.Platform;

public class PlatformDataLayerTests : ClientTest
{
    [Fact]
    public void DataLayerResolvesAndLogsThroughThePlatform()
    {
        // The host is shared by the whole process, so the present one is kept and put back in the
        // finally block, even when an assertion fails.
        var before = Client.Platform.DataHost.Host;
        using var dir = new TempFolder();
        var p = new WindowsInterface(dir.Path, dir.Path + "/user", new FixedClock(new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc)));
        try
        {
            p.Initialize();
            p.ConnectDataLayer();
            Assert.Equal(dir.Path + "/data/ui.bundle", Client.Platform.DataHost.GetPath("Data/UI.bundle"));
            Assert.Equal(dir.Path + "/user/config/a/cfg.xml", Client.Platform.DataHost.GetWritePath("config/A/cfg.xml"));
            Client.Platform.DataHost.WriteLog("from the data layer");
            Assert.Contains("[2024-01-02 03:04:05]：from the data layer", File.ReadAllLines(p.LogFile));
        }
        finally
        {
            p.Dispose();
            Client.Common.ClientPorts.Provide(before);
        }
    }
}
