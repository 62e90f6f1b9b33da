namespace DevServer.World.Exchange;

/// <summary>The requests a player has been sent and not yet answered: asker's role id to the tick it lapses.</summary>
public sealed class ExchangeAsks
{
    public readonly Dictionary<int, long> Until = [];
}
