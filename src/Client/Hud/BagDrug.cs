namespace Client.Hud;

/// <summary>A drug in the bag: its bag position, item type and name.</summary>
public readonly record struct BagDrug(byte Pos, int TypeId, string Name);
