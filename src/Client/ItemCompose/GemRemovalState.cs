namespace Client.ItemCompose;

/// <summary>The step of the windows that ask the server and wait (gem removal, custom repair, sagecraft).</summary>
public enum GemRemovalState
{
    EGRS_Operate = 0,
    EGRS_SendMsg = 1,
    EGRS_ReceiveMsg = 2,
}
