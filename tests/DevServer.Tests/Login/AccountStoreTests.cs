using System.Xml.Linq;
using DevServer.Login;

namespace DevServer.Tests.Login;

public class AccountStoreTests : ServerTest, IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gc-accounts-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void TheFileIsCreatedOnFirstUseWithSaltedHashesOnly()
    {
        var path = Path.Combine(_dir, "sub", "accounts.xml");
        var store = new AccountStore(path, "player", "player123", iterations: 1000);
        store.Add("other", "player123");
        var text = File.ReadAllText(path);
        Assert.DoesNotContain("player123", text);
        var hashes = XDocument.Load(path).Root!.Elements("account").Select(a => (string)a.Attribute("hash")!).ToList();
        Assert.Equal(2, hashes.Distinct().Count()); // the same password under two salts

        var reopened = new AccountStore(path, "ignored", "ignored", iterations: 1000);
        Assert.True(reopened.Verify("PLAYER", "player123")); // accounts are lower case, as the client sends them
        Assert.False(reopened.Verify("player", "player124"));
        Assert.False(reopened.Verify("ignored", "ignored"));
        Assert.False(reopened.Verify("nobody", ""));
    }
}
