namespace Client.Data;

/// <summary>The zone-map marks of one map, grouped by mark type in type order.</summary>
public sealed class tagZoneMapData
{
    public int MapID;
    /// <summary>The map's name.</summary>
    public string Name = "";
    public List<tagMapMarkType> MarkTypesList = [];
}
