namespace DevServer.World.Crafting;

/// <summary>A material recipe: <see cref="Number"/> of <see cref="MaterialType"/> and <see cref="Money"/> make one item of type <see cref="Item"/>.</summary>
public sealed record MaterialRow(int Id, int Item, int MaterialType, int Number, int Money, int Group);
