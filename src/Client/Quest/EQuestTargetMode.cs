namespace Client.Quest;

/// <summary>Where a quest's targets come from.</summary>
public enum EQuestTargetMode
{
    EQTM_STATIC = 0,
    /// <summary>The server sends the targets with the quest.</summary>
    EQTM_DYNAMIC = 1,
}
