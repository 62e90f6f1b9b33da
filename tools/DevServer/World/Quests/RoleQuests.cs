namespace DevServer.World.Quests;

/// <summary>A player's quests while it is in the world (a part of its entity).</summary>
public sealed class RoleQuests
{
    public readonly Dictionary<int, OpenQuest> Open = [];
    public readonly Dictionary<int, DoneQuest> Done = [];
}
