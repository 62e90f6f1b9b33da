/*
 * Names a chat partner by ID and by name; RoleName starts empty rather than null.
 */
namespace Client.Message;

/// <summary>Carried by ChatEvent_Private.</summary>
public class tagPrivateChatEvent : tagGameEvent
{
    public int RoleID;
    public string RoleName = "";
}
