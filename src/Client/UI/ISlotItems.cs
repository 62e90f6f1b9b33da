namespace Client.UI;

/// <summary>What the slot buttons ask of the item manager and the bag.</summary>
public interface ISlotItems
{
    /// <summary>Remaining cooldown of an item type, ms; 0 when none is recorded.</summary>
    float GetItemCurCDTime(int typeId);
    /// <summary>Icon name of an item type for a sex (255: the local player's); empty when the type has no display.</summary>
    string GetItemIconPath(int typeId, byte sex);
    /// <summary>The bag item at a position.</summary>
    SlotItem? GetPocketItem(int position);
    /// <summary>The first bag item of a type.</summary>
    SlotItem? GetPocketItemByType(int typeId);
}
