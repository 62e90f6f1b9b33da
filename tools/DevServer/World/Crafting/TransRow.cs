namespace DevServer.World.Crafting;

/// <summary>
/// What transferring an item type costs, the kind of transfer (the NPC's) and the type it becomes
/// (<see cref="To"/>, a column only the server reads).
/// </summary>
public sealed record TransRow(int Item, IReadOnlyList<Material> Materials, int Money, int Kind, int To);
