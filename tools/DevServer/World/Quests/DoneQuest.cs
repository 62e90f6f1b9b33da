namespace DevServer.World.Quests;

/// <summary>A quest a role has done: how often in its last period and when it was last done.</summary>
public sealed class DoneQuest
{
    public int Id;
    public int Times;
    /// <summary>The day it was last done (days since 2000-01-01), for the daily count.</summary>
    public int Day;
    /// <summary>The time word the client's done-quest list carries.</summary>
    public uint Date;
}
