using Client.Data;

namespace Client.Item;

/// <summary>
/// The owner of the local player's item containers, as far as the tooltips read them: the worn
/// items by equipment position. The bag, warehouse and the server's item messages extend it.
/// </summary>
public sealed class ItemMgr
{
    public static ItemMgr Instance => ClientContext.Current.ItemMgr ??= new ItemMgr();

    /// <summary>The worn items by position (the equipment container).</summary>
    public readonly Dictionary<EEquipPos, UserItem> m_Equip = [];

    /// <summary>The item worn at that position; null when the slot is empty.</summary>
    public UserItem? GetCurEquip(EEquipPos pos) => m_Equip.GetValueOrDefault(pos);

    /// <summary>A worn item of that type id; null when none is worn.</summary>
    public UserItem? GetCurEquipByTypeID(int typeId)
    {
        foreach (var i in m_Equip.Values)
            if (i.TypeID == typeId) return i;
        return null;
    }
}
