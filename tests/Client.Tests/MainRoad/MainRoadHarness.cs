using Client.Data;
using Client.Login;
using Client.Net;
using Client.Role;
using Client.Tests.GameFrame;
using Client.Tests.Resource;
using Client.Tests.Roles;
using ContentBuilder;
using DevServer.Login;
using DevServer.Protocol;
using DevServer.Roles;
using Engine.Assets;
using Engine.Backend;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Tests.MainRoad;

using Client.GameFrame;

/// <summary>
/// The client as the patcher leaves it — the sample content built, the tables and texts loaded, the
/// UI root up, the window manager and the connection pumped every frame on the fake clock — and the
/// development server's login lines and gate, with the role side on the gate, on loopback ports.
/// The server list names those lines; the seeded account is the server's default one.
/// </summary>
internal sealed class MainRoadHarness : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    public const string SafeCode = "4711";

    public readonly TempData Data = new();
    public readonly EngineHost Host;
    public readonly FakeClock Clock;
    public readonly ScriptedInput Input;
    public readonly UIRoot Root;
    public readonly LoginService Login;
    public readonly RoleService Roles;
    public readonly LoginServiceOptions Options;
    public readonly List<string> Logs = [];
    public int Quits;
    private readonly Log.Receiver _receiver;
    private readonly Func<string, string> _oldWritePath = DataHost.GetWritePath;
    private readonly Action _oldQuit = LoginFrame.ApplicationQuit;

    private static readonly Lazy<UIFont> Font = new(() =>
        UIFont.Load("main", File.ReadAllBytes(Path.Combine(FrameHarness.RepoRoot(), "content", "font", "wqy-microhei.ttc"))));

    public MainRoadHarness()
    {
        Builder.Write(RoleHarness.Content.Value, Path.Combine(Data.Root, "data"));
        DataHost.GetWritePath = rel => Data.Root + "/write/" + DataHost.Standardize(rel);
        Host = EngineHost.CreateHeadless(out Clock, out Input);
        Scene3DState.Reset();
        ModelLibrary.Clear();
        ModelAssets.Install();
        AvatarNode.ClearCacheElement();
        AssetLoads.Install(Host);
        UISystem.Reset();
        UISystem.Install(Host);
        UILabel.DefaultFont = Font.Value;
        UIStyle.LoadXml(File.ReadAllText(Path.Combine(FrameHarness.RepoRoot(), "content", "ui", "styles.xml")));
        GameFrameMgr.ResetInstance();
        FrameRoot.UIRoot2D = null;
        SeleRoleMgr.ResetInstance();
        RoleConfig.ResetForTests();
        Root = UILayout.CreateRoot().GetComponent<UIRoot>()!;
        EngineObject.DontDestroyOnLoad(Root.GameObject);
        EngineObject.DontDestroyOnLoad(UICamera.Current?.GameObject ?? GameObject.Find("UICamera"));
        _receiver = (level, msg, _) => { lock (Logs) Logs.Add(level + ": " + msg); };
        Log.AddReceiver(_receiver);
        LoginFrame.ApplicationQuit = () => Quits++;

        StringTable.Instance.Initialize();
        AudioData.ResetInstance(); AudioData.Instance.LoadFromFile();
        MapLogicData.ResetInstance(); MapLogicData.Instance.LoadFromFile();
        FilterData.ResetInstance(); FilterData.Instance.LoadNameFillter();
        ItemProtoData.ResetInstance(); ItemProtoData.Instance.LoadFromFile();

        Options = new LoginServiceOptions
        {
            LoginPorts = [0, 0, 0],
            GatePort = 0,
            AccountsFile = Path.Combine(Data.Root, "devserver", "accounts.xml"),
            HashIterations = 1000,
        };
        Login = new LoginService(Options);
        var filter = RoleService.ReadNameFilter(Path.Combine(FrameHarness.RepoRoot(), "content", "local", "zhCN", "entry", "name_filter.xml"));
        Roles = new RoleService(new RoleStore(null, SafeCode), filter);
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

    public void Frames(double seconds) => Host.RunFrames((int)Math.Ceiling(seconds * 1000.0 / Clock.StepMs));

    /// <summary>Runs frames while the client's clock is short of the tick.</summary>
    public void FramesUntilTick(int tick)
    {
        while (Client.Common.Tools.RunTicks < tick) Host.RunFrame();
    }

    /// <summary>Runs frames until the condition holds; socket I/O is waited for on a bounded wall-clock deadline.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waiting for " + what);
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    public static GameObject Find(string name) =>
        FrameRoot.UIRoot2D!.Transform.FindDeep(name)?.GameObject ?? throw new InvalidOperationException("no widget " + name);

    public static T Widget<T>(string name) where T : Component => Find(name).GetComponent<T>()!;

    public void Click(string name) => Click(Find(name));

    public void Click(GameObject go)
    {
        var p = Root.UIToScreen(go.Transform.Position);
        Input.MoveMouse(p.X, p.Y); Host.RunFrame();
        Input.PressMouse(0); Host.RunFrame();
        Input.ReleaseMouse(0); Host.RunFrame();
    }

    public void TypeInto(string input, string text)
    {
        Click(input);
        Input.Type(text);
        Host.RunFrame();
    }

    /// <summary>The gate sessions that logged in, oldest first.</summary>
    public List<ServerSession> GateSessions => [.. Login.Gate.Sessions.Where(s => s.State.ContainsKey(LoginService.StateAccount))];

    public void Dispose()
    {
        Log.RemoveReceiver(_receiver);
        LoginFrame.ApplicationQuit = _oldQuit;
        try { SocketInstance.Instance.Disconnect(); } catch (Exception) { }
        SocketInstance.Instance.Update();
        Login.Dispose();
        SeleRoleMgr.ResetInstance();
        GameFrameMgr.ResetInstance();
        FrameRoot.UIRoot2D = null;
        UISystem.Reset();
        AvatarNode.ClearCacheElement();
        ModelLibrary.Resolver = null;
        ModelLibrary.Clear();
        DataHost.GetWritePath = _oldWritePath;
        Data.Dispose();
        EngineHost.ResetEngineState();
        Scene3DState.Reset();
        foreach (var reset in new Action[] { AudioData.ResetInstance, MapLogicData.ResetInstance, FilterData.ResetInstance, ItemProtoData.ResetInstance })
            reset();
        RoleConfig.ResetForTests();
    }
}
