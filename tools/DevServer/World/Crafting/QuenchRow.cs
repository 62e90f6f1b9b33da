namespace DevServer.World.Crafting;

/// <summary>What quenching an item to a level costs.</summary>
public sealed record QuenchRow(int Level, int Money, IReadOnlyList<Material> Materials);
