namespace Protocol.Records;

/// <summary>The dynamic target of a quest; its arrays are read with exactly four entries each.</summary>
public class tagQuestDynamicTarget
{
    public const int TargetCount = 4;

    public EQuestTargetType eTargetType;
    public int dwQuestTipsID;
    /// <summary>Every entry starts at 255 (no target).</summary>
    public int[] dwTargetID = [255, 255, 255, 255];
    public int[] nTargetNum = new int[TargetCount];
    public int[] dwParams = new int[TargetCount];
}
