/*
 * Names a skill and its use type; bAdd starts false, so an addition must be marked.
 */
namespace Client.Message;

/// <summary>Carried by LPSkillChangeEvent, LPSkillLevelEvent.</summary>
public class tagUpdateLPSkillEvent : tagGameEvent
{
    public ESkillUseType eType;
    public int ID;
    public bool bAdd;
}
