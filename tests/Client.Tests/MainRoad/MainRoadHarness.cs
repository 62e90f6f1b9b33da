using Client.Login;
using Client.Net;
using Client.Tests.Roles;
using Client.World;
using DevServer.Login;
using DevServer.Protocol;
using DevServer.Roles;
using Engine.Scene;

namespace Client.Tests.MainRoad;

using Client.Frames;

/// <summary>
/// The client as the patcher leaves it — the sample content built, the tables and texts loaded, the
/// UI root up, the window manager and the connection pumped every frame on the fake clock — and the
/// development server's login lines and gate, with the role side on the gate, on an in-memory network.
/// The server list names those lines; the seeded account is the server's default one.
/// </summary>
internal sealed class MainRoadHarness : ClientStage
{
    public const string SafeCode = "4711";

    public readonly LoginService Login;
    public readonly RoleService Roles;
    public readonly LoginServiceOptions Options;
    public readonly MemoryNetwork Network = new();
    public int Quits;

    public MainRoadHarness()
    {
        TestShell.Install().OnQuit = () => Quits++;

        Options = new LoginServiceOptions
        {
            LoginPorts = [0, 0, 0],
            GatePort = 0,
            AccountsFile = Path.Combine(Data.Root, "devserver", "accounts.xml"),
            HashIterations = 1000,
            KeepReceived = DevListener.TestKeep,
            Network = Network,
        };
        Login = new LoginService(Options);
        Roles = new RoleService(new RoleStore(null, SafeCode), RoleService.ReadNameFilter(ClientStage.NameFilterFile));
        Roles.Register(Login.Gate);

        var p = Login.LoginServers.Select(l => l.Port).ToArray();
        Put("launcher/serverinfo.xml",
            "<root>" +
            $"<item server=\"East\" line=\"East 1\" rank=\"2\" state=\"20\" ip=\"127.0.0.1\" port=\"{p[0]}\" id=\"1\"/>" +
            $"<item server=\"East\" line=\"East 2\" rank=\"1\" state=\"60\" ip=\"127.0.0.1\" port=\"{p[1]}\" id=\"2\"/>" +
            $"<item server=\"West\" line=\"West 1\" rank=\"1\" state=\"85\" ip=\"127.0.0.1\" port=\"{p[2]}\" id=\"3\"/>" +
            "</root>");

        Host.AddFrameCallback(Pump);
        SocketInstance.Instance.HeartTick = int.MaxValue / 2;
        SocketInstance.Instance.ConnectionFactory = Network.Connect;
        Host.RunFrame();
    }

    private static void Pump()
    {
        GameFrameMgr.Instance.Update();
        SocketInstance.Instance.Update();
    }

    public void Put(string rel, string text)
    {
        var file = Path.Combine(Data.Root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public static GameFrameMgr Mgr => GameFrameMgr.Instance;

    public T? Frame<T>(GameFrameType type) where T : GameFrame => Mgr.GetFrame(type) as T;

    /// <summary>Runs frames while the client's clock is short of the tick.</summary>
    public void FramesUntilTick(int tick)
    {
        while (Client.Common.Tools.RunTicks < tick) Host.RunFrame();
    }

    public static GameObject Find(string name) =>
        FrameRoot.UIRoot2D!.Transform.FindDeep(name)?.GameObject ?? throw new InvalidOperationException("no widget " + name);

    public static T Widget<T>(string name) where T : Component => Find(name).GetComponent<T>()!;

    public void Click(string name) => Click(Find(name));

    public void TypeInto(string input, string text)
    {
        Click(input);
        Input.Type(text);
        Host.RunFrame();
    }

    /// <summary>
    /// Makes one role on the sample account, logs in through the login window and waits until role
    /// selection shows it, ready for input: the first steps of every test that enters the world.
    /// </summary>
    public void LogInToRoleSelection(string roleName = "Alpha")
    {
        Roles.Store.Create(Options.SeedAccount, roleName, ERoleSex.ERS_Man);
        Mgr.CreateFrame(GameFrameType.LoginFrame);
        Host.RunFrame();
        TypeInto("AccountEdit_Input", "Player");
        TypeInto("PwdEdit_Input", Options.SeedPassword);
        Click("Login_Button");
        Until(() => Frame<SelectRoleFrame>(GameFrameType.SelectRoleFrame) is { m_CurState: ESelectRoleState.ESRS_Inputing }
            && SeleRoleMgr.Instance.SceneLoaded && SeleRoleMgr.Instance.GetRoleNum() == 1, "role selection");
    }

    /// <summary>From role selection into the world: the enter button, then until the world window plays.</summary>
    public void EnterWorld(string what = "the town")
    {
        Click("EnterGame_Button");
        Until(() => Mgr.GetFrame(GameFrameType.WorldFrame) is Client.World.WorldFrame { CurState: EWorldState.EWState_Playing }, what);
    }

    /// <summary>The gate sessions that logged in, oldest first.</summary>
    public List<ServerSession> GateSessions => [.. Login.Gate.Sessions.Where(s => s.State.ContainsKey(LoginService.StateAccount))];

    public override void Dispose()
    {
        try { SocketInstance.Instance.Disconnect(); } catch (Exception) { }
        SocketInstance.Instance.Update();
        SocketInstance.Instance.ConnectionFactory = null;
        Login.Dispose();
        base.Dispose();
    }
}
