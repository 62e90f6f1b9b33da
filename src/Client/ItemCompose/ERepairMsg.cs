namespace Client.ItemCompose;

/// <summary>The repair window's step.</summary>
public enum ERepairMsg
{
    None = 0,
    /// <summary>The progress bar runs.</summary>
    SendMsg = 1,
    Waiting = 2,
    /// <summary>The server's answer is shown.</summary>
    RecvMsg = 3,
}
