/*
 * Answers a name lookup; bResult starts false, so a sender must set it along with strName.
 */
namespace Client.Message;

/// <summary>Carried by GetNameByNameID.</summary>
public class tagGetNameByNameID : tagGameEvent
{
    public bool bResult;
    public uint dwNameID;
    public string strName = "";
}
