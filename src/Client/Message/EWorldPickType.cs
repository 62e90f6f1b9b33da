namespace Client.Message;

/// <summary>How a pick in the world was made.</summary>
public enum EWorldPickType
{
    EWPT_None = 0,
    EWPT_LClick = 1,
    EWPT_RClick = 2,
}
