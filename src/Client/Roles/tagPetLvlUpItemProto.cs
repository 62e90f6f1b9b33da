namespace Client.Roles;

/// <summary>An item that raises a pet's level and the skills it may teach.</summary>
public class tagPetLvlUpItemProto
{
    public int dwTypeID;
    public int[] dwSkillIDs = [];
}
