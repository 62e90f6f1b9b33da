namespace DevServer.World.NetProbe;

/// <summary>The probe of one player's connection: the last probe sent and when, and the round trip last measured.</summary>
public sealed class ConnectionProbe
{
    public int Id;
    public long SentAt;
    public bool Answered = true;
    public long NextTick;
    /// <summary>The last measured round trip in milliseconds (0 before the first answer).</summary>
    public int RoundTripMs;
    public int Answers;
    /// <summary>The probe's record, filled again for each probe (it is framed at once when sent).</summary>
    internal tagNS_NetState? Record;
}
