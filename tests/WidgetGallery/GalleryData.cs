/*
 * Supplies fixed answers to the slot widgets' item and skill questions, so the gallery needs no
 * game state behind it. Install registers one instance for both services; the cooldowns are the
 * part that changes, written by GalleryFill and read back through GetSkillCDTime.
 */
using Client.Data;
using Client.Message;
using Client.UI;

namespace WidgetGallery;

/// <summary>The item and skill answers the gallery's slots show, and the texts they look up.</summary>
internal sealed class GalleryData : ISlotItems, ISlotSkills
{
    private static readonly Dictionary<int, string> Icons = new()
    {
        [1001] = "item_sword", [1101] = "item_armour", [1301] = "item_potion", [1401] = "item_ruby",
        [1501] = "item_ring_jade", [1601] = "item_scroll", [1701] = "item_ore",
    };

    public static readonly Dictionary<int, float> Cooldowns = new();

    public static void Install()
    {
        var t = StringTable.Instance.DataList;
        // TryAdd keeps a text that is already in the table, so these only fill gaps and a second
        // Install does no harm.
        t.TryAdd("ItemDefaultImage", "slot_empty");
        t.TryAdd("ItemLockImage", "mark_lock");
        t.TryAdd("ItemUnlockImage", "mark_unlock");
        t.TryAdd("TenThousand", "万");
        t.TryAdd("TenMillion", "千万");
        t.TryAdd("AHundredMillion", "亿");
        for (int q = 4; q <= 7; q++) t.TryAdd("ItemQualityImage" + q, "quality_" + q);
        var d = new GalleryData();
        SlotServices.Items = d;
        SlotServices.Skills = d;
    }

    public float GetItemCurCDTime(int typeId) => 0;
    public string GetItemIconPath(int typeId, byte sex) => Icons.GetValueOrDefault(typeId, "");
    /// <summary>
    /// Position 6 is the one filled pocket; GalleryFill's item shortcut points at it.
    /// </summary>
    public SlotItem? GetPocketItem(int position) => position == 6 ? new SlotItem(EItemKind.DRUG, 1301, 6, 1250) : null;
    public SlotItem? GetPocketItemByType(int typeId) => typeId == 1301 ? GetPocketItem(6) : null;
    /// <summary>
    /// -1 means no cooldown was recorded for the skill.
    /// </summary>
    public float GetSkillCDTime(int skillId) => Cooldowns.TryGetValue(skillId, out var v) ? v : -1;
    public TagSkillProto? GetSkillByTypeID(int typeId) => null;
    public int Running2StrengthTick => 0;
}
