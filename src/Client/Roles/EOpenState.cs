namespace Client.Roles;

/// <summary>Open flag of an equipment slot (a flag only: nothing animates it).</summary>
public enum EOpenState
{
    EOS_Closed = 0,
    EOS_Opening = 1,
    EOS_Opened = 2,
    EOS_Closing = 3,
    EOS_Num = 4,
}
