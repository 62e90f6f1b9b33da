namespace DevServer.World.Entities;

/// <summary>A timed buff on a player.</summary>
public sealed class BuffState
{
    public int BuffId;
    public int SkillId;
    public long EndTick;
    public int KeepMs;
    /// <summary>How many times it was put on and still lasts (shown as its count).</summary>
    public int Stacks = 1;
    /// <summary>Life it takes each second while it lasts (a trap's poison); 0 for none.</summary>
    public float HurtPerSecond;
    /// <summary>What laid it (a trap), named as the source of the life it takes.</summary>
    public Entity? Source;
}
