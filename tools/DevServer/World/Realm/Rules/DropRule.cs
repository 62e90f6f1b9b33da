namespace DevServer.World.Realm.Rules;

/// <summary>What a monster type may drop: an item type, its chance in percent, and from how many to how many.</summary>
public sealed record DropRule(int MonsterType, int ItemType, int Percent, int Min, int Max);
