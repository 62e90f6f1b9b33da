/*
 * Holds one achievement's values in plain mutable fields; texts start empty rather than null,
 * numbers at 0.
 */
namespace Client.Data;

/// <summary>One achievement definition.</summary>
public sealed class TAchieveProto
{
    public int ID;
    public string Name = "";
    public string Desc = "";
    public int Kind;
    public int Trigger;
    public int Count;
    public int Level;
    public int Point;
    public int Reward;
}
