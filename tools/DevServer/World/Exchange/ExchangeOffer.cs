namespace DevServer.World.Exchange;

/// <summary>A bag item put into an exchange: its serial and how many of its stack go.</summary>
public sealed record ExchangeOffer(int Serial, int Count);
