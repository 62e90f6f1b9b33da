namespace Client.Data;

/// <summary>One kind of zone-map mark of a map (its title) and its marks in file order.</summary>
public sealed class tagMapMarkType
{
    public string strType = "";
    public List<tagMapMarkData> MarksList = [];
}
