using System.Numerics;

namespace Protocol.Records;

// The protocol lays its records out one file per area, not one per record.

/// <summary>The vector record of the movement commands: three floats x, y, z, world units, y up.</summary>
public class FVector3
{
    public float x;
    public float y;
    public float z;

    public FVector3() { }
    public FVector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public FVector3(Vector3 v) { x = v.X; y = v.Y; z = v.Z; }

    public static FVector3 From(Vector3 v) => new(v);
    public Vector3 ToVector3() => new(x, y, z);

    public static implicit operator FVector3(Vector3 v) => new(v);
    public static implicit operator Vector3(FVector3 v) => new(v.x, v.y, v.z);

    public override string ToString() => $"({x}, {y}, {z})";
}

/// <summary>Click-to-move step, under CM_MOVE.</summary>
public class tagNC_MouseWalk : tagNetCmd
{
    public FVector3 srcPos = new();
    public FVector3 dstPos = new();
    public bool bSwim;
}

/// <summary>Keyboard walk, swim or water walk step, also under CM_MOVE.</summary>
public class tagNC_KeyboardWalk : tagNetCmd
{
    public FVector3 srcPos = new();
    public FVector3 dstPos = new();
    public bool bSwim;
}

/// <summary>Where the player stopped, under CM_ROLESTOP.</summary>
public class tagNC_StopWalk : tagNetCmd
{
    public FVector3 curPos = new();
    public bool bSwim;
}

/// <summary>Turn, under CM_TURN.</summary>
public class tagNC_SyncTurn : tagNetCmd
{
    public FVector3 Dir = new();
}

/// <summary>A role's move, SM_MOVE: 48 bytes after the header.</summary>
public class tagNS_SyncWalk : tagNetCmd
{
    public int RoleID;
    public Vector3 Dir;
    public Vector3 srcPos;
    public Vector3 dstPos;
    public int XZSpeed;
    public int MovieSpeed;
}

public class tagNS_SyncTurn : tagNetCmd
{
    public int RoleID;
    public Vector3 dir;
    public Vector3 curPos;
}

public class tagNS_SyncJump : tagNetCmd
{
    public int RoleID;
    public Vector3 srcPos;
    public Vector3 dir;
    public float curTime;
    public float fXZSpeed;
    public float fYSpeed;
}

/// <summary>Start, direction and total time of a fall, under CM_ROLEDROP.</summary>
public class tagNC_Drop : tagNetCmd
{
    public Vector3 srcPos;
    public Vector3 dir;
    public float totalTime;
}

public class tagNS_SyncDrop : tagNetCmd
{
    public int RoleID;
    public Vector3 srcPos;
    public Vector3 dir;
    public float curTime;
    public float fXZSpeed;
}

public class tagNS_SyncVDrop : tagNetCmd
{
    public int RoleID;
    public Vector3 srcPos;
    public float curTime;
}

/// <summary>Start and end of a slide, under CM_ROLESLIDE.</summary>
public class tagNC_Slide : tagNetCmd
{
    public Vector3 srcPos;
    public Vector3 dstPos;
}

public class tagNS_SyncSlide : tagNetCmd
{
    public int RoleID;
    public Vector3 srcPos;
    public float curTime;
    public float fXZSpeed;
}

/// <summary>Position correction, SM_SETPOSITION.</summary>
public class tagNS_SyncPostion : tagNetCmd
{
    public int RoleID;
    public Vector3 FaceTo;
    public Vector3 Postion;
    public bool ChangeAction;
}

/// <summary>Knock-back, SM_HITFLY.</summary>
public class tagNS_HitFly : tagNetCmd
{
    public int RoleID;
    public Vector3 destPos;
    public Vector3 faceTo;
    public int SkillID;
    public int SrcRoleID;
    public int ChannelIndex;
    public bool bCollide;
}

/// <summary>Asks to play a style action (an emote) by id, under CM_KEYDOWN.</summary>
public class tagNC_RoleStyleAction : tagNetCmd
{
    public int ActionID;
}

// Records of the protocol that the client neither sends nor handles; kept so both ends share them.

public class tagNS_StopWalk : tagNetCmd
{
    public int dwRoleID;
    public Vector3 curPos;
    public bool bSwim;
}

public class tagNC_Jump : tagNetCmd
{
    public Vector3 srcPos;
    public Vector3 dir;
    public float totalTime;
}

public class tagNC_VDrop : tagNetCmd
{
    public Vector3 srcPos;
    public float totalTime;
}

public class tagNS_SyncStand : tagNetCmd
{
    public int RoleID;
    public Vector3 curPos;
    public Vector3 faceTo;
    public bool bSwim;
}

public class tagNS_RoleStyleAction : tagNetCmd
{
    public int RoleID;
    public int DstRoleID;
    public int ActionID;
}
