/*
 * Holds the size limits as compile-time constants, plus one range test on equipment positions. The
 * SPACE_ALL totals are written out as numbers instead of being computed, so a changed count or
 * per-container size has to be carried into its total by hand.
 */
namespace Client.Data;

/// <summary>Bag and storage sizes and item limits shared with the server.</summary>
public static class ItemDefine
{
    public const int MAX_BAG_NUM = 1;
    public const int SPACE_ONE_BAG = 60;
    public const int SPACE_ALL_BAG = 60;
    public const int MAX_WARE_NUM = 4;
    public const short SPACE_ONE_STORAGE = 60;
    /// <summary>
    /// MAX_WARE_NUM times SPACE_ONE_STORAGE, 4 * 60 = 240; the three have to change together.
    /// </summary>
    public const int SPACE_ALL_STORAGE = 240;
    public const int SPACE_QUEST_BAG = 20;
    public const int SPACE_BAIBAO_BAG = 20;
    public const int MAX_BAIBAO_LOG_NUM = 40;
    public const int MIN_PASSWORD_NUM = 6;
    public const int MAX_PASSWORD_NUM = 14;
    public const int MAX_GUILDSTORAGE_NUM = 4;
    public const int SPACE_ONE_GUILDSTORAGE = 60;
    /// <summary>
    /// Built the same way from the two guild storage constants above: 4 * 60 = 240.
    /// </summary>
    public const int SPACE_ALL_GUILDSTORAGE = 240;
    public const int EquipHoleNumber = 3;
    public const int SagecraftMateNum = 5;
    public const int EquipAffixNumber = 6;
    public const int GemSplitNumber = 3;
    public const int TransNumber = 3;
    public const int CustomRepairMatNumber = 3;
    public const int RecastMatNumber = 3;
    public const int DeComooseMatNumber = 3;
    public const int QuenchMatNumer = 3;
    public const int LotteryItemNumber = 36;
    public const int ItemComposeTick = 3;
    public const int MAX_SUIT_ATT_NUM = 5;
    public const int MAX_SUIT_EQUIP_NUM = 6;
    public const int MIN_SUIT_EQUIP_NUM = 2;

    /// <summary>True for the worn and fashion positions 1..20, the gap between them included.</summary>
    public static bool MIsInEquipPos(short n16Pos) => n16Pos >= 1 && n16Pos <= 20;
}
