using DevServer.World.Wire;

namespace DevServer.World.Entities;

/// <summary>The link of a player with no client: what is sent to it goes nowhere.</summary>
public sealed class NoClientLink : IWorldLink
{
    public void Send(ReadOnlySpan<byte> frames) { }
    public void Close() { }
    public bool IsClosed => false;
}
