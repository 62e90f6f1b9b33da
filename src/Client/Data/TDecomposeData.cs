namespace Client.Data;

/// <summary>What decomposing equipment of a quality, level range and wear positions gives.</summary>
public sealed class TDecomposeData
{
    public EItemQuality quality;
    public int money;
    /// <summary>The lowest and the highest item level of the row.</summary>
    public List<int> vecLevel = [];
    public List<int> vecWear = [];
    public List<tagMaterials> vecMats = [];
}
