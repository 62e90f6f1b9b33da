using Client.Data;

namespace Client.Item;

/// <summary>
/// One item the local player owns: the server's record of the instance and its prototype from the
/// item table. The reading side that tooltips and windows use; the containers and permission bits
/// come with the bag.
/// </summary>
public sealed class UserItem
{
    /// <summary>An empty item.</summary>
    public UserItem() { }

    /// <summary>An item over the record as received (kept, not copied); the prototype is looked up by type id.</summary>
    public UserItem(UserItemData data)
    {
        Data = data;
        Proto = ItemProtoData.Instance.FindItemProto(data.TypeID);
    }

    /// <summary>The prototype; null when the item table does not know the type.</summary>
    public TItemData? Proto { get; }
    public UserItemData Data { get; } = new();

    public int SerialId => Data.Serial;
    public int Position { get => Data.Index; set => Data.Index = (byte)value; }
    public int TypeID => Data.TypeID;
    public int Count { get => Data.Count; set => Data.Count = value; }
    public ushort Durability => Data.Durability;
    public byte Upgrade => Data.Upgrade;
    public EItemQuality Quality => Data.Quality;
    public byte Level => Data.Level;
    public ERoleSex Sex => Data.Sex;
    public ushort MinDamage => Data.DamageLow;
    public ushort MaxDamage => Data.DamageHigh;
    public float Speed => Data.AttacksPerSecond;
    public ushort Armor => Data.Armor;
    public byte UserLock => Data.Lock;
    public ushort UserLockTime => Data.LockTime;
    public byte UserBind => Data.bind;
    public byte BindType => Proto?.Bind ?? 0;
    public EEquipPos WearPos => Proto?.EquipPos ?? EEquipPos.Null;
    public EItemKind ItemKind => Proto?.Kind ?? 0;
    public long ItemPrice => (long)(Proto?.Price ?? 0) * Data.Count;
    public string Icon => Proto?.GetIcon(Data.Sex) ?? "";
    public int AffixCount => Data.pAffix.Count;

    /// <summary>The affix at that index; null outside the list.</summary>
    public TItemAffix? GetAffix(int aIndex) => aIndex >= 0 && aIndex < Data.pAffix.Count ? Data.pAffix[aIndex] : null;

    public UserItemData GetData() => Data;

    /// <summary>The item's tooltip text from its tip script.</summary>
    public string GetItemTips() => Tooltip.TooltipCreator.Instance.GetItemTips(this);

    public static implicit operator bool(UserItem? i) => i is not null;
}
