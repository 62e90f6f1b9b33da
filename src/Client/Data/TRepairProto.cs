namespace Client.Data;

/// <summary>What repairing one item type costs.</summary>
public sealed class TRepairProto
{
    public int item;
    public List<tagMaterials> vecMaterials = [];
    public int needmoney;
}
