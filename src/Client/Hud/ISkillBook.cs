namespace Client.Hud;
/// <summary>The learned skills the combat code and the avatar ask about.</summary>
public interface ISkillBook
{
    /// <summary>The normal attack's skill id (-1 before the skill list came).</summary>
    int NormalTypeID { get; }
    int NormalLevel { get; }
    /// <summary>The normal attack's damage type (-1: none).</summary>
    int NormalElementType { get; }
}
