namespace Client.UI;

/// <summary>What a slot button holds.</summary>
public enum EShortcutBtnType
{
    ESBT_Null = 0,
    ESBT_Item = 1,
    ESBT_Skill = 2,
    ESBT_PetSkill = 3,
    ESBT_End = 4,
}
