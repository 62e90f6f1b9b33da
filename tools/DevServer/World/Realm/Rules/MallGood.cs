namespace DevServer.World.Realm.Rules;

/// <summary>One good of the cash mall: its id, the tab it is shown on, the item and count it gives, and its price in mall money.</summary>
public sealed record MallGood(int Id, int Tab, int ItemType, int Count, int Price);
