namespace DevServer.World.Crafting;

/// <summary>The recast materials of a wear position by quality (5, 6, 7), and the job grade it needs.</summary>
public sealed record RecastRow(int Wear, int Tech, IReadOnlyList<Material>[] ByGrade);
