using System.Reflection;
using Engine.Core;

namespace Client.Tests.Net;

/// <summary>
/// Steps the frame clock at a fixed 1000/30 ms per frame, the way the engine's fake clock does, so
/// every network timer (heartbeat, click spacing) is exact and never waits on the wall clock.
/// </summary>
internal static class NetTestClock
{
    public const double FrameMs = 1000.0 / 30.0;
    private static readonly MethodInfo Setter =
        typeof(Time).GetProperty(nameof(Time.RealtimeSinceStartup))!.GetSetMethod(nonPublic: true)!;
    private static double _ms;

    public static double NowMs => _ms;

    public static void Reset(double ms = 0) { _ms = ms; Setter.Invoke(null, [ms / 1000.0]); }

    public static void Step(double ms = FrameMs) => Reset(_ms + ms);
}

[CollectionDefinition("Net", DisableParallelization = true)]
public sealed class NetCollection { }
