using Client.Data;
using Client.Login;
using Client.Net;
using DevServer.Login;
using DevServer.Protocol;
using Engine.Backend;
using Engine.Core;

namespace Client.Tests.Login;

/// <summary>A login window's stand-in: the two boxes, the hint line and what was handed over.</summary>
internal sealed class FakeLoginView : ILoginView
{
    public string AccountText { get; set; } = "";
    public string PasswordText { get; set; } = "";
    public string Hint = "";
    public readonly List<string> Hints = [];
    public bool Enabled = true;
    public string Focus = "";
    public int RoleSelectionOpened;
    public int QuitCalls;

    public void ShowHint(string text) { Hint = text; Hints.Add(text); }
    public void SetUIEnable(bool enable) => Enabled = enable;
    public void FocusAccount() => Focus = "account";
    public void FocusPassword() => Focus = "password";
    public void OpenRoleSelection() => RoleSelectionOpened++;
    public void Quit() => QuitCalls++;
}

/// <summary>
/// The login sequence with its own connection manager against the development server's login service,
/// frame by frame on the engine's fake clock; the string table holds marked texts. The service listens on
/// an in-memory network, where every answer is there by the next frame; with <c>tcp</c> it listens on
/// free loopback ports and waits for socket I/O are bounded by the wall clock.
/// </summary>
internal sealed class LoginHarness : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    /// <summary>Pumps an in-memory wait may take: far more than any exchange of the login needs.</summary>
    public const int MaxPumps = 200;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0052", Justification = "entered first: the fields after it are made in this context")]
    private readonly ClientContext _context = TestState.Enter();
    public readonly LoginFiles Files = new();
    public readonly LoginService Service;
    public readonly SocketInstance Socket = new();
    /// <summary>The in-memory network the service listens on; null over TCP.</summary>
    public readonly MemoryNetwork? Network;
    public readonly FakeLoginView View = new();
    public readonly RoleConfig Config = RoleConfig.Instance;
    public LoginSequence Seq = null!;
    private readonly EngineHost _host;
    private readonly FakeClock _clock;

    public static readonly Dictionary<string, string> Texts = new()
    {
        ["AccountEmpty"] = "T:AccountEmpty",
        ["ConnectFail"] = "T:ConnectFail",
        ["WaitAuth"] = "T:WaitAuth",
        ["VersionLow"] = "T:VersionLow",
        ["DisconnectServer"] = "T:DisconnectServer({0})",
        ["ServerListEmpty"] = "T:ServerListEmpty",
        ["ReconnectGiveUp"] = "T:ReconnectGiveUp",
        ["ProofResult_1"] = "T:ProofResult_1",
        ["ProofResult_2"] = "T:ProofResult_2",
        ["ProofResult_3"] = "T:ProofResult_3",
    };

    public LoginHarness(Action<LoginServiceOptions>? configure = null, bool tcp = false)
    {
        if (!tcp)
        {
            Network = new MemoryNetwork();
            Socket.ConnectionFactory = Network.Connect;
        }
        _host = EngineHost.CreateHeadless(out _clock, out _);
        _clock.Advance(10_000);
        _host.RunFrame();
        Socket.HeartTick = int.MaxValue / 2; // no heartbeat in the way of the records looked at
        foreach (var (k, v) in Texts) StringTable.Instance.DataList[k] = v;
        var options = new LoginServiceOptions
        {
            LoginPorts = [0, 0, 0],
            GatePort = 0,
            AccountsFile = Files.Data("devserver/accounts.xml"),
            HashIterations = 1000,
            KeepReceived = DevListener.TestKeep,
            Network = Network,
        };
        configure?.Invoke(options);
        Service = new LoginService(options);
        NewSequence();
    }

    /// <summary>A fresh sequence (as a newly opened window) over two groups of the service's lines.</summary>
    public void NewSequence()
    {
        Seq?.RemoveListeners();
        Seq = new LoginSequence(View) { Socket = Socket, Config = Config, DeviceIdentity = () => [1, 2, 3, 4, 5, 6, 7, 8] };
        Seq.m_ServerList =
        [
            Group("East", Service.LoginServers[0].Port, Service.LoginServers[1].Port),
            Group("West", Service.LoginServers[2].Port),
        ];
        Seq.AddListeners();
    }

    public static tagGameServer Group(string name, params int[] ports)
    {
        var g = new tagGameServer { Name = name };
        for (int i = 0; i < ports.Length; i++)
            g.LineList.Add(new tagGameLine { Name = name + i, IP = "127.0.0.1", Port = (ushort)ports[i], ID = ports[i] });
        return g;
    }

    private readonly List<TestSupport.DeadPort> _dead = new();

    /// <summary>A port that nothing listens on, held so until the harness is disposed.</summary>
    public int DeadPort()
    {
        if (Network != null) return Network.UnusedPort();
        var dead = new TestSupport.DeadPort();
        _dead.Add(dead);
        return dead.Port;
    }

    public int Now => Client.Common.Tools.RunTicks;

    /// <summary>One frame: the clock moves by one step plus <paramref name="extraMs"/>, the window updates, then the socket.</summary>
    public void Frame(double extraMs = 0)
    {
        _clock.Advance(extraMs);
        _host.RunFrame();
        Seq.Update();
        Socket.Update();
    }

    /// <summary>
    /// Updates the sequence and the socket until the condition holds, with the clock standing still (only
    /// Frame moves it); bounded by a number of pumps in memory, by the wall clock over TCP.
    /// </summary>
    public void Until(Func<bool> condition, string what) => Until(condition, what, Pump);

    private void Pump()
    {
        Seq.Update();
        Socket.Update();
    }

    /// <summary>Runs <paramref name="pump"/> until the condition holds, bounded as <see cref="Until(Func{bool}, string)"/> is.</summary>
    public void Until(Func<bool> condition, string what, Action pump)
    {
        var deadline = DateTime.UtcNow + Wait;
        for (int pumps = 0; ; pumps++)
        {
            pump();
            if (condition()) return;
            if (Network != null ? pumps >= MaxPumps : DateTime.UtcNow > deadline)
                throw new TimeoutException($"waiting for {what}; state {Seq.m_eState}, hint '{View.Hint}'");
            if (Network == null) Thread.Sleep(1);
        }
    }

    public void Type(string account, string password)
    {
        View.AccountText = account;
        View.PasswordText = password;
    }

    public ServerSession GateSession(int after = 0) =>
        (Network != null ? Service.Gate.Sessions.FirstOrDefault(s => s.Id > after) : Service.Gate.WaitForSession(Wait, after))
        ?? throw new TimeoutException("no gate session");

    /// <summary>The gate session's records of the command, at least <paramref name="n"/> (waited for over TCP).</summary>
    public List<ReceivedPacket> Received(ServerSession s, ushort command, int n)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (true)
        {
            var got = s.Received.Where(p => p.Command == command).ToList();
            if (got.Count >= n) return got;
            // In memory a record the client sent has reached the server before the send returned.
            if (Network != null || DateTime.UtcNow > deadline) throw new TimeoutException($"{got.Count} of {n} records {command}");
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Seq.RemoveListeners();
        try { Socket.Disconnect(); } catch (Exception) { }
        Socket.Update();
        Service.Dispose();
        Files.Dispose();
        foreach (var d in _dead) d.Dispose();
        TestState.Leave();
    }
}
