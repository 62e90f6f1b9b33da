using System.Diagnostics;
using Engine.Backend;

namespace Engine.Raylib;

/// <summary>Monotonic seconds since the backend was created; needs no window.</summary>
public sealed class RaylibClock : IClockSource
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double RealtimeSeconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
