namespace DevServer.World.Crafting;

/// <summary>The sagecraft materials of a wear position and level range, by quality (5, 6, 7), and the job grade it needs.</summary>
public sealed record SagecraftRow(int Wear, int Low, int High, int Tech, IReadOnlyList<Material>[] ByGrade);
