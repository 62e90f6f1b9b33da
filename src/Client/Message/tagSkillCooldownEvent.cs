namespace Client.Message;

/// <summary>Carried by SkillCoolEvent.</summary>
public class tagSkillCooldownEvent : tagGameEvent
{
    public int SkillID;
}
