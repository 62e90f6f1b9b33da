using Client.Message;

namespace Client.Frames;

/// <summary>
/// The one record of the drag in progress. The drag source fills it; the window that receives the
/// drop reads it and clears it. What the three data mean depends on the kind: bag, warehouse, worn
/// equipment and guild storage put the slot (guild storage: the item's index), the number dragged
/// and the item type id; a skill puts its position; the NPC shop puts the count, the item type id
/// and the shop NPC's id (the VIP shop the same with 0 for the NPC).
/// </summary>
public static class DragDropData
{
    /// <summary>This type's mutable state, one per ClientContext: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal EDragType DragType;
        internal int Data2;
        internal int Data3;
        internal int Data4;
    }

    private static Statics S => ClientContext.Current.DragDrop;

    public static EDragType DragType { get => S.DragType; set => S.DragType = value; }
    public static int Data2 { get => S.Data2; set => S.Data2 = value; }
    public static int Data3 { get => S.Data3; set => S.Data3 = value; }
    public static int Data4 { get => S.Data4; set => S.Data4 = value; }

    /// <summary>Nothing is dragged any more.</summary>
    public static void Clear()
    {
        DragType = EDragType.EDT_Null;
        Data2 = 0;
        Data3 = 0;
        Data4 = 0;
    }
}
