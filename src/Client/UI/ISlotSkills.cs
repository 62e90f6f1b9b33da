using Client.Data;

namespace Client.UI;

public interface ISlotSkills
{
    /// <summary>Remaining cooldown of a learned skill by skill id, ms; -1 when not learned or never started.</summary>
    float GetSkillCDTime(int skillId);
    /// <summary>The definition of the first learned skill of that type, or null.</summary>
    TagSkillProto? GetSkillByTypeID(int typeId);
    /// <summary>Clock value recorded for the running school.</summary>
    int Running2StrengthTick { get; }
}
