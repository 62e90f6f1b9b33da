namespace Client.Chat;

/// <summary>
/// The item records of chat item links, so that a second click shows the card without asking the
/// server again: at most <see cref="MAX_CHATSHOW_ITEMEQUIP"/> keys, the oldest going first.
/// </summary>
public sealed class ChatShowItemEquip
{
    public const int MAX_CHATSHOW_ITEMEQUIP = 50;

    public static ChatShowItemEquip Instance => ClientContext.Current.ChatShowItemEquip ??= new ChatShowItemEquip();

    public readonly List<ChatShowItemData> m_mapEquip = new();

    /// <summary>Replaces the key's entry with a newest one, then drops the oldest beyond the cap.</summary>
    public bool AddEquipData(int aKey, UserItemData aItem)
    {
        RemoveData(aKey);
        m_mapEquip.Add(new ChatShowItemData { Key = aKey, Item = aItem });
        while (m_mapEquip.Count > MAX_CHATSHOW_ITEMEQUIP) m_mapEquip.RemoveAt(0);
        return true;
    }

    public UserItemData? FindEquipData(int aKey)
    {
        foreach (var e in m_mapEquip) if (e.Key == aKey) return e.Item;
        return null;
    }

    public void RemoveData(int aKey)
    {
        int i = m_mapEquip.FindIndex(e => e.Key == aKey);
        if (i >= 0) m_mapEquip.RemoveAt(i);
    }
}
