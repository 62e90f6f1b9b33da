namespace Engine.Backend;

/// <summary>
/// A clock for tests: each frame's read returns the current time and then moves it on by a fixed
/// step, so the first frame sees 0, the second one step, and so on. <see cref="Advance"/> adds a
/// one-off jump (a slow frame).
/// </summary>
public sealed class FakeClock : IClockSource
{
    /// <summary>The default step: a 30 frames-per-second frame.</summary>
    public const double DefaultStepMs = 1000.0 / 30.0;

    private long _frames;
    private double _extraMs;

    public FakeClock(double stepMs = DefaultStepMs)
    {
        if (!(stepMs >= 0)) throw new ArgumentOutOfRangeException(nameof(stepMs));
        StepMs = stepMs;
    }

    public double StepMs { get; set; }

    /// <summary>The time the next read returns, in milliseconds, without moving the clock.</summary>
    public double NowMs => _frames * StepMs + _extraMs;

    public double RealtimeSeconds
    {
        get
        {
            double now = NowMs / 1000.0;
            _frames++;
            return now;
        }
    }

    public void Advance(double ms) => _extraMs += ms;
}
