using System.Numerics;

namespace DevServer.World.Ground;

/// <summary>An item lying on a map's ground: what it is, where, whose for now, and until when it lies.</summary>
public sealed class GroundItem
{
    /// <summary>The world id (of the ground-item kind), which the clients pick it by.</summary>
    public int Id;
    public int MapId;
    public Vector3 Pos;
    public int TypeId;
    public int Count;
    public ushort Durability;
    /// <summary>The role that dropped it or whose kill it is; 0 for none.</summary>
    public int DroppedBy;
    /// <summary>Only this role may take it until <see cref="FreeAtMs"/>; 0 for anyone.</summary>
    public int Owner;
    public long FreeAtMs;
    public long GoneAtMs;
}
