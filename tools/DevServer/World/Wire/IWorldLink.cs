namespace DevServer.World.Wire;

/// <summary>
/// Where the world's bytes for one player go: the framed packets of one tick, handed over at once.
/// The simulation never blocks on a link; a link that cannot keep up closes itself.
/// </summary>
public interface IWorldLink
{
    /// <summary>Takes the frames of one tick (already scrambled, ready for the socket); the span is reused afterwards.</summary>
    void Send(ReadOnlySpan<byte> frames);

    /// <summary>Ends the connection (the player is then removed from the world).</summary>
    void Close();

    bool IsClosed { get; }

    /// <summary>Milliseconds since the peer was last heard from (any packet, heartbeats included); 0 for a link with no peer.</summary>
    long SilentMs => 0;
}
