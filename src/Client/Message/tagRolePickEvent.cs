/*
 * Reports a picked role with the Ctrl and Alt state. RoleID starts at -1, but NpcTypeID is
 * unsigned and starts at 0.
 */
namespace Client.Message;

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
