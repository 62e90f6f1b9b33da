namespace Client.ItemCompose;

/// <summary>The step of the decompose and gem split windows.</summary>
public enum EDeComposeMsg
{
    NULL = 0,
    /// <summary>The progress bar runs.</summary>
    SendMsg = 1,
    Waiting = 2,
    /// <summary>The answer is shown.</summary>
    RecvMsg = 3,
}
