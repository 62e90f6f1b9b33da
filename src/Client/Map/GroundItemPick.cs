using System.Numerics;

namespace Client.Map;

/// <summary>A ground item as the picker needs it: its serial and where it lies.</summary>
public readonly record struct GroundItemPick(int nSerial, Vector3 Position);
