namespace Client.Item;

/// <summary>Permission bits of an owned item: a set bit forbids.</summary>
[Flags]
public enum EItemState
{
    EIS_null = -1,
    EIS_Inoperable = 1,
    EIS_Unmovable = 2,
    EIS_Unwearable = 4,
    EIS_Unuseable = 8,
    EIS_Undroppable = 16,
    EIS_Unvendible = 32,
    EIS_Untradeable = 64,
    EIS_Unstackable = 128,
}
