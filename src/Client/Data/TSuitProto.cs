namespace Client.Data;

/// <summary>A suit: its name, up to six member item types and the texts of its bonuses.</summary>
public sealed class TSuitProto
{
    public const int SlotCount = 6;

    public int dwID;
    public string szSuitName = "";
    /// <summary>Member item type ids; 0 marks an empty slot (anywhere in the six).</summary>
    public int[] dwSuit = new int[SlotCount];
    public string szDesc1 = "";
    public string szDesc2 = "";
    public string szDesc3 = "";
    /// <summary>How many of the six slots hold an item.</summary>
    public byte ActiveNum;

    public static implicit operator bool(TSuitProto? p) => p is not null;
}
