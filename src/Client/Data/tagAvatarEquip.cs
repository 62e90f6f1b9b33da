namespace Client.Data;

/// <summary>All displayed equipment of a role, one piece per display slot.</summary>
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
}
