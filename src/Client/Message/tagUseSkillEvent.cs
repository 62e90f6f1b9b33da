/*
 * Describes one skill use, either broadcast by itself or attached to a pursuit as
 * tagPursueEvent.pAttackEvent. Its fields start at 0 or false, so a sender must set each flag that
 * should hold.
 */
namespace Client.Message;

/// <summary>Carried by UseSkillEvent.</summary>
public class tagUseSkillEvent : tagGameEvent
{
    public int TargetRoleID;
    public int SkillID;
    public int MovieSpeed;
    public int Serial;
    public bool bSend;
    public int Shortcut;
    public int Level;
    public bool boHited;
    public bool bRetaliateGuard;
    public bool bFromServerEvent;
}
