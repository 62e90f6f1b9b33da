/*
 * Starts a personality action whose record travels in pData, which is null until set; test it
 * before reading the tracks.
 */
namespace Client.Message;

/// <summary>Carried by PlayPersonalityActEvent.</summary>
public class tagPlayPersonalityActEvent : tagGameEvent
{
    public int TargetID = -1;
    public bool bDestRole;
    public tagPersonAct? pData;
}
