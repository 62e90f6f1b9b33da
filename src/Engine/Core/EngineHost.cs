using Engine.Backend;
using Engine.Scene;

namespace Engine.Core;

/// <summary>
/// Owns the frame. One frame is: read the clock and set <see cref="Time"/>; poll input; run the
/// pending Start calls; Update every active, enabled component; poll asynchronous operations and
/// resume tasks; run the frame callbacks; LateUpdate; run the late-frame callbacks and the
/// end-of-frame tasks; destroy what was marked for it; hand pending settings to the backend; draw;
/// decide a pending quit. Only one host runs at a time (per engine state): creating one starts a
/// fresh <see cref="EngineState"/>.
/// </summary>
public sealed class EngineHost
{
    private readonly IWindowBackend _window;
    private readonly IRenderer _renderer;
    private readonly IClockSource _clock;
    private readonly IInputBackend _input;
    private Action[] _frameCallbacks = [];
    private Action[] _lateCallbacks = [];
    private (int Order, Action<IRenderer> Draw)[] _drawHooks = [];
    private double _lastRealtime;
    private int _appliedFrameRate = int.MinValue;
    private bool _inFrame;

    public EngineHost(IWindowBackend window, IRenderer renderer, IClockSource clock, IInputBackend input)
    {
        _window = window ?? throw new ArgumentNullException(nameof(window));
        _renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _input = input ?? throw new ArgumentNullException(nameof(input));
        StartFreshState();
    }

    /// <summary>A host on the null window and renderer, a fixed-step fake clock and scripted input.</summary>
    public static EngineHost CreateHeadless(out FakeClock clock, out ScriptedInput input, double stepMs = FakeClock.DefaultStepMs)
    {
        clock = new FakeClock(stepMs);
        input = new ScriptedInput();
        return new EngineHost(new NullWindowBackend(), new NullRenderer(), clock, input);
    }

    public IWindowBackend Window => _window;
    public IRenderer Renderer => _renderer;
    public IClockSource Clock => _clock;
    public IInputBackend InputBackend => _input;

    /// <summary>When above 0, <see cref="Run"/> returns after this many frames (tests, smoke runs).</summary>
    public int MaxFrames { get; set; }
    /// <summary>Frames run by this host.</summary>
    public int FramesRun { get; private set; }
    /// <summary>True once a quit has been accepted; Run then returns.</summary>
    public bool Stopped { get; private set; }
    public (byte R, byte G, byte B) ClearColor { get; set; } = (0, 0, 0);

    /// <summary>Adds a callback run every frame after the tasks, in the order added.</summary>
    public void AddFrameCallback(Action callback) => _frameCallbacks = [.. _frameCallbacks, callback];
    public void RemoveFrameCallback(Action callback) => _frameCallbacks = Without(_frameCallbacks, callback);
    /// <summary>Adds a callback run every frame after LateUpdate, in the order added.</summary>
    public void AddLateFrameCallback(Action callback) => _lateCallbacks = [.. _lateCallbacks, callback];
    public void RemoveLateFrameCallback(Action callback) => _lateCallbacks = Without(_lateCallbacks, callback);

    /// <summary>Adds a drawing step; lower orders draw first (the 3D world before the UI).</summary>
    public void AddDrawHook(int order, Action<IRenderer> draw)
    {
        var list = new List<(int Order, Action<IRenderer> Draw)>(_drawHooks);
        // After every hook of the same or a lower order, so equal orders keep the order they were added in.
        int at = list.FindLastIndex(h => h.Order <= order) + 1;
        list.Insert(at, (order, draw));
        _drawHooks = [.. list];
    }

    public void RemoveDrawHook(Action<IRenderer> draw) => _drawHooks = Array.FindAll(_drawHooks, h => h.Draw != draw);

    private static Action[] Without(Action[] list, Action a)
    {
        int i = Array.IndexOf(list, a);
        if (i < 0) return list;
        var copy = new List<Action>(list);
        copy.RemoveAt(i);
        return [.. copy];
    }

