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

/// <summary>
/// Tests that talk to a server over loopback (sockets, HTTP) and wait on the wall clock, or force
/// the process-wide cipher path: one at a time among themselves, beside the other collections (their
/// waits are bounded for a loaded machine, so tests running beside them squeeze nothing; a collection
/// that ran alone would only start after the play-throughs' lanes and lengthen the whole run).
/// </summary>
[CollectionDefinition(Name)]
public sealed class NetCollection
{
    public const string Name = "Net";
}

/// <summary>
/// Tests that measure the whole process (its heap's size): alone, after the others, since whatever
/// runs beside them would count in their figures.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeProcessCollection
{
    public const string Name = "Whole process";
}
