using Client.Data;
using Client.Message;

namespace Client.Item;

/// <summary>
/// One item the local player owns: the server's record of the instance, its prototype from the
/// item table, the kind of container it lies in and the permission bits the windows test before
/// they let the player move, wear, use, drop, sell, trade or stack it.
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
        if (Proto is null) return;
        if (Proto.EquipPos == 0) ItemState |= EItemState.EIS_Unwearable;
        if (data.Lock != 0) ItemState |= EItemState.EIS_Undroppable | EItemState.EIS_Unvendible | EItemState.EIS_Untradeable;
        if (data.bind != 0 && !BindLifted) ItemState |= EItemState.EIS_Undroppable | EItemState.EIS_Untradeable;
        if (!Proto.boDouble) ItemState |= EItemState.EIS_Unstackable;
    }

    /// <summary>A second item object over the same record (shared, not copied); its bits start clear.</summary>
    public UserItem(UserItem other)
    {
        Data = other.Data;
        Proto = ItemProtoData.Instance.FindItemProto(Data.TypeID);
        bLocked = Proto is not null;
    }

    /// <summary>
    /// The GM console setting lifts the bind restrictions for testers; only a debug build honours it,
    /// since the setting is a local file a player can edit.
    /// </summary>
    private static bool BindLifted
    {
        get
        {
#if DEBUG
            return Login.GameSet.Instance.AllowGMConsole;
#else
            return false;
#endif
        }
    }

    /// <summary>The prototype; null when the item table does not know the type.</summary>
    public TItemData? Proto { get; }
    public UserItemData Data { get; } = new();
    public bool bLocked;
    public EItemState ItemState;
    /// <summary>The container it lies in; set by the item manager once it is added.</summary>
    public EItemConType ConType;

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

    /// <summary>The display name: the prototype's, with the quench prefix for a quenched item.</summary>
    public string GetName() => ItemMgr.GetItemName(Data, Proto);

    public const int QuenchAffix = 121;

    public bool BoQuench()
    {
        foreach (var a in Data.pAffix) if (a.dwID == QuenchAffix) return true;
        return false;
    }

    public bool BoHaveGem()
    {
        foreach (var a in Data.pAffix) if (a.Revise is not 0 and not 255) return true;
        return false;
    }

    public bool BoUpgrade() => Data.Upgrade != 0;

    public bool IsUserLocked => Data.Lock == 2;

    /// <summary>Worn out: an equipment item below 30 % of its prototype's durability (a maximum of 0 counts as worn out).</summary>
    public bool Bad
    {
        get
        {
            if (Proto is null || Proto.EquipPos == 0) return false;
            float share = Data.Durability / (float)Proto.Durability * 100f;
            return float.IsPositiveInfinity(share) || (int)share < 30;
        }
    }

    private bool Clear(EItemState bits) => (ItemState & bits) == 0;

    public bool IsOperable => Clear(EItemState.EIS_Inoperable);
    public bool IsMovable => Clear(EItemState.EIS_Inoperable | EItemState.EIS_Unmovable);
    public bool IsWearable => Clear(EItemState.EIS_Inoperable | EItemState.EIS_Unmovable | EItemState.EIS_Unwearable);
    // The unmovable bit does not stop use.
    public bool IsUseable => Clear(EItemState.EIS_Inoperable | EItemState.EIS_Unuseable);
    public bool IsDroppable => Clear(EItemState.EIS_Inoperable | EItemState.EIS_Unmovable | EItemState.EIS_Undroppable);
    public bool IsVendible => Clear(EItemState.EIS_Inoperable | EItemState.EIS_Unmovable | EItemState.EIS_Unvendible);
    public bool IsTradeable => Clear(EItemState.EIS_Inoperable | EItemState.EIS_Unmovable | EItemState.EIS_Untradeable);
    public bool IsStackable => Clear(EItemState.EIS_Unstackable);

    private void Set(EItemState bit, bool allowed)
    {
        if (allowed) ItemState &= ~bit;
        else ItemState |= bit;
    }

    public void SetOperable(bool b) => Set(EItemState.EIS_Inoperable, b);
    public void SetMovable(bool b) => Set(EItemState.EIS_Unmovable, b);
    public void SetWearable(bool b) => Set(EItemState.EIS_Unwearable, b);
    public void SetUseable(bool b) => Set(EItemState.EIS_Unuseable, b);
    public void SetDroppable(bool b) => Set(EItemState.EIS_Undroppable, b);
    public void SetVendible(bool b) => Set(EItemState.EIS_Unvendible, b);
    public void SetTradeable(bool b) => Set(EItemState.EIS_Untradeable, b);
    public void SetStackable(bool b) => Set(EItemState.EIS_Unstackable, b);

    /// <summary>The item's tooltip text from its tip script.</summary>
    public string GetItemTips() => Tooltip.TooltipCreator.Instance.GetItemTips(this);

    public static implicit operator bool(UserItem? i) => i is not null;
}
