/*
 * Carries experience as a double but its gain as an int, so one gain cannot exceed 2147483647.
 */
namespace Client.Message;

/// <summary>Carried by LPExpUpdate.</summary>
public class tagUpdateLPLevelExp : tagGameEvent
{
    public double nCurLevelExp;
    public int nExpInc;
}
