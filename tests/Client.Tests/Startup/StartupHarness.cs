using System.Diagnostics;
using Client.Frames;
using Client.Patcher;
using Client.Platform;
using Client.Startup;
using Client.Tests.Resource;
using ContentBuilder;
using DevServer.Update;
using Engine.Backend;
using Engine.Core;
using Engine.UI;
using TestSupport;

namespace Client.Tests.Startup;

/// <summary>The desktop platform on a test folder with the repository's package defaults, counting disposals.</summary>
internal sealed class PackagedPlatform(string dataFolder, string packageFolder) : WindowsInterface(dataFolder)
{
    public int Disposed;
    protected override string StreamingFolder => packageFolder;
    public override void Dispose() { Disposed++; base.Dispose(); }
}

/// <summary>
/// The sample content built once into a served folder, a DevServer update server over it on loopback
/// and an empty client data folder. <see cref="Start"/> runs one client start-up on a headless host
/// with the fake clock; a second call is the next start in the same folder.
/// </summary>
internal sealed class StartupHarness : IDisposable
{
    internal static readonly Lazy<string> BuiltContent = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("client-served-").FullName;
        ComponentTypes.RegisterAll();
        var builder = new Builder();
        var bundles = builder.Collect(Path.Combine(TempData.RepoRoot(), "content"));
        if (builder.Errors.Count > 0) throw new InvalidOperationException(string.Join("\n", builder.Errors));
        Builder.Write(bundles, Path.Combine(dir, "data"));
        return dir;
    });

    /// <summary>The package folder's checked-in defaults, as in the repository.</summary>
    public static string PackageSources => Path.Combine(TempData.RepoRoot(), "src", "Client.Desktop", "package");

    /// <summary>
    /// The application package as the desktop build makes it: the checked-in defaults and the
    /// patcher's own bundle built from the content.
    /// </summary>
    private static readonly Lazy<string> BuiltPackage = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("client-package-").FullName;
        foreach (var file in Directory.EnumerateFiles(PackageSources, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir, Path.GetRelativePath(PackageSources, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var bundle = Path.Combine(dir, "data", "update_mobile.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
        File.Copy(Path.Combine(BuiltContent.Value, "data", "update_mobile.bundle"), bundle);
        return dir;
    });

    public static string PackageFolder => BuiltPackage.Value;

    public readonly TempFolder Client = new();
    public readonly UpdateServer Server;
    public readonly List<UpdateServer> Extra = [];
    public EngineHost Host = null!;
    public FakeClock Clock = null!;
    public ScriptedInput Input = null!;
    public PackagedPlatform Platform = null!;
    public StartupHarness()
    {
        TestState.Enter();
        // The server's own wait for a request head is short (against held sockets): a loaded machine's client can be later.
        Server = new UpdateServer(BuiltContent.Value) { ResVersion = 3, TimeoutHoldMs = 60_000, RequestTimeoutMs = 30_000 };
        Server.GenerateMd5List();
    }

    public UpdateServer Mirror()
    {
        var s = new UpdateServer(BuiltContent.Value)
        {
            ResVersion = Server.ResVersion, Md5List = Server.Md5List, TimeoutHoldMs = 60_000, RequestTimeoutMs = 30_000,
        };
        Extra.Add(s);
        return s;
    }

    /// <summary>The size of the window the next start runs in.</summary>
    public (int Width, int Height) WindowSize = (1280, 720);

    /// <summary>One start of the client: fresh engine and client state over the same data folder.</summary>
    public void Start(params string?[] updateServers)
    {
        EndRun();
        ClientContext.Reset();
        Clock = new FakeClock();
        Input = new ScriptedInput();
        Host = new EngineHost(new NullWindowBackend(WindowSize.Width, WindowSize.Height), new NullRenderer(), Clock, Input);
        UISystem.Install(Host);

        Server.UpdateUrls = updateServers.Length > 0 ? updateServers : [Server.BaseAddress, null, null];
        LauncherString.Instance.WebAddress = Server.BaseAddress;
        LauncherString.Instance.RetryDelaySeconds = 0.5f;
        var um = UpdateManager.Instance;
        // No start-up case stalls the server: a time-out here would only be a loaded machine's slow answer.
        um.RequestTimeoutMs = 30_000;
        um.ReadIdleTimeoutMs = 30_000;
        um.SmallFileTimeoutMs = 30_000;
        um.RetryDelaySeconds = 0.5f;

        Platform = new PackagedPlatform(Client.Path, PackageFolder);
        Platform.Initialize();
        // The game's own frame rate, as the desktop program sets it before the start-up.
        Application.TargetFrameRate = GameFrameRate;
        global::Client.World.ClientParts.Install();
        ClientMain.main(Host, Platform);
    }

    public const int GameFrameRate = 60;

    public static GameFrameMgr Mgr => GameFrameMgr.Instance;
    public UpdateFrame? Patcher => Mgr.GetFrame(GameFrameType.UpdateFrame) as UpdateFrame;
    public bool LoginOpen => Mgr.GetFrame(GameFrameType.LoginFrame) != null;

    /// <summary>Runs frames on the fake clock until the condition holds; fails after the wall-clock limit.</summary>
    public void RunUntil(Func<bool> condition, string what, int limitMs = 90_000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Host.RunFrame();
            Assert.True(sw.ElapsedMilliseconds < limitMs,
                $"timed out waiting for {what}: window {Patcher?.m_State}, patcher {UpdateManager.Instance.UpdateState}, status '{ClientMain.BootStatus()}'");
        }
    }

    public string LocalPath(string rel) => Client.Path + "/" + rel;

    private void EndRun()
    {
        if (Host == null) return;
        ClientMain.OnApplicationEnding();
    }

    public void Dispose()
    {
        EndRun();
        foreach (var s in Extra) s.Dispose();
        Server.Dispose();
        PlatformInterface.SetInstance(null);
        Client.Dispose();
        TestState.Leave();
    }
}
