/*
 * Carries a role's level; unlike tagUpdateLPLevel, it names the role and gives no increment.
 */
namespace Client.Message;

/// <summary>Carried by RRLevelUpdate.</summary>
public class tagUpdateRRLevel : tagGameEvent
{
    public int RoleID;
    public int CurLevel;
    public bool LevelUp;
}
