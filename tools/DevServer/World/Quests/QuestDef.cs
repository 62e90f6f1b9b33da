namespace DevServer.World.Quests;

/// <summary>What the server checks and gives of one quest, as the client's quest file says it.</summary>
public sealed class QuestDef
{
    public const int Creatures = 6, Items = 8, Npcs = 6, Triggers = 8, Rewards = 5;

    public int Id;
    public int PrevQuest, PrevQuest2;
    /// <summary>The quest this one is a step of (0: none); a sub-quest is done only through its parent.</summary>
    public int ParentQuest;
    /// <summary>Given by the server itself (with its parent) rather than taken at an NPC.</summary>
    public bool SystemRelease;
    public int MinLevel, MaxLevel;
    public bool Repeatable, Periodic;
    /// <summary>How many times a periodic quest may be done in its period (0: once).</summary>
    public int Times;
    public int[] AcceptNpcs = new int[Npcs];
    public int[] CompleteNpcs = new int[Npcs];
    /// <summary>Three creature types per kill slot (any of them counts) and the slot's count.</summary>
    public int[] Creature = new int[3 * Creatures];
    public int[] CreatureNum = new int[Creatures];
    public int[] Item = new int[Items];
    public int[] ItemNum = new int[Items];
    public int[] TalkNpcs = new int[Npcs];
    public int[] TriggerIds = new int[Triggers];
    public int RewXp, RewMoney, RewGuildXp;
    public int[] RewItem = new int[Rewards];
    public int[] RewItemNum = new int[Rewards];
    public int[] ChoiceItem = new int[Rewards];
    public int[] ChoiceItemNum = new int[Rewards];
    public bool ChoiceRandom;
    /// <summary>The collected items are taken at the hand-in.</summary>
    public bool DeleteItems;

    /// <summary>The quest is done once a completion NPC takes it back; without one it completes where the player stands.</summary>
    public bool ByNpc => CompleteNpcs[0] != 0;
}
