using System.Runtime.CompilerServices;

namespace DevServer.World.Wire;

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
