/*
 * Reads the "passport" address from the desktop package's links file, checks that its port is the
 * update server's default, then requests its path from a running UpdateServer and expects an HTML
 * account page.
 */
using System.Xml.Linq;
using Client.Tests.GameFrame;
using Client.Tests.Net;
using DevServer.Update;

namespace Client.Tests.Login;

/// <summary>The login window's "Account" button opens the links file's "passport" address: the development server answers it.</summary>
[Collection(NetCollection.Name)]
public sealed class AccountPageTests : ClientTest
{
    [Fact]
    public async Task The_development_server_serves_the_account_page_the_links_name()
    {
        var links = XDocument.Load(Path.Combine(FrameHarness.RepoRoot(), "src", "Client.Desktop", "package", "config", "links.xml"));
        var address = new Uri(links.Root!.Element("passport")!.Attribute("value")!.Value);
        Assert.Equal(UpdateServerOptions.DefaultPort, address.Port);

        using var server = new UpdateServer(Path.GetTempPath());
        using var http = new HttpClient();
        // Only the path comes from the link. The request goes to the base address of the server
        // started here, which is why the port is compared separately above.
        using var answer = await http.GetAsync(server.BaseAddress + address.AbsolutePath);
        Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("text/html", answer.Content.Headers.ContentType!.MediaType);
        Assert.Contains("<h1>Account</h1>", await answer.Content.ReadAsStringAsync());
    }
}
