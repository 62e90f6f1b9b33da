namespace DevServer.World.Chat;

/// <summary>One role's recent lines, for the rate limit: a ring of the ticks they came in.</summary>
public sealed class ChatGate(int lines)
{
    private readonly long[] _ticks = Enumerable.Repeat(long.MinValue / 2, Math.Max(1, lines)).ToArray();
    private int _next;
    /// <summary>The tick of the last refusal sent, so a flood gets one refusal a window, not one a line.</summary>
    public long RefusedAt = long.MinValue / 2;
    public readonly List<string> Partners = [];

    /// <summary>True when a line at <paramref name="tick"/> is within the limit (and counts it).</summary>
    public bool Allow(long tick, int window)
    {
        if (tick - _ticks[_next] < window) return false;
        _ticks[_next] = tick;
        _next = (_next + 1) % _ticks.Length;
        return true;
    }
}
