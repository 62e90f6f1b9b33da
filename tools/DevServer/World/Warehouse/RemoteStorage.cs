namespace DevServer.World.Warehouse;

/// <summary>The part of a player whose warehouse is open away from its keeper (a VIP's), until it leaves the world.</summary>
public sealed class RemoteStorage;
