namespace DevServer.World.Crafting;

/// <summary>A gem recipe: <see cref="Number"/> of <see cref="MaterialType"/> and <see cref="Money"/> make one gem of type <see cref="Id"/>.</summary>
public sealed record GemRow(int Id, int MaterialType, int Number, int Money, int Group);
