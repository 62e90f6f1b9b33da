/*
 * Sets up the engine and UI for window tests and turns user actions into scripted input plus
 * frames. The constructor enters the shared test state, creates the host, installs the UI on it
 * and hooks the window manager into each frame; Dispose removes what was registered and leaves
 * that state. Tests register window classes, then act through Click, Type and Key, which run the
 * frames the UI needs to see the input.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Inputs;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.GameFrame;

using Client.Frames;

/// <summary>
/// A headless host with a UI root (1280×720, one unit per pixel), the UI camera, a fresh window
/// manager updated once per frame, the engine log and game events recorded.
/// </summary>
internal sealed class FrameHarness : IDisposable
{
    public readonly EngineHost Host;
    public readonly ScriptedInput Input;
    public readonly FakeClock Clock;
    public readonly UIRoot Root;
    public readonly List<string> Warnings = [];
    public readonly List<string> Errors = [];
    private readonly List<GameFrameType> _registered = [];
    private readonly Log.Receiver _receiver;

    public FrameHarness()
    {
        // Paired with Leave at the end of Dispose; everything global is set between the two.
        TestState.Enter();
        Host = EngineHost.CreateHeadless(out Clock, out Input);
        UISystem.Install(Host);
        ResMgr.InstallUIResolvers(); // layouts name bundle atlases and fonts, as at the client's start-up
        UILabel.DefaultFont = TestFont.Main;
        Root = UILayout.CreateRoot().GetComponent<UIRoot>()!;
        Host.AddFrameCallback(() => GameFrameMgr.Instance.Update());
        _receiver = (level, message, _) =>
        {
            // Levels below Warning are dropped; Error and anything above it share one list.
            if (level == LogLevel.Warning) Warnings.Add(message);
            else if (level >= LogLevel.Error) Errors.Add(message);
        };
        Log.AddReceiver(_receiver);
        Host.RunFrame();
    }

    public static GameFrameMgr Mgr => GameFrameMgr.Instance;

    /// <summary>
    /// Frame classes are registered statically, so each type is remembered for Dispose to
    /// unregister.
    /// </summary>
    public void Register(GameFrameType type, Func<GameFrame> factory)
    {
        GameFrameMgr.RegisterFrameClass(type, factory);
        _registered.Add(type);
    }

    public void Frame() => Host.RunFrame();

    /// <summary>Screen pixel (top-left origin) of an object's position.</summary>
    public Vector2 ScreenOf(GameObject go) => Root.UIToScreen(go.Transform.Position);

    /// <summary>
    /// Move, press and release each get a frame of their own, so the UI sees them as separate
    /// steps. The point is worked out once, before the first frame.
    /// </summary>
    public void Click(GameObject go)
    {
        var p = ScreenOf(go);
        Input.MoveMouse(p.X, p.Y); Host.RunFrame();
        Input.PressMouse(0); Host.RunFrame();
        Input.ReleaseMouse(0); Host.RunFrame();
    }

    public void Type(string text) { Input.Type(text); Host.RunFrame(); }

    public void Key(KeyCode key) { Input.Tap(key); Host.RunFrame(); Host.RunFrame(); }

    public void Dispose()
    {
        Log.RemoveReceiver(_receiver);
        foreach (var t in _registered) GameFrameMgr.UnregisterFrameClass(t);
        TestState.Leave();
    }

    public static string RepoRoot()
    {
        // Walks up from the test binaries to the first folder holding the solution file, and
        // throws if it reaches the drive's root without finding one.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }
}
