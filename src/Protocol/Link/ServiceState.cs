namespace Protocol.Link;

/// <summary>State of a connection and of the connection manager.</summary>
public enum ServiceState
{
    stoped = 0,
    running = 1,
    strat = 2,
    end = 3,
    Suspend = 4,
}
