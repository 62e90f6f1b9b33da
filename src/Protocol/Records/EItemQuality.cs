namespace Protocol.Records;

/// <summary>The quality grade of an item.</summary>
public enum EItemQuality : byte
{
    Null = 0,
    Start = 0,
    Low = 1,
    Normal = 2,
    Superior = 3,
    Magic = 4,
    Rare = 5,
    Unique = 6,
    Set = 7,
    End = 8,
}
