namespace DevServer.World.Skills;

/// <summary>The skills a role has in its places, for the areas that show them (another player's sheet).</summary>
public interface ISkillPlaces
{
    /// <summary>The skill ids in the role's six active and four passive places (0 for an empty one): a copy of its own.</summary>
    int[] UsedOf(int roleId);
}
