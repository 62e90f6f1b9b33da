using System.Numerics;

namespace DevServer.World.Realm;

/// <summary>A map trigger of the scene: its id, kind, outline (x, z) and height band, and where it leads.</summary>
public sealed class RealmTrigger
{
    public int ObjID;
    /// <summary>The number quests name the trigger by (their trigger slots); 0 when no quest points at it.</summary>
    public int QuestSerial;
    /// <summary>0 none, 1 goes to a new map, 2 script (the trigger kinds of the scene data).</summary>
    public int TriggerType;
    public List<Vector2> Outline = [];
    public float MinY, MaxY;
    /// <summary>Where a trigger of kind 1 takes the player; map id 0 when it leads nowhere.</summary>
    public int DestMap;
    public Vector3 DestPos;
    public Vector3 DestFace = Vector3.UnitZ;
}
