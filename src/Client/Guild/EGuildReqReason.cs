namespace Client.Guild;

/// <summary>Why the local player may not invite a role.</summary>
public enum EGuildReqReason
{
    ERQ_NoSelfRight = 0,
    ERQ_AlreadyInSelfGuild = 1,
    ERQ_AlreadyInOtherGuild = 2,
    ERQ_OtherReason = 3,
}
