using DevServer.Protocol;

namespace DevServer.Login;

/// <summary>Where the login service listens and which account it creates on first use.</summary>
public sealed class LoginServiceOptions
{
    /// <summary>One login server per server line; 0 picks a free port.</summary>
    public int[] LoginPorts { get; set; } = [7000, 7001, 7002];
    public int GatePort { get; set; } = 7100;
    /// <summary>The address the login server names for the gate.</summary>
    public string GateHost { get; set; } = "127.0.0.1";
    /// <summary>
    /// Where the accounts live: the realm database of the DevServer's data folder; none keeps them in
    /// memory (tests, load tools).
    /// </summary>
    public Store.IRealmStore? Realm { get; set; }
    /// <summary>
    /// The accounts file of an older DevServer, imported into the realm once (kept out of the working
    /// tree and out of data/, which the update server hands to clients).
    /// </summary>
    public string AccountsFile { get; set; } = DefaultAccountsFile;

    public static string DefaultAccountsFile =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "devserver",
            "accounts.xml");
    public string SeedAccount { get; set; } = "player";
    public string SeedPassword { get; set; } = "player123";
    public int HashIterations { get; set; } = AccountStore.Iterations;
    /// <summary>Received packets each session keeps for tests (<see cref="DevListener.KeepReceived"/>); none by default.</summary>
    public int KeepReceived { get; set; }
    /// <summary>How long a check code from a login server stays good at the gate.</summary>
    public TimeSpan CheckCodeLifetime { get; set; } = TimeSpan.FromSeconds(60);
    /// <summary>Listen on this in-memory network instead of TCP; its ports stand for the ports above.</summary>
    public MemoryNetwork? Network { get; set; }

    /// <summary>The address the listeners are bound to; null: 127.0.0.1.</summary>
    public System.Net.IPAddress? BindAddress { get; set; }

    internal DevListener Listen(int port) =>
        (Network is { } n ? new DevListener(n, port) : new DevListener(port, BindAddress)) is var l ? WithKeep(l) : null!;

    private DevListener WithKeep(DevListener l)
    {
        l.KeepReceived = KeepReceived;
        return l;
    }
}
