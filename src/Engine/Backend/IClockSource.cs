namespace Engine.Backend;

/// <summary>Seconds since the backend started, read once per frame by the host.</summary>
public interface IClockSource
{
    double RealtimeSeconds { get; }
}
