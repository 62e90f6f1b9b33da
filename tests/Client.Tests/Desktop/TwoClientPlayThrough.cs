using DevServer.Roles;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// A play-through of two real desktop clients: the second joins the first's development server on a
/// display of its own, and both sessions go with the test, the second first. The second player of
/// most of them is Bravo of the account "second", in a 1024x768 window.
/// </summary>
public abstract class TwoClientPlayThrough(ITestOutputHelper output, TimeSpan budget) : ClientTest, IDisposable
{
    private protected ITestOutputHelper Output { get; } = output;
    private protected readonly DesktopSession _first = new(output, budget);
    private protected readonly DesktopSession _second = new(output, budget);

    public void Dispose()
    {
        _second.Dispose();
        _first.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Bravo, the second player's role, in the first's role store.</summary>
    protected static StoredRole CreateBravo(RoleStore store) => store.Create("second", "Bravo", ERoleSex.ERS_Woman).Role!;

    /// <summary>Gives the first's server the second account and joins it in a 1024x768 window.</summary>
    protected void JoinSecond()
    {
        _first.AddAccount("second", "second123");
        _second.Size = "1024x768";
        _second.Join(_first, 1024, 768);
    }

    private protected UiReportFile EnterSecond() => _second.EnterWorld(account: "second", password: "second123");
}
