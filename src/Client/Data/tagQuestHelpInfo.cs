/*
 * Holds a quest's start and finish pictures, each a name with a page.
 */
namespace Client.Data;

public sealed class tagQuestHelpInfo
{
    public int dwQuestId;
    public string szStartPicName = "";
    public string szFinishPicName = "";
    /// <summary>-1: no picture.</summary>
    public int dwStartPicPage;
    public int dwFinishPicPage;
}
