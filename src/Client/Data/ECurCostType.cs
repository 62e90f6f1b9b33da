namespace Client.Data;

/// <summary>The currency a price is paid in.</summary>
public enum ECurCostType
{
    ECCT_Null = 0,
    ECCT_BagSilver = 1,
    ECCT_BagYuanBao = 2,
    ECCT_WareSilver = 3,
    ECCT_BaiBaoYuanBao = 4,
    ECCT_ExchangeVolume = 5,
}
