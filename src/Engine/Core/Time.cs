namespace Engine.Core;

/// <summary>
/// The frame clock as game code reads it. The host sets these once per frame from its clock source,
/// so a test on a fixed-step fake clock sees exact, repeatable values.
/// </summary>
public static class Time
{
    /// <summary>Unscaled seconds since start-up, as of the start of this frame.</summary>
    public static double RealtimeSinceStartup { get; internal set; }
    /// <summary>Duration of the last frame in seconds (scaled).</summary>
    public static float DeltaTime { get; internal set; }
    /// <summary>Duration of the last frame in seconds, unscaled.</summary>
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Frames run since start-up.</summary>
    public static int FrameCount { get; internal set; }
    public static float TimeScale { get; set; } = 1f;
    /// <summary>Scaled seconds since start-up: the sum of DeltaTime (the clock WaitForSeconds runs on).</summary>
    public static double ScaledTime { get; internal set; }

    internal static void Reset()
    {
        RealtimeSinceStartup = 0;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
        TimeScale = 1f;
        ScaledTime = 0;
    }
}
