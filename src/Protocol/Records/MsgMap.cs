using System.Numerics;

namespace Protocol.Records;

// The protocol lays its records out one file per area, not one per record.

/// <summary>The local player stepped on a map trigger, under CM_TRIGGER.</summary>
public class tagNC_RoleMapTrigger : tagNetCmd
{
    public int TriggerID;
    public int Misc;
}

/// <summary>The answer to entering a dungeon instance, under SM_ENTERINSTANCE.</summary>
public class tagNS_EnterInstance : tagNetCmd
{
    public int ErrorCode;
    public int TimeLimit;
}

/// <summary>The order to load a map, under SM_NEWMAP; dispatch waits until the map has loaded.</summary>
public class tagNS_GotoNewMap : tagNetCmd
{
    public int MapID;
    public int SerializeID;
    public int RoleID;
    public ERoleSex Sex;
    public Vector3 FaceTo;
    public Vector3 Postion;
    public int MotherMap;
    public int MapLevel;
}

/// <summary>The best pass of a dungeon level, under SM_MAPTOPPASS.</summary>
public class tagNS_InstanceTopPass : tagNetCmd
{
    public int Level;
    public int NpcID;
    public int Remain;
}
