namespace Client.Data;
/// <summary>What the skill table asks of the player's learned skills when a definition is replaced.</summary>
public interface ILearnedSkills
{
    /// <summary>Re-points the learned skill of the definition's id to it; false when no such skill is learned.</summary>
    bool UpdateLearnedProto(TagSkillProto proto);
}
