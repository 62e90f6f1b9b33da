namespace DevServer.World.Crafting;

/// <summary>One material of a work row: an item type and how many of it.</summary>
public readonly record struct Material(int TypeId, int Count);
