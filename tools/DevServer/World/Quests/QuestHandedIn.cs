using DevServer.World.Entities;

namespace DevServer.World.Quests;

/// <summary>A quest handed in and rewarded (the player, the quest id).</summary>
public readonly record struct QuestHandedIn(PlayerEntity Player, int QuestId);
