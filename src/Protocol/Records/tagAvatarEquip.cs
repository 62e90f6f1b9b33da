using Engine.Core;

namespace Protocol.Records;

/// <summary>
/// All displayed equipment of a role, one piece per display slot, addressed by the slot's 8-bit
/// value 0..6. A slot number outside that range comes from a damaged record: it is logged and ignored.
/// </summary>
public class tagAvatarEquip
{
    public const int SlotCount = 7;

    public tagEquipDisplay[] AvatarEquip = CreateSlots();
    public int dwSuitEffectID;

    private static tagEquipDisplay[] CreateSlots()
    {
        var slots = new tagEquipDisplay[SlotCount];
        for (var i = 0; i < slots.Length; i++) slots[i] = new tagEquipDisplay();
        return slots;
    }

    /// <summary>Sets the slot's position, item, glow and colour; its effect is kept.</summary>
    public void Set(byte byDisplayPos, int dwTypeID, byte byFlareVal, ECorlor n8ColorID)
    {
        Slot(byDisplayPos)?.Set((EAvatarElement)byDisplayPos, dwTypeID, byFlareVal, n8ColorID);
    }

    public void Set(byte byDisplayPos, EEquipEffect byEquipEffect) => Slot(byDisplayPos)?.Set(byEquipEffect);

    public void Set(byte byDisplayPos, tagEquipDisplay ed) => Slot(byDisplayPos)?.Clone(ed);

    /// <summary>No suit effect; every slot cleared (and so reads slot 6).</summary>
    public void Clear()
    {
        dwSuitEffectID = 0;
        foreach (var s in AvatarEquip) s.Clear();
    }

    public void Clone(tagAvatarEquip ep)
    {
        dwSuitEffectID = ep.dwSuitEffectID;
        for (int i = 0; i < SlotCount; i++) AvatarEquip[i].Clone(ep.AvatarEquip[i]);
    }

    private tagEquipDisplay? Slot(byte pos)
    {
        if (pos < SlotCount) return AvatarEquip[pos];
        Log.Write(LogLevel.Warning, string.Format("Avatar equipment: display slot {0} is out of range; ignored", pos), null);
        return null;
    }
}
