namespace DevServer.World.Crafting;

/// <summary>What decomposing equipment of a quality, level range and wear position gives and costs.</summary>
public sealed record DecomposeRow(int Quality, int Low, int High, IReadOnlyList<int> Wears, IReadOnlyList<Material> Materials, int Money);
