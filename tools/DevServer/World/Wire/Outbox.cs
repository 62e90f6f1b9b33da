using System.Runtime.CompilerServices;

namespace DevServer.World.Wire;

/// <summary>
/// The frames one player gets during a tick, handed to its link once when the tick ends: the frames
/// sent to it alone are copied into its own reused buffer, those sent to many stay in the tick's
/// <see cref="FrameArena"/> and the outbox notes where, keeping the order of both. A player whose
/// tick would exceed <see cref="MaxBytes"/> is cut off.
/// </summary>
public sealed class Outbox
{
    public const int MaxBytes = 4 << 20;

    internal const int StartBytes = 4096, KeepBytes = 64 << 10;
    private const int ShrinkEveryFlushes = 100;

    // The tick being filled, held here rather than in a page of its own: a relay to a crowd appends
    // to hundreds of outboxes, each one more object to reach.
    private OutboxPage.Frames _now = OutboxPage.Frames.Make();
    // The other page, while it is not out with the send thread.
    private OutboxPage? _spare;
    private int _recentPeak, _flushes;

    public int Length => _now.Bytes;
    /// <summary>The size of the buffer held now; it grows with a busy tick and shrinks back once the ticks are quiet again.</summary>
    public int Capacity => _now.Own.Length;
    public bool Overflowed { get; private set; }

    public void Append(ReadOnlySpan<byte> frame)
    {
        if (Overflowed) return;
        if (_now.Bytes + frame.Length > MaxBytes) { Overflowed = true; return; }
        _now.AddOwn(frame);
    }

    /// <summary>Appends a frame kept in the tick's arena, by where it lies there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AppendShared(FrameArena arena, int start, int length)
    {
        if (Overflowed) return;
        if (_now.Bytes + length > MaxBytes) { Overflowed = true; return; }
        _now.AddShared(arena, start, length);
    }

    public void FlushTo(IWorldLink link)
    {
        if (_now.Bytes > 0 && !link.IsClosed) _now.SendTo(link);
        _recentPeak = Math.Max(_recentPeak, _now.Bytes);
        _now.Clear();
        MaybeShrink();
    }

    /// <summary>
    /// The tick's frames for a send on another thread, or null when there are none (or the link is
    /// closed): the outbox fills its other page meanwhile and gets this one back through
    /// <see cref="GiveBack"/>. At most one page is out at a time.
    /// </summary>
    public OutboxPage? Take(IWorldLink link)
    {
        _recentPeak = Math.Max(_recentPeak, _now.Bytes);
        OutboxPage? taken = null;
        if (_now.Bytes == 0 || link.IsClosed) _now.Clear();
        else
        {
            taken = _spare ?? new OutboxPage();
            _spare = null;
            (taken.Held, _now) = (_now, taken.Held);
        }
        MaybeShrink();
        return taken;
    }

    /// <summary>A page from <see cref="Take"/>, sent: it is filled again after the next take.</summary>
    public void GiveBack(OutboxPage page)
    {
        page.Held.Clear();
        // Far larger than the recent ticks needed (a crowd's entry): not kept.
        if (page.Held.Own.Length > KeepBytes && Volatile.Read(ref _recentPeak) * 8 < page.Held.Own.Length) page.Held.Own = new byte[StartBytes];
        _spare = page;
    }

    private void MaybeShrink()
    {
        // A crowd's entry or a map change needs a large buffer for a tick or two, not for good: every
        // hundred ticks (ten seconds) a buffer far larger than the recent ticks needed is given back.
        if (++_flushes < ShrinkEveryFlushes) return;
        // Only well beyond what the recent ticks used, so an ordinary ebb and flow does not reallocate.
        if (_now.Own.Length > KeepBytes && _recentPeak * 8 < _now.Own.Length)
            _now.Own = new byte[Math.Max(KeepBytes, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)_recentPeak * 4))];
        _recentPeak = 0;
        _flushes = 0;
    }
}

/// <summary>One tick's frames of an outbox, out with the send thread.</summary>
public sealed class OutboxPage
{
    internal Frames Held = Frames.Make();

    public int Bytes => Held.Bytes;

    /// <summary>Hands the page's frames to the link in one send, in their order.</summary>
    internal void SendTo(IWorldLink link) => Held.SendTo(link);

    /// <summary>Runs of a page's own bytes and of the arena's, in the order they were sent.</summary>
    internal struct Frames
    {
        public byte[] Own;
        private int _ownLen;
        // Pairs (start, length); a run in the arena has its start stored as ~start.
        private int[] _runs;
        private int _runCount;
        private FrameArena? _arena;
        public int Bytes;

        [ThreadStatic] private static byte[]? t_gather;

        // Room for 256 runs: a walker among a crowd gets a relayed frame from each mover it sees, each a
        // run of its own, and a page that grew a little at each new high would never stop growing.
        private const int StartRuns = 512;

        public static Frames Make() => new() { Own = new byte[Outbox.StartBytes], _runs = new int[StartRuns] };

        public void AddOwn(ReadOnlySpan<byte> frame)
        {
            int start = _ownLen, need = start + frame.Length;
            if (need > Own.Length) Array.Resize(ref Own, Math.Min(Outbox.MaxBytes, Math.Max(need, Own.Length * 2)));
            frame.CopyTo(Own.AsSpan(start));
            _ownLen = need;
            Bytes += frame.Length;
            // Frames of its own in a row are one run.
            int last = _runCount - 2;
            if (last >= 0 && _runs[last] >= 0 && _runs[last] + _runs[last + 1] == start) _runs[last + 1] += frame.Length;
            else AddRun(start, frame.Length);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void AddShared(FrameArena arena, int start, int length)
        {
            // Frames of two arenas in one page would come from a tick that was never sent: kept as its own.
            if (_arena != arena && _arena != null) { AddOwn(arena.Span(start, length)); return; }
            _arena = arena;
            Bytes += length;
            int last = _runCount - 2;
            if (last >= 0 && _runs[last] < 0 && ~_runs[last] + _runs[last + 1] == start) _runs[last + 1] += length;
            else AddRun(~start, length);
        }

        private void AddRun(int start, int length)
        {
            if (_runCount + 2 > _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
            _runs[_runCount] = start;
            _runs[_runCount + 1] = length;
            _runCount += 2;
        }

        public readonly void SendTo(IWorldLink link)
        {
            if (_arena == null) { link.Send(Own.AsSpan(0, _ownLen)); return; }
            var gather = t_gather;
            if (gather == null || gather.Length < Bytes) t_gather = gather = new byte[Math.Max(Bytes, 64 << 10)];
            int at = 0;
            for (int i = 0; i < _runCount; i += 2)
            {
                int start = _runs[i], length = _runs[i + 1];
                var run = start >= 0 ? Own.AsSpan(start, length) : _arena.Span(~start, length);
                run.CopyTo(gather.AsSpan(at));
                at += length;
            }
            link.Send(gather.AsSpan(0, at));
            // A crowd's entry can need a large gather buffer once; the thread does not keep it.
            if (gather.Length > 1 << 20 && at * 8 < gather.Length) t_gather = null;
        }

        public void Clear()
        {
            _ownLen = 0;
            _runCount = 0;
            _arena = null;
            Bytes = 0;
            if (_runs.Length > 4096) _runs = new int[StartRuns];
        }
    }
}
