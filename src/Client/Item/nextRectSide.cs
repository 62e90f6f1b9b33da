namespace Client.Item;

/// <summary>The side of a name label another one is stacked on; only the first member is ever used.</summary>
public enum nextRectSide
{
    NextRectSide_Null = 0,
    NextRectSide_Up = 1,
    NextRectSide_Right = 2,
    NextRectSide_Down = 3,
    NextRectSide_Left = 4,
}
