using Client.Data;
using Client.Login;
using Client.Message;
using Client.Net;
using Client.Role;
using Client.Tests.GameFrame;
using Client.Tests.Resource;
using ContentBuilder;
using DevServer.Protocol;
using DevServer.Roles;
using Engine.Assets;
using Engine.Backend;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Tests.Roles;

using Client.GameFrame;

/// <summary>
/// The whole sample content built into a temporary data folder, a headless host on the fake clock
/// with the UI root, the window manager and the socket pumped every frame, and the development
/// server's role side on a loopback port with the account "tester" logged in.
/// </summary>
internal sealed class RoleHarness : IDisposable
{
    public const string Account = "tester";
    public const string SafeCode = "4711";
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    internal static readonly Lazy<SortedDictionary<string, List<Builder.Asset>>> Content = new(() =>
    {
        ComponentTypes.RegisterAll();
        var builder = new Builder();
        var bundles = builder.Collect(Path.Combine(FrameHarness.RepoRoot(), "content"));
        Assert.Empty(builder.Errors);
        ContentBuilder.Models.GeneratedContent.AddTo(bundles);
        return bundles;
    });
    private static readonly Lazy<UIFont> Font = new(() =>
        UIFont.Load("main", File.ReadAllBytes(Path.Combine(FrameHarness.RepoRoot(), "content", "font", "wqy-microhei.ttc"))));

    public readonly TempData Data = new();
    public readonly EngineHost Host;
    public readonly FakeClock Clock;
    public readonly ScriptedInput Input;
    public readonly UIRoot Root;
    public readonly DevListener Server = new();
    public readonly RoleService Roles;
    public readonly List<string> Logs = [];
    private readonly Log.Receiver _receiver;
    private readonly Func<string, string> _oldWritePath = DataHost.GetWritePath;

    public RoleHarness()
    {
        Builder.Write(Content.Value, Path.Combine(Data.Root, "data"));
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
        // The UI outlives the scene changes, as the client's start-up arranges.
        EngineObject.DontDestroyOnLoad(Root.GameObject);
        EngineObject.DontDestroyOnLoad(UICamera.Current?.GameObject ?? GameObject.Find("UICamera"));
        _receiver = (level, msg, _) => { lock (Logs) Logs.Add(level + ": " + msg); };
        Log.AddReceiver(_receiver);

        StringTable.Instance.Initialize();
        AudioData.ResetInstance(); AudioData.Instance.LoadFromFile();
        MapLogicData.ResetInstance(); MapLogicData.Instance.LoadFromFile();
        FilterData.ResetInstance(); FilterData.Instance.LoadNameFillter();
        ItemProtoData.ResetInstance(); ItemProtoData.Instance.LoadFromFile();

        var filter = RoleService.ReadNameFilter(Path.Combine(FrameHarness.RepoRoot(), "content", "local", "zhCN", "entry", "name_filter.xml"));
        Roles = new RoleService(new RoleStore(null, SafeCode), filter, _ => Account);
        Roles.Register(Server);

        Host.AddFrameCallback(Pump);
        var socket = SocketInstance.Instance;
        socket.HeartTick = int.MaxValue / 2;
        socket.Connect("127.0.0.1", (ushort)Server.Port);
        Until(() => socket.Connected, "connected");
    }

    private static void Pump()
    {
        GameFrameMgr.Instance.Update();
        SocketInstance.Instance.Update();
    }

    public void Frame() => Host.RunFrame();

    public void Frames(double seconds) => Host.RunFrames((int)Math.Ceiling(seconds * 1000.0 / Clock.StepMs));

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

    public ServerSession Session => Server.Sessions.Single();

    public SelectRoleFrame OpenSelection()
    {
        var frame = (SelectRoleFrame)GameFrameMgr.Instance.CreateFrame(GameFrameType.SelectRoleFrame)!;
        Until(() => SeleRoleMgr.Instance.SceneLoaded && frame.m_CurState == ESelectRoleState.ESRS_Inputing, "the selection scene");
        return frame;
    }

    public static T Widget<T>(string name) where T : Component =>
        FrameRoot.UIRoot2D!.Transform.FindDeep(name)!.GameObject.GetComponent<T>()!;

    public void Click(string name) => Click(FrameRoot.UIRoot2D!.Transform.FindDeep(name)!.GameObject);

    public void Click(GameObject go)
    {
        var p = Root.UIToScreen(go.Transform.Position);
        Input.MoveMouse(p.X, p.Y); Host.RunFrame();
        Input.PressMouse(0); Host.RunFrame();
        Input.ReleaseMouse(0); Host.RunFrame();
    }

    public void Type(string text) { Input.Type(text); Host.RunFrame(); }

    public void Dispose()
    {
        Log.RemoveReceiver(_receiver);
        try { SocketInstance.Instance.Disconnect(); } catch (Exception) { }
        SocketInstance.Instance.Update();
        Server.Dispose();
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
