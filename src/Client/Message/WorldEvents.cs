using System.Numerics;

namespace Client.Message;

// Payloads of world picking, map areas and triggers.

/// <summary>Carried by RolePickEvent, StallPickWorldEvent.</summary>
public class tagRolePickEvent : tagGameEvent
{
    public EWorldPickType eType;
    public int RoleID = -1;
    public uint NpcTypeID;
    public bool bUseCtrl;
    public bool bUseAlt;
    public bool bRetaliateGuard;
}

/// <summary>Carried by MouseRightEvent.</summary>
public class tagMouseRightEvent : tagGameEvent
{
    public EWorldPickType eType;
    public int dwRoleID;
    public Vector3 vPickPos;
}

/// <summary>Carried by ScenePickEvent.</summary>
public class tagScenePickEvent : tagGameEvent
{
    public EWorldPickType eType;
    public Vector3 vPickPos;
}

/// <summary>Carried by ShowScenePickDecalEvent.</summary>
public class tagShowScenePickDecalEvent : tagGameEvent
{
    public bool bShow;
}

/// <summary>Carried by MapEvent_EnterArea.</summary>
public class tagEnterMapAreaEvent : tagGameEvent
{
    public EMapArea eAreaType;
    public string mapAreaName = "";
    /// <summary>The scene object of the area's roof, or none.</summary>
    public object? roof;
}

/// <summary>Carried by MapEvent_LeaveArea.</summary>
public class tagLeaveMapAreaEvent : tagGameEvent
{
    public EMapArea eAreaType;
    public string mapAreaName = "";
    /// <summary>The scene object of the area's roof, or none.</summary>
    public object? roof;
}

/// <summary>Carried by MapEvent_ChangeArea.</summary>
public class tagChangeMapAreaEvent : tagGameEvent
{
    public EMapArea eAreaType;
    /// <summary>The scene object of the area's roof, or none.</summary>
    public object? roof;
}

/// <summary>Carried by MapEvent_EnterTrigger.</summary>
public class tagEnterTriggerEvent : tagGameEvent
{
    public int triggerID;
}

/// <summary>Carried by SetFlagEvent.</summary>
public class tagSetFlagEvent : tagGameEvent
{
    public float x;
    public float z;
}
