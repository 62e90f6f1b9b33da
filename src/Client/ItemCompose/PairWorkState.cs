namespace Client.ItemCompose;

/// <summary>The steps of the quench and recast windows.</summary>
public enum PairWorkState
{
    EGRS_Operate = 0,
    EGRS_SendMsg = 1,
    EGRS_ReceiveMsg = 2,
}
