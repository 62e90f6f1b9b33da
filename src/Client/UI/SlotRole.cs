namespace Client.UI;

/// <summary>A live role as the action slot's target choice sees it.</summary>
public readonly record struct SlotRole(int ID, int SerializeID, bool IsDynamic, int CreatureKind, int DoorState);
