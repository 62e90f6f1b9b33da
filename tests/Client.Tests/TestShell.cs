using Client.Common;
using Client.Platform;

namespace Client.Tests;

/// <summary>
/// A stand-in for the program around the client (the process's <see cref="IAppShell"/>): each part
/// answers as the shell before it did until a test sets it.
/// </summary>
internal sealed class TestShell : IAppShell
{
    public Func<string, bool> Open;
    public Action OnQuit;

    private TestShell(IAppShell under)
    {
        Open = under.OpenUrl;
        OnQuit = under.Quit;
    }

    /// <summary>The process's shell if it is a stand-in already, else a new one put in.</summary>
    public static TestShell Install()
    {
        if (ClientPorts.Find<IAppShell>() is TestShell shell) return shell;
        shell = new TestShell(AppShell.Current);
        ClientPorts.Provide<IAppShell>(shell);
        return shell;
    }

    bool IAppShell.OpenUrl(string url) => Open(url);
    void IAppShell.Quit() => OnQuit();
}
