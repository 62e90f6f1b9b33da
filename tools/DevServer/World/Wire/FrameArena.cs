namespace DevServer.World.Wire;

/// <summary>
/// A tick's frames that go to many players (a relayed move, a show or hide met in a view refresh),
/// each kept once: an outbox holds only where its frames lie here. The world has two and takes turns,
/// so the send thread reads one tick's while the next tick fills the other.
/// </summary>
public sealed class FrameArena
{
    private const int StartBytes = 64 << 10;

    private byte[] _buf = new byte[StartBytes];
    private int _len;

    public int Length => _len;

    /// <summary>Keeps a copy of the frame; returns where it starts.</summary>
    public int Add(ReadOnlySpan<byte> frame)
    {
        int start = _len, need = start + frame.Length;
        if (need > _buf.Length) Array.Resize(ref _buf, Math.Max(need, _buf.Length * 2));
        frame.CopyTo(_buf.AsSpan(start));
        _len = need;
        return start;
    }

    public ReadOnlySpan<byte> Span(int start, int length) => _buf.AsSpan(start, length);

    /// <summary>Forgets the frames (every outbox that named them has been sent); a peak's room is not kept.</summary>
    public void Reset()
    {
        if (_buf.Length > 16 * StartBytes && _len * 8 < _buf.Length) _buf = new byte[StartBytes];
        _len = 0;
    }
}
