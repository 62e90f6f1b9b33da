namespace Client.Item;

/// <summary>Why the automatic taking passes over a ground item for now.</summary>
public enum EItemRejectionStatus
{
    EIRR_NotRejected = 0,
    /// <summary>The server refused the pick-up.</summary>
    EIRR_General = 1,
    /// <summary>The bag was full.</summary>
    EIRR_NoSpace = 2,
    EIRR_TooManyTimes = 3,
}
