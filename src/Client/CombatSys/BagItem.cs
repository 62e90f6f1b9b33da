namespace Client.CombatSys;

/// <summary>An item in the bag: its serial id and its place.</summary>
public readonly record struct BagItem(int Serial, byte Pos);
