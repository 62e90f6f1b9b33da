using System.Collections.Concurrent;

namespace DevServer.Protocol;

/// <summary>
/// Frame decoders lent to connections for a read at a time. A connection decodes each read at once,
/// so it needs its decoder only while it reads or while a frame of it is unfinished; an idle crowd
/// then holds no rings, only the few reading at the moment do.
/// </summary>
internal static class LentReceivers
{
    /// <summary>Each read is decoded at once: the ring holds at most one unfinished frame and one read.</summary>
    public const int RingSize = 64 * 1024;
    /// <summary>Decoders kept for the next readers; more than this many idle ones go to the collector.</summary>
    private const int MaxKept = 256;

    private static readonly ConcurrentQueue<TPacketReceiver> Kept = new();
    private static int _cachedCount;

    /// <summary>A decoder with empty rings, named for the connection's log lines.</summary>
    public static TPacketReceiver Rent(string name, bool secondDecoding, bool writeErrorLog)
    {
        if (Kept.TryDequeue(out var r)) Interlocked.Decrement(ref _cachedCount);
        else r = new TPacketReceiver(name, RingSize);
        r.Name = name;
        r.SecondDecoding = secondDecoding;
        r.WriteErrorLog = writeErrorLog;
        return r;
    }

    /// <summary>
    /// Gives the decoder back when it holds nothing of its connection (true; the caller drops it), or
    /// keeps it with the connection (false) while part of a frame waits in it for the next read.
    /// </summary>
    public static bool TryReturn(TPacketReceiver r)
    {
        if (r.Pending != 0 || r.Count != 0) return false;
        if (Interlocked.Increment(ref _cachedCount) <= MaxKept) Kept.Enqueue(r);
        else Interlocked.Decrement(ref _cachedCount);
        return true;
    }
}
