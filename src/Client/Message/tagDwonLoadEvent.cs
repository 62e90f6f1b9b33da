/*
 * Carries a text, an address and a type; both strings start empty rather than null.
 */
namespace Client.Message;

/// <summary>Carried by DownLoadEvent.</summary>
public class tagDwonLoadEvent : tagGameEvent
{
    public string content = "";
    public string url = "";
    public int type;
}
