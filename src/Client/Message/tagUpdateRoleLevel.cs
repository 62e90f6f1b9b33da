/*
 * Carries a level keyed by SerializeID, where tagTeamLevelChangeEvent uses a RoleID.
 */
namespace Client.Message;

/// <summary>Carried by SocialEvent_Level.</summary>
public class tagUpdateRoleLevel : tagGameEvent
{
    public int SerializeID;
    public int Level;
}
