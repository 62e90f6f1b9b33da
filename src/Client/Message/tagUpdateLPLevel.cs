/*
 * Carries a level, its increment and a LevelUp flag; the flag is not derived from Inc, so senders
 * set both.
 */
namespace Client.Message;

/// <summary>Carried by LPLevelUpdate.</summary>
public class tagUpdateLPLevel : tagGameEvent
{
    public int CurLevel;
    public int Inc;
    public bool LevelUp;
}
