namespace Engine.Core;

/// <summary>
/// The frame clock as game code reads it. The host sets these once per frame from its clock source,
/// so a test on a fixed-step fake clock sees exact, repeatable values.
/// </summary>
public static class Time
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal double RealtimeSinceStartup;
        internal float DeltaTime;
        internal float UnscaledDeltaTime;
        internal int FrameCount;
        internal float TimeScale = 1f;
        internal double ScaledTime;
    }

    private static Statics S => EngineState.Current.Time;

    /// <summary>Unscaled seconds since start-up, as of the start of this frame.</summary>
    public static double RealtimeSinceStartup { get => S.RealtimeSinceStartup; internal set => S.RealtimeSinceStartup = value; }
    /// <summary>Duration of the last frame in seconds (scaled).</summary>
    public static float DeltaTime { get => S.DeltaTime; internal set => S.DeltaTime = value; }
    /// <summary>Duration of the last frame in seconds, unscaled.</summary>
    public static float UnscaledDeltaTime { get => S.UnscaledDeltaTime; internal set => S.UnscaledDeltaTime = value; }
    /// <summary>Frames run since start-up.</summary>
    public static int FrameCount { get => S.FrameCount; internal set => S.FrameCount = value; }
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    /// <summary>Scaled seconds since start-up: the sum of DeltaTime (the clock WaitForSeconds runs on).</summary>
    public static double ScaledTime { get => S.ScaledTime; internal set => S.ScaledTime = value; }
}
