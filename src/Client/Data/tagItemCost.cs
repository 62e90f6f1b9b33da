namespace Client.Data;

/// <summary>A price shown by the tooltips (never sent).</summary>
public class tagItemCost
{
    public long n64CostSilver;
    public ECurCostType eCostType;
    public short nCostNum;
    public short nRepLevel;
    public int dwCostItemTypeID;
}
