namespace DevServer.World.Crafting;

/// <summary>A production job grade, the role levels it spans and what raising a role to it takes.</summary>
public sealed record JobRow(int Grade, int Low, int High, IReadOnlyList<Material> Materials);
