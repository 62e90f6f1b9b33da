/*
 * Adapts ItemMgr to ISlotItems by forwarding lookups and repacking a found UserItem as a SlotItem
 * of kind, type, position and count.
 */
using Client.UI;

namespace Client.Item;

/// <summary>The item manager as the slot buttons see it (icons, cooldowns, bag lookups).</summary>
public sealed class ItemSlotSource : ISlotItems
{
    private readonly ItemMgr _mgr;

    public ItemSlotSource(ItemMgr mgr) => _mgr = mgr;

    public float GetItemCurCDTime(int typeId) => _mgr.GetItemCurCDTime(typeId);

    public string GetItemIconPath(int typeId, byte sex) => _mgr.GetItemIconPath(typeId, (ERoleSex)sex);

    public SlotItem? GetPocketItem(int position) => _mgr.GetPocketItem(position) is { } i ? Of(i) : null;

    /// <summary>
    /// Returns the first stack of the type in the pocket's enumeration order, or null when none
    /// matches.
    /// </summary>
    public SlotItem? GetPocketItemByType(int typeId)
    {
        foreach (var i in _mgr.Pocket.Values) if (i.TypeID == typeId) return Of(i);
        return null;
    }

    private static SlotItem Of(UserItem i) => new(i.ItemKind, i.TypeID, i.Position, i.Count);
}
