using Engine.Backend;
using Engine.Core;

namespace Client.Tests.Net;

/// <summary>
/// The engine's headless host on its fixed-step fake clock (1000/30 ms per frame), so every network
/// timer (heartbeat, click spacing) is exact and never waits on the wall clock.
/// </summary>
internal static class NetTestClock
{
    private static EngineHost? _host;
    private static FakeClock? _clock;

    /// <summary>The time of the last frame, in whole milliseconds, as the client reads it.</summary>
    public static int NowMs => Client.Common.Tools.RunTicks;

    /// <summary>A fresh host whose first frame reads <paramref name="startMs"/>.</summary>
    public static void Reset(double startMs)
    {
        _host = EngineHost.CreateHeadless(out _clock, out _);
        _clock.Advance(startMs);
        _host.RunFrame();
    }

    /// <summary>Runs one engine frame: the clock moves by one step.</summary>
    public static void Step() => (_host ?? throw new InvalidOperationException("no host")).RunFrame();
}
