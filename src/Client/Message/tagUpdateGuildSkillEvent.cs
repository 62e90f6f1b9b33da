/*
 * Carries an ID, a name and a guild ID; Name starts empty rather than null.
 */
namespace Client.Message;

/// <summary>Carried by GuildEvent_MagicGet.</summary>
public class tagUpdateGuildSkillEvent : tagGameEvent
{
    public int ID;
    public string Name = "";
    public int GuildID;
}
