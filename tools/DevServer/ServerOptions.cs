using System.Net;

namespace DevServer;

/// <summary>Everything the DevServer's command line sets, read in one place (<see cref="ServerCommandLine"/>) and handed to the services.</summary>
public sealed record ServerOptions
{
    /// <summary>
    /// The record's initialisers and the command line's default factories both read these, so a
    /// plain new ServerOptions() and an empty command line agree.
    /// </summary>
    public const int DefaultLoginPort = 7000, DefaultGatePort = 7100, DefaultHttpPort = 7080;
    public const string DefaultDataFolder = "devserver-data";

    /// <summary>The first login line's port; the next two lines take the two ports after it.</summary>
    public int LoginPort { get; init; } = DefaultLoginPort;
    public int GatePort { get; init; } = DefaultGatePort;
    public int HttpPort { get; init; } = DefaultHttpPort;
    /// <summary>The test tools' item hook port; null: no hook.</summary>
    public int? ItemHookPort { get; init; }
    /// <summary>
    /// Loopback unless set otherwise, so other machines can't connect until an address is chosen on
    /// purpose.
    /// </summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;
    /// <summary>The host the login lines and the update list name to clients.</summary>
    public string? PublicHost { get; init; }
    public string DataFolder { get; init; } = DefaultDataFolder;
    public string AccountsFile { get; init; } = Login.LoginServiceOptions.DefaultAccountsFile;
    /// <summary>
    /// This default, the password below, the content folder and the resource version are written
    /// out again in the option definitions; change both places together, or --help and a plain
    /// record will disagree.
    /// </summary>
    public string SeedAccount { get; init; } = "player";
    public string SeedPassword { get; init; } = "player123";
    /// <summary>Accounts added (or given a new password) at start, in order.</summary>
    public IReadOnlyList<(string Name, string Password)> AddAccounts { get; init; } = [];
    public string SafeCode { get; init; } = Roles.RoleServiceOptions.DefaultSafeCode;
    public string ContentFolder { get; init; } = "content";
    /// <summary>
    /// Taken when the record is made. The command line's default of "." goes through
    /// Path.GetFullPath and so comes to the same folder.
    /// </summary>
    public string UpdateRoot { get; init; } = Directory.GetCurrentDirectory();
    public int ResVersion { get; init; } = 1;
    /// <summary>The built content the world is read from; null: data/ under <see cref="UpdateRoot"/>.</summary>
    public string? WorldData { get; init; }

    /// <summary>
    /// Worked out from LoginPort at each read, so setting that one port moves all three: 7000 gives
    /// 7000, 7001 and 7002. The top value Parse accepts for it follows from the + 2 here.
    /// </summary>
    public int[] LoginPorts => [LoginPort, LoginPort + 1, LoginPort + 2];
    /// <summary>
    /// Follows UpdateRoot unless WorldData is set: a root of /srv/game gives /srv/game/data.
    /// </summary>
    public string WorldDataFolder => WorldData ?? Path.Combine(UpdateRoot, "data");
    public bool IsLoopbackOnly => IPAddress.IsLoopback(BindAddress);
    /// <summary>What clients are told to connect to: the public host, else the bind address (127.0.0.1 for "any").</summary>
    public string AdvertisedHost => PublicHost
        ?? (BindAddress.Equals(IPAddress.Any) || BindAddress.Equals(IPAddress.IPv6Any) ? "127.0.0.1" : BindAddress.ToString());
}
