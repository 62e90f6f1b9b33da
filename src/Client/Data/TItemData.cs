using Client.Message;

namespace Client.Data;

/// <summary>
/// The static description of one item type (a row of the item table). Read-only once built: the
/// table hands the same record to every caller.
/// </summary>
public sealed class TItemData
{
    /// <summary>A prototype that knows only its type id; every other field at its zero value.</summary>
    public TItemData(int index) { Index = index; }

    /// <summary>Builds a prototype from a row of the item table; absent columns give 0, false or "" ("drop" gives 1).</summary>
    public TItemData(XMLRow row)
    {
        Index = XMLReader.ReadInt32(row, "id");
        Kind = (EItemKind)XMLReader.ReadInt32(row, "kind");
        HitType = (EItemHitType)XMLReader.ReadInt32(row, "hit");
        Price = XMLReader.ReadInt32(row, "price");
        Buy = XMLReader.ReadInt32(row, "buy");
        boDouble = XMLReader.ReadBool(row, "stack");
        Unrepairable = XMLReader.ReadBool(row, "Unrepairable");
        MaxNumber = XMLReader.ReadInt32(row, "max");
        Level = XMLReader.ReadByte(row, "level");
        // Authored as a plain integer; only the low byte is the grade.
        Quality = (EItemQuality)unchecked((byte)XMLReader.ReadInt32(row, "quality"));
        Bind = XMLReader.ReadByte(row, "bind");
        EquipPos = (EEquipPos)XMLReader.ReadInt32(row, "wear");
        WeaponPos = (EWeaponPos)XMLReader.ReadInt32(row, "weapon");
        Durability = XMLReader.ReadInt32(row, "dura");
        SuitID = XMLReader.ReadInt32(row, "suit");
        NoTrade = XMLReader.ReadBool(row, "NoTrade");
        NoExchange = XMLReader.ReadBool(row, "NoExchange");
        NoDrop = XMLReader.ReadBool(row, "NoDrop");
        NoSSamzie = XMLReader.ReadBool(row, "NoSSamzie");
        NoAuction = XMLReader.ReadBool(row, "NoAuction");
        Name = XMLReader.ReadString(row, "name", "");
        Desc = XMLReader.ReadString(row, "desc", "");
        IconMale = XMLReader.ReadString(row, "icon", "");
        IconFemale = XMLReader.ReadString(row, "icon_f", "");
        SoundEvent = XMLReader.ReadString(row, "snd_event", "");
        SoundDrop = XMLReader.ReadString(row, "snd_drop", "");
        MaleRightMod = XMLReader.ReadInt32(row, "shape");
        MaleLeftMod = XMLReader.ReadInt32(row, "shape_l");
        DropMod = XMLReader.ReadInt32(row, "drop", 1);
        BladeGlowSFX = XMLReader.ReadString(row, "glow_sfx", "");
        AttachSFX = XMLReader.ReadString(row, "attach_sfx", "");
        ModelType = (EEquipMdlType)XMLReader.ReadInt32(row, "model_type");
        Color = XMLReader.ReadInt32(row, "color");
    }

    /// <summary>Item type id, the table key.</summary>
    public int Index { get; }
    public EItemKind Kind { get; }
    /// <summary>Weapon class of a weapon.</summary>
    public EItemHitType HitType { get; }
    /// <summary>Unit value; a stack is worth this times its count.</summary>
    public int Price { get; }
    /// <summary>The price the tooltip shows.</summary>
    public int Buy { get; }
    /// <summary>The item stacks.</summary>
    public bool boDouble { get; }
    public bool Unrepairable { get; }
    /// <summary>Largest stack.</summary>
    public int MaxNumber { get; }
    public byte Level { get; }
    public EItemQuality Quality { get; }
    public byte Bind { get; }
    public EEquipPos EquipPos { get; }
    public EWeaponPos WeaponPos { get; }
    public int Durability { get; }
    /// <summary>Suit it belongs to; 0 for none.</summary>
    public int SuitID { get; }
    public bool NoTrade { get; }
    public bool NoExchange { get; }
    public bool NoDrop { get; }
    public bool NoSSamzie { get; }
    public bool NoAuction { get; }
    public string Name { get; } = "";
    public string Desc { get; } = "";
    public string IconMale { get; } = "";
    /// <summary>Icon for a female role; empty when it is the same.</summary>
    public string IconFemale { get; } = "";
    public string SoundEvent { get; } = "";
    public string SoundDrop { get; } = "";
    /// <summary>Main equipment model number.</summary>
    public int MaleRightMod { get; }
    /// <summary>Second equipment model number (a body item of two pieces); weapons never load it.</summary>
    public int MaleLeftMod { get; }
    /// <summary>Model shown for the item on the ground.</summary>
    public int DropMod { get; }
    public string BladeGlowSFX { get; } = "";
    public string AttachSFX { get; } = "";
    public EEquipMdlType ModelType { get; }
    public int Color { get; }

    /// <summary>The female icon for a woman when there is one; the male icon otherwise.</summary>
    public string GetIcon(ERoleSex sex) =>
        sex == ERoleSex.ERS_Woman && !string.IsNullOrEmpty(IconFemale) ? IconFemale : IconMale;

    public static implicit operator bool(TItemData? d) => d is not null;
}
