namespace DevServer.World.Items;

/// <summary>One role's items and silver as they stand after an operation that spans several roles.</summary>
public sealed record RoleHoldings(int Role, IReadOnlyList<OwnedItem> Items, long Silver);
