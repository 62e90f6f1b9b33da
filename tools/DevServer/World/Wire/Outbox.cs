namespace DevServer.World.Wire;

/// <summary>
/// The frames one player gets during a tick, gathered in one reused buffer and handed to its link
/// once when the tick ends. A player whose tick would exceed <see cref="MaxBytes"/> is cut off.
/// </summary>
public sealed class Outbox
{
    public const int MaxBytes = 4 << 20;

    private byte[] _buf = new byte[4096];
    private int _len;

    public int Length => _len;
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
        _len = 0;
    }
}
