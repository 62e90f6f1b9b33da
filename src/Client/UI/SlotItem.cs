using Client.Message;

namespace Client.UI;

/// <summary>An owned item as the slot buttons see it.</summary>
public readonly record struct SlotItem(EItemKind ItemKind, int TypeID, int Position, int Count);
