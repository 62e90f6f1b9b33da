/*
 * Names one role by ID, which starts at -1 so that unset differs from 0.
 */
namespace Client.Message;

/// <summary>Carried by UpdataAvatarDisplaySetEvent.</summary>
public class tagUpdataAvatarDisplaySetEvent : tagGameEvent
{
    public int RoleID = -1;
}
