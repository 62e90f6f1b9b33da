/*
 * Sets local versions beside their counterparts: resource versions are integers, while application
 * versions are strings and do not compare by size.
 */
namespace Client.Message;

/// <summary>Carried by RefreshVersion.</summary>
public class tagRefreshVersionEvent : tagGameEvent
{
    public int LocalResVer;
    public int ResVer;
    public string LocalAppVer = "";
    public string AppVer = "";
}
