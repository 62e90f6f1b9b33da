namespace Client.Map;

/// <summary>A map the zone map can show by name: its id and shown name.</summary>
public sealed class tagZoneMapShow
{
    public int dwMapID;
    public string strShowName = "";
}
