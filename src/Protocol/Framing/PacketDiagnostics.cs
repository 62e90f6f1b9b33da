/*
 * Suppresses a debug line that repeats the last written id too soon; only that one id is
 * remembered, so two alternating ids both get written every time.
 */
using Engine.Core;

namespace Protocol.Framing;

/// <summary>Throttled diagnostics: the same id within the throttle time is written once.</summary>
internal struct PacketDiagnostics
{
    public int WriteLogID;
    public long WriteLogTime;
    private readonly int _throttleMs;

    public PacketDiagnostics(int throttleMs, bool startNow)
    {
        _throttleMs = throttleMs;
        WriteLogID = 0;
        // Half of MinValue lets a first write through at once, while subtracting it from the clock
        // cannot overflow.
        WriteLogTime = startNow ? Environment.TickCount64 : long.MinValue / 2;
    }

    public void Write(int id, string text)
    {
        long now = Environment.TickCount64;
        if (id == WriteLogID && now - WriteLogTime < _throttleMs) return;
        WriteLogID = id;
        WriteLogTime = now;
        Log.Debug(text);
    }

    public void Reset() { WriteLogID = 0; WriteLogTime = long.MinValue / 2; }
}
