namespace DevServer.World.Realm.Rules;

/// <summary>What handing a quest in gives: experience, money and items, and experience for the hander's guild.</summary>
public sealed record QuestReward(int QuestId, int Exp, int Money, IReadOnlyList<ItemGrant> Items, int GuildExp = 0);