    /// <summary>Runs frames until a quit is accepted or <see cref="MaxFrames"/> frames have run.</summary>
    public void Run()
    {
        while (!Stopped)
        {
            RunFrame();
            if (MaxFrames > 0 && FramesRun >= MaxFrames) break;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames (fewer when a quit is accepted first).</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Stopped; i++) RunFrame();
    }

    public void RunFrame()
    {
        if (Stopped) return;
        if (_inFrame) throw new InvalidOperationException("RunFrame called from inside a frame.");
        _inFrame = true;
        try
        {
            StepTime();
            Screen.SetSize(_window.Width, _window.Height);
            if (_appliedFrameRate != Application.TargetFrameRate)
            {
                _appliedFrameRate = Application.TargetFrameRate;
                _window.SetTargetFrameRate(_appliedFrameRate);
            }

            Engine.Inputs.Input.BeginPoll();
            try { _input.Poll(Engine.Inputs.Input.Sink); }
            catch (Exception e) { Log.Exception(e); }
            Engine.Inputs.Input.EndPoll();
            Application.SetFocused(Engine.Inputs.Input.HasFocus);

            World.RunStarts();
            World.RunUpdates();
            AsyncOperations.PollAll();
            Coroutines.RunFrame();
            RunCallbacks(_frameCallbacks);
            World.RunLateUpdates();
            RunCallbacks(_lateCallbacks);
            Coroutines.RunEndOfFrame();
            World.FlushDestroys();

            if (Screen.TakePendingResolution(out int w, out int h, out bool full))
            {
                Screen.FullScreen = full;
                if (_window is IResolutionBackend rb) rb.ApplyResolution(w, h, full);
            }

            Draw();
            FramesRun++;
            CheckQuit();
        }
        finally { _inFrame = false; }
    }

    private void StepTime()
    {
        double now = _clock.RealtimeSeconds;
        float unscaled = Time.FrameCount == 0 ? 0f : (float)Math.Max(0.0, now - _lastRealtime);
        _lastRealtime = now;
        Time.FrameCount++;
        Time.RealtimeSinceStartup = now;
        Time.UnscaledDeltaTime = unscaled;
        Time.DeltaTime = unscaled * Time.TimeScale;
        Time.ScaledTime += (double)Time.DeltaTime;
    }

    private static void RunCallbacks(Action[] callbacks)
    {
        for (int i = 0; i < callbacks.Length; i++)
        {
            try { callbacks[i](); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private void Draw()
    {
        var (r, g, b) = ClearColor;
        _renderer.BeginFrame(r, g, b);
        try
        {
            var hooks = _drawHooks;
            for (int i = 0; i < hooks.Length; i++)
            {
                try { hooks[i].Draw(_renderer); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { _renderer.EndFrame(); }
    }

    private void CheckQuit()
    {
        bool closeAsked = _window.CloseRequested;
        if (!closeAsked && !Application.IsQuitRequested) return;
        if (Application.DecideQuit())
        {
            NotifyQuit();
            Stopped = true;
            return;
        }
        if (closeAsked) _window.ClearCloseRequest();
    }

    private static void NotifyQuit()
    {
        foreach (var c in CollectAll())
        {
            try { c.CallOnApplicationQuit(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private static List<Component> CollectAll()
    {
        var result = new List<Component>();
        var part = new List<Component>();
        var scenes = SceneManager.LoadedScenesInternal;
        for (int s = 0; s < scenes.Count; s++)
            foreach (var root in scenes[s]._roots)
            {
                root.GetComponentsInChildren(true, part);
                result.AddRange(part);
            }
        return result;
    }

    /// <summary>
    /// A fresh engine state (<see cref="EngineState.Reset"/>) that keeps the log's receivers, which
    /// are connected before the window opens: the host does this when created.
    /// </summary>
    private static void StartFreshState()
    {
        var receivers = Log.Receivers;
        EngineState.Reset();
        foreach (var r in receivers) Log.AddReceiver(r);
    }
}
