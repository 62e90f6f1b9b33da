namespace DevServer.World.Wire;

/// <summary>
/// The frames one player gets during a tick, gathered in one reused buffer and handed to its link
/// once when the tick ends. A player whose tick would exceed <see cref="MaxBytes"/> is cut off.
/// </summary>
public sealed class Outbox
{
    public const int MaxBytes = 4 << 20;

    private const int StartBytes = 4096, KeepBytes = 64 << 10, ShrinkEveryFlushes = 100;

    private byte[] _buf = new byte[StartBytes];
    private int _len;
    private int _recentPeak, _flushes;

    public int Length => _len;
    /// <summary>The size of the buffer held now; it grows with a busy tick and shrinks back once the ticks are quiet again.</summary>
    public int Capacity => _buf.Length;
    public bool Overflowed { get; private set; }

    public void Append(ReadOnlySpan<byte> frame)
    {
        if (Overflowed) return;
        int need = _len + frame.Length;
        if (need > MaxBytes) { Overflowed = true; return; }
        if (need > _buf.Length) Array.Resize(ref _buf, Math.Min(MaxBytes, Math.Max(need, _buf.Length * 2)));
        frame.CopyTo(_buf.AsSpan(_len));
        _len = need;
    }

    public void FlushTo(IWorldLink link)
    {
        if (_len > 0 && !link.IsClosed) link.Send(_buf.AsSpan(0, _len));
        _recentPeak = Math.Max(_recentPeak, _len);
        _len = 0;
        // A crowd's entry or a map change needs a large buffer for a tick or two, not for good: every
        // hundred ticks (ten seconds) a buffer far larger than the recent ticks needed is given back.
        if (++_flushes < ShrinkEveryFlushes) return;
        // Only well beyond what the recent ticks used, so an ordinary ebb and flow does not reallocate.
        if (_buf.Length > KeepBytes && _recentPeak * 8 < _buf.Length)
            _buf = new byte[Math.Max(KeepBytes, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)_recentPeak * 4))];
        _recentPeak = 0;
        _flushes = 0;
    }
}
