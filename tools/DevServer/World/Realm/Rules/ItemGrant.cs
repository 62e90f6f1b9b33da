namespace DevServer.World.Realm.Rules;

/// <summary>An item type of the item table and how many of it.</summary>
public readonly record struct ItemGrant(int TypeId, int Count);
