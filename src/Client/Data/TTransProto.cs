namespace Client.Data;

/// <summary>What transforming one item type costs.</summary>
public sealed class TTransProto
{
    public int item;
    public List<tagMaterials> vecMaterials = [];
    public int needmoney;
    public int kind;
}
