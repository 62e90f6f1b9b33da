using System.Xml.Linq;
using Client.Tests.GameFrame;

namespace Client.Tests.Login;

/// <summary>
/// The first start copies the package's server list into the data folder, so the player's login
/// window shows the package list, not the content's: the two must name the same lines.
/// </summary>
public class PackageServerListTests : ClientTest
{
    private static List<string> Lines(params string[] rel) =>
        XDocument.Load(Path.Combine([FrameHarness.RepoRoot(), .. rel])).Root!.Elements("item")
            .Select(e => string.Join(",", e.Attributes().OrderBy(a => a.Name.LocalName).Select(a => $"{a.Name}={a.Value}")))
            .ToList();

    [Fact]
    public void ThePackageServerListIsTheSampleServerList()
    {
        var package = Lines("src", "Client.Desktop", "package", "launcher", "serverinfo.xml");
        Assert.Equal(Lines("content", "launcher", "serverinfo.xml"), package);
        var groups = XDocument.Load(Path.Combine(FrameHarness.RepoRoot(), "src", "Client.Desktop", "package", "launcher", "serverinfo.xml"))
            .Root!.Elements("item").Select(e => (string?)e.Attribute("server")).Distinct().Count();
        Assert.True(groups >= 2, "the sample list offers more than one group");
    }
}
