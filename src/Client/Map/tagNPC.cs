using System.Numerics;

namespace Client.Map;

/// <summary>One row of a map's NPC list: where the NPCs of a type stand (not a spawn list).</summary>
public sealed class tagNPC
{
    public int TypeID;
    public int Count;
    public int Level;
    public int Radius;
    public int Script;
    public int Talk;
    public bool HideLabel;
    public bool HideIcon;
    public Vector3 Position;
}
