namespace DevServer.World.Crafting;

/// <summary>What the custom repair of one item type asks.</summary>
public sealed record RepairRow(int Item, IReadOnlyList<Material> Materials, int Money);
