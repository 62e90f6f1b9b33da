namespace Protocol.Records;

/// <summary>How a player team shares what it picks up.</summary>
public enum EPickMode
{
    EPUM_Free = 0,
    EPUM_Order = 1,
}
