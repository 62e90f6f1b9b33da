using BenchmarkDotNet.Attributes;
using Client.Hud;
using Engine.Backend;
using Engine.Core;
using Engine.Inputs;

namespace Bench;

/// <summary>
/// The per-frame hotkey poll over the 38 rows of a full world entry, in a frame where a key went
/// down (the poll walks every row) and in one where nothing did (the early exit); and the cursor
/// step. Both run every frame, so they must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class HotkeyBench
{
    private EngineHost _host = null!;
    private ScriptedInput _input = null!;
    public int Fired;

    private void Setup()
    {
        _host = EngineHost.CreateHeadless(out _, out _input);
        var map = GameInputMap.Instance;
        map.Reset();
        for (int i = 0; i < 38; i++)
        {
            var key = (KeyCode)((int)KeyCode.A + i % 26);
            var con = i % 3 == 0 ? KeyCode.LeftControl : KeyCode.None;
            map.Register((uint)i, "Row " + i, (_, _) => Fired++, key, con, true, false, 0, null);
        }
        CursorMgr.Instance.Reset();
    }

    // The input state of a frame holds until the next frame, so one setup frame serves every call.
    [GlobalSetup(Target = nameof(PollWithKeyDown))]
    public void KeyDownFrame()
    {
        Setup();
        _input.Press(KeyCode.B);
        _host.RunFrame();
    }

    [GlobalSetup(Targets = [nameof(PollIdle), nameof(CursorStep)])]
    public void IdleFrame()
    {
        Setup();
        _host.RunFrame();
    }

    [Benchmark]
    public void PollWithKeyDown() => GameInputMap.Instance.Update();

    [Benchmark]
    public void PollIdle() => GameInputMap.Instance.Update();

    [Benchmark]
    public void CursorStep() => CursorMgr.Instance.OnWindowsMsg();
}
