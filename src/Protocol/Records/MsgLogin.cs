
namespace Protocol.Records;

// The protocol lays its records out one file per area, not one per record.

/// <summary>The login server's answer: where the gate is and the check code to show it, under SM_CONNECTTHRU.</summary>
public class tagNS_GateAddress : tagNetCmd
{
    public string RemoteIP = "";
    /// <summary>Carried as 32 bits; only the low 16 bits are a port.</summary>
    public int RemotePort;
    public int CheckCode;
}

/// <summary>The client's version and device identity, sent to the gate first, under CM_VERSION.</summary>
public class tagNC_Version : tagNetCmd
{
    public const int MacLength = 8;

    public int Version;
    public int Nation;
    /// <summary>Always eight bytes on the wire: the first six of the device identity, then two zeros.</summary>
    public byte[] MAC = new byte[MacLength];
    public int CheckCode;
    public int NewCheckCode;
    public int Device;
}

/// <summary>Account and password, under CM_IDPASS. The peer expects the password as typed.</summary>
public class tagNC_JoinGame : tagNetCmd
{
    public string Account = "";
    public string Password = "";

    /// <summary>Never shows the password, so a record that reaches a log line cannot leak it.</summary>
    public override string ToString() => $"tagNC_JoinGame(Account={Account}, Password=***)";
}

/// <summary>The login result (SM_LOGININFO) and the refusal of the client version (SM_CLOSE).</summary>
public class tagNS_JoinGame : tagNetCmd
{
    public int ErrorCode;
}

/// <summary>Sent by the client as the header alone once the map the server named has loaded, under CM_ENTERSCENE.</summary>
public class tagNS_EnterScene : tagNetCmd
{
}

/// <summary>Asks for the account's roles, under CM_CHARINFO.</summary>
public class tagNC_EnumRole : tagNetCmd
{
    public int Num;
}

/// <summary>The account's roles, under SM_CHARINFO.</summary>
public class tagNS_EnumRole : tagNetCmd
{
    public int LastChooseIndex;
    public List<tagSimRole> RoleList = new();
}

/// <summary>Creates a role, under CM_CREATECHAR.</summary>
public class tagNC_CreateRole : tagNetCmd
{
    public string RoleName = "";
    public ERoleSex Sex;
}

/// <summary>The result of a role creation, under SM_CHARCREATE.</summary>
public class tagNS_CreateRole : tagNetCmd
{
    public int ErrorCode;
    public tagSimRole RoleInfo = new();
}

/// <summary>Deletes a role, under CM_DELETECHAR; carries the checksum of the safe code, never the code.</summary>
public class tagNC_DeleteRole : tagNetCmd
{
    public int RoleID;
    public uint SafeCodeCrc;
}

/// <summary>The result of a role deletion, under SM_CHARDELETE.</summary>
public class tagNS_DeleteRole : tagNetCmd
{
    public int ErrorCode;
    public int RoleID;
}

/// <summary>Enters the world with a role, under CM_SELECTCHAR.</summary>
public class tagNC_SelectRole : tagNetCmd
{
    public int RoleID;
}

/// <summary>The answer to the role choice, under SM_CHARCHOOSE.</summary>
public class tagNS_SelectRole : tagNetCmd
{
    public int ErrorCode;
    public int RoleID;
}

/// <summary>The chosen role's data has loaded, under SM_LOADCOMPLETE.</summary>
public class tagNS_CompleteState : tagNetCmd
{
    public int RoleID;
    public int State;
    public int Version;
}

/// <summary>The account's paid time, under SM_ACCOUNTPAY.</summary>
public class tagNS_PayAccount : tagNetCmd
{
    public int Code;
    public int Day;
}

/// <summary>The answer to the server's connection probe, under CM_NETSTATE; CurTick in hundredths of a second.</summary>
public class tagNC_NetState : tagNetCmd
{
    public int ID;
    public int MadeTick;
    public int CurTick;
}

/// <summary>The server's connection probe, under SM_NETSTATE.</summary>
public class tagNS_NetState : tagNetCmd
{
    public int ID;
    public int MadeTick;
    public int CurTick;
    public bool VipAutoFight;
}

/// <summary>Leaves the world for role selection, the header alone, under CM_RETURNROLESELECT.</summary>
public class tagNC_ReturnRoleSelect : tagNetCmd
{
}

// Records of the protocol that the client neither sends nor handles; kept so both ends share them.

public class tagNLS_Queue : tagNetCmd
{
    public int Position;
    public int Time;
}

public class tagNS_SynchronismTime : tagNetCmd
{
    public int Time;
}

public class tagNS_ReturnRoleSelect : tagNetCmd
{
    public int ErrorCode;
}

public class tagNC_SafeCode : tagNetCmd
{
    public int SafeCode;
}

public class tagNS_SafeCode : tagNetCmd
{
    public int ErrorCode;
}

public class tagNC_ResetSafeCode : tagNetCmd
{
}

public class tagNS_ResetSafeCode : tagNetCmd
{
}

public class tagNC_CancelSafeCodeReset : tagNetCmd
{
}

public class tagNS_CancelSafeCodeReset : tagNetCmd
{
    public int ErrorCode;
}
