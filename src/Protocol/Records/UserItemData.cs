namespace Protocol.Records;

/// <summary>One owned item as the server describes it; field order is wire order.</summary>
public class UserItemData
{
    /// <summary>The item's serial.</summary>
    public int Serial;
    /// <summary>Its place in its container.</summary>
    public byte Index;
    /// <summary>Prototype id.</summary>
    public int TypeID;
    public int Count;
    public byte Color;
    public ERoleSex Sex;
    public byte Level;
    public float AttacksPerSecond;
    public ushort DamageLow;
    public ushort DamageHigh;
    public ushort Armor;
    public byte Lock;
    public ushort LockTime;
    public byte bind;
    public ushort Durability;
    public EItemQuality Quality;
    public byte Upgrade;
    public List<TItemAffix> pAffix = [];

    /// <summary>A copy with a list of its own (its affixes are shared: they are not changed in place).</summary>
    public UserItemData Copy()
    {
        var copy = (UserItemData)MemberwiseClone();
        copy.pAffix = [.. pAffix];
        return copy;
    }
}
