/*
 * Pairs a serial ID with a name that starts empty rather than null.
 */
namespace Client.Message;

/// <summary>Carried by GuildEvent_NameGet.</summary>
public class tagGuildNameGetEvent : tagGameEvent
{
    public int SerialID;
    public string Name = "";
}
