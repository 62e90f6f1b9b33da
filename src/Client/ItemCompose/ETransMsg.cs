namespace Client.ItemCompose;

/// <summary>The steps of the equipment transfer window.</summary>
public enum ETransMsg
{
    None = 0,
    SendMsg = 1,
    Waiting = 2,
    RecvMsg = 3,
}
