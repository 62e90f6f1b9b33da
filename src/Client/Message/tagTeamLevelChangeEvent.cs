/*
 * Carries a role's level as a value, without the difference from the previous one.
 */
namespace Client.Message;

/// <summary>Carried by TeamEvent_LevelChange.</summary>
public class tagTeamLevelChangeEvent : tagGameEvent
{
    public int RoleID;
    public int Level;
}
