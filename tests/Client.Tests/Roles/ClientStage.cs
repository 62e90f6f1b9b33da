using Client.Data;
using Client.Platform;
using Client.Tests.GameFrame;
using Client.Tests.Resource;
using ContentBuilder;
using Engine.Assets;
using Engine.Backend;
using Engine.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Roles;

using Client.Frames;

/// <summary>
/// The client as its windows need it: the whole sample content built into a temporary data folder,
/// a headless host on the fake clock, the 3D and model state fresh, the UI root (kept across scene
/// changes, as the client's start-up arranges), the window manager, the log collected, and every
/// table of the registry loaded, all in the test's fresh client context. The
/// harnesses of the windows build on it.
/// </summary>
internal class ClientStage : IDisposable
{
    /// <summary>Frames a wait may run: 30 s on the fake clock, far more than any step of the windows needs.</summary>
    public const int MaxFrames = 900;

    internal static readonly Lazy<SortedDictionary<string, List<Builder.Asset>>> Content = new(() =>
    {
        ComponentTypes.RegisterAll();
        var builder = new Builder();
        var bundles = builder.Collect(Path.Combine(FrameHarness.RepoRoot(), "content"));
        Assert.Empty(builder.Errors);
        ContentBuilder.Models.GeneratedContent.AddTo(bundles);
        return bundles;
    });

    // First, so the data folder's paths land in the test's fresh context.
    public readonly TempData Data = new();
    public readonly EngineHost Host;
    public readonly FakeClock Clock;
    public readonly ScriptedInput Input;
    public readonly UIRoot Root;
    public readonly List<string> Logs = [];
    private readonly Log.Receiver _receiver;

    public ClientStage()
    {
        Builder.Write(Content.Value, Path.Combine(Data.Root, "data"));
        DataHostParts.Install().WritePath = rel => Data.Root + "/write/" + DataHost.Standardize(rel);
        Host = EngineHost.CreateHeadless(out Clock, out Input);
        // The client's random draws (a drop's landing spin, an idle role's ease) the same in every run.
        Client.Common.Tools.SeedRandom(1);
        ModelAssets.Install();
        AssetLoads.Install(Host);
        UISystem.Install(Host);
        UILabel.DefaultFont = TestFont.Main;
        UIStyle.LoadXml(File.ReadAllText(Path.Combine(FrameHarness.RepoRoot(), "content", "ui", "styles.xml")));
        Root = UILayout.CreateRoot().GetComponent<UIRoot>()!;
        EngineObject.DontDestroyOnLoad(Root.GameObject);
        EngineObject.DontDestroyOnLoad(UICamera.Current?.GameObject ?? GameObject.Find("UICamera"));
        _receiver = (level, msg, _) => { lock (Logs) Logs.Add(level + ": " + msg); };
        Log.AddReceiver(_receiver);

        // As the desktop program does before start-up.
        Client.Quest.QuestData.InstallLoadHooks();
        TableRegistry.LoadAll();
    }

    /// <summary>The development server's name filter, from the sample content.</summary>
    public static string NameFilterFile => Path.Combine(FrameHarness.RepoRoot(), "content", "local", "zhCN", "entry", "name_filter.xml");

    public void Frames(double seconds) => Host.RunFrames((int)Math.Ceiling(seconds * 1000.0 / Clock.StepMs));

    /// <summary>Runs frames until the condition holds, at most <see cref="MaxFrames"/>.</summary>
    public void Until(Func<bool> condition, string what)
    {
        for (int frames = 0; !condition(); frames++)
        {
            if (frames >= MaxFrames) throw new TimeoutException($"no {what} after {frames} frames");
            Host.RunFrame();
        }
    }

    public void Click(GameObject go)
    {
        var p = Root.UIToScreen(go.Transform.Position);
        Input.MoveMouse(p.X, p.Y); Host.RunFrame();
        Input.PressMouse(0); Host.RunFrame();
        Input.ReleaseMouse(0); Host.RunFrame();
    }

    public virtual void Dispose()
    {
        Log.RemoveReceiver(_receiver);
        // Windows still open go through their own destroy, as they would when the client closes them.
        try
        {
            foreach (var type in Enum.GetValues<GameFrameType>()) GameFrameMgr.Instance.AddToDestroyList(type);
            GameFrameMgr.Instance.Update();
        }
        catch (Exception e) { Logs.Add("window clean-up: " + e.Message); }
        Data.Dispose();
    }
}
