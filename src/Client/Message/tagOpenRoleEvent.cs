/*
 * Carries a visibility flag that the only constructor demands, so a sender has to state it.
 */
namespace Client.Message;

/// <summary>Carried by Open_Role.</summary>
public class tagOpenRoleEvent : tagGameEvent
{
    public bool visible;

    public tagOpenRoleEvent(bool visible) { this.visible = visible; }
}
