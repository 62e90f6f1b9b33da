namespace DevServer.World.Vip;

/// <summary>The part of a VIP player whose warehouse is open away from its keeper, until it leaves the world.</summary>
public sealed class RemoteStorage;
