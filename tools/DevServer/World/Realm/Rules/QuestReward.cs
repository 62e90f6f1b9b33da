namespace DevServer.World.Realm.Rules;

/// <summary>What handing a quest in gives: experience, money and items.</summary>
public sealed record QuestReward(int QuestId, int Exp, int Money, IReadOnlyList<ItemGrant> Items);
