using DevServer.Login;
using DevServer.Roles;
using DevServer.World.Bots;
using DevServer.World.Realm;
using DevServer.World.Service;
using DevServer.World.Simulation;

namespace DevServer.Tests.World;

/// <summary>
/// The development server's login lines, gate, role side and world on loopback ports, the world held:
/// the test steps it, tick by tick. Two accounts with one role each; scripted clients log in with them.
/// </summary>
internal sealed class WorldHarness : IDisposable
{
    public static readonly (string Account, string Password, string Role)[] Accounts =
        [("player", "player123", "Aldric"), ("second", "second456", "Brienne"), ("third", "third789", "Cedric")];

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gc-world-" + Guid.NewGuid().ToString("N"));
    private readonly List<BotClient> _bots = [];
    private long _expected;

    public readonly LoginService Login;
    public readonly RoleService Roles;
    public readonly WorldHost Host;
    public readonly List<string> Logs = [];
    public readonly Dictionary<string, int> RoleIds = [];

    public WorldHarness(RealmData? realm = null, WorldRules? rules = null)
    {
        Login = new LoginService(new LoginServiceOptions
        {
            LoginPorts = [0], GatePort = 0, AccountsFile = Path.Combine(_dir, "accounts.xml"), HashIterations = 1000,
            SeedAccount = Accounts[0].Account, SeedPassword = Accounts[0].Password,
        });
        foreach (var (a, p, _) in Accounts.Skip(1)) Login.Accounts.Add(a, p);
        Login.Gate.KeepReceived = DevServer.Protocol.DevListener.TestKeep;
        Roles = new RoleService(new RoleStore(null, "123456"));
        Roles.Register(Login.Gate);
        foreach (var (a, _, r) in Accounts) RoleIds[a] = Roles.Store.Create(a, r, ERoleSex.ERS_Man).Role!.Id;
        Host = new WorldHost(realm ?? WorldFixtures.Realm(), Login.Gate, Roles, held: true, rules);
        World.Log = line => { lock (Logs) Logs.Add(line); };
    }

    public GameWorld World => Host.World;

    /// <summary>A scripted client of the account, logged in at the gate (nothing chosen yet).</summary>
    public BotClient LoggedIn(int account)
    {
        var bot = new BotClient(Accounts[account].Account);
        _bots.Add(bot);
        bool ok = bot.LogIn(Login.LoginServers[0].Port, Accounts[account].Account, Accounts[account].Password);
        Assert.True(ok, "login of " + bot.Name + ": " + bot.LoginFailure);
        return bot;
    }

    /// <summary>Logs in, chooses the role, takes the map order and enters the scene: the entering sequence is then waiting.</summary>
    public BotClient Entered(int account)
    {
        var bot = LoggedIn(account);
        bot.Send(new tagNC_EnumRole().WithCommand());
        Assert.NotNull(bot.Expect(ServerMessage.SM_CHARINFO));
        bot.Send(new tagNC_SelectRole { RoleID = RoleIds[Accounts[account].Account] }.WithCommand());
        StepAfter(1);
        Assert.NotNull(bot.Expect(ServerMessage.SM_NEWMAP));
        bot.EnterScene();
        StepAfter(1);
        return bot;
    }

    /// <summary>Waits until the world has the next <paramref name="commands"/> commands the test made clients send, then runs one tick.</summary>
    public void StepAfter(int commands)
    {
        _expected += commands;
        var deadline = DateTime.UtcNow + BotClient.Wait;
        while (World.InputsPosted < _expected)
        {
            Assert.True(DateTime.UtcNow < deadline, $"the world got {World.InputsPosted} of {_expected} commands");
            Thread.Sleep(1);
        }
        World.Step();
    }

    /// <summary>Commands the world got that the test did not count (a flood), so later waits line up.</summary>
    public void Expect(long more) => _expected += more;

    /// <summary>
    /// Everything the world has sent the client so far: it asks for its own name, runs a tick and takes
    /// what arrived before the answer (a link keeps its order), the answer left out.
    /// </summary>
    public List<DevServer.Protocol.ReceivedPacket> Sync(BotClient bot) => SyncAfter(bot, 0);

    /// <summary>
    /// As <see cref="Sync"/>, but the tick also takes the <paramref name="commands"/> the test made
    /// clients send before it: what that tick sent the client has arrived when this returns.
    /// </summary>
    public List<DevServer.Protocol.ReceivedPacket> SyncAfter(BotClient bot, int commands)
    {
        bot.Send(new tagNC_OutputString { byType = 2, dwID = [RoleIds[bot.Name]] }.WithCommand());
        StepAfter(commands + 1);
        var got = Until(bot, ServerMessage.SM_GETROLESOMENAME);
        got.RemoveAt(got.Count - 1);
        return got;
    }

    /// <summary>The packets a client got up to and including the first with the id <paramref name="last"/>.</summary>
    public static List<DevServer.Protocol.ReceivedPacket> Until(BotClient bot, ServerMessage last)
    {
        var got = new List<DevServer.Protocol.ReceivedPacket>();
        var deadline = DateTime.UtcNow + BotClient.Wait;
        while (DateTime.UtcNow < deadline)
        {
            while (bot.Received.TryDequeue(out var p))
            {
                got.Add(p);
                if (p.Command == (ushort)last) return got;
            }
            Thread.Sleep(1);
        }
        throw new Xunit.Sdk.XunitException($"{bot.Name} got no {last}; got {string.Join(", ", got.Select(p => (ServerMessage)p.Command))}");
    }

    /// <summary>
    /// Takes the bot's player through a trigger (put inside it first) to the map it leads to and into
    /// that scene; what the scene entry sent comes back.
    /// </summary>
    public List<DevServer.Protocol.ReceivedPacket> ChangeMap(BotClient bot, int trigger, System.Numerics.Vector3 inside)
    {
        World.Player(RoleIds[bot.Name])!.Pos = inside;
        bot.Send(new tagNC_RoleMapTrigger { TriggerID = trigger }.WithCommand());
        StepAfter(1);
        Until(bot, ServerMessage.SM_NEWMAP);
        bot.EnterScene();
        StepAfter(1);
        return Sync(bot);
    }

    public void Steps(int ticks)
    {
        for (int i = 0; i < ticks; i++) World.Step();
    }

    public void Dispose()
    {
        foreach (var b in _bots) b.Dispose();
        Host.Dispose();
        Login.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
