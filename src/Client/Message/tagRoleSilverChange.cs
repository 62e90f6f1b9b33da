/*
 * Carries a silver amount and its change as longs, so values beyond the int range fit.
 */
namespace Client.Message;

/// <summary>Carried by Bag_Silver.</summary>
public class tagRoleSilverChange : tagGameEvent
{
    public long nSilver;
    public long nInc;
}
