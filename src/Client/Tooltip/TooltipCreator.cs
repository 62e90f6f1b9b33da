using System.Text;
using Client.Data;
using Client.Item;
using Client.Roles;
using Client.Script;
using Client.Skill;
using Engine.Inputs;

namespace Client.Tooltip;

/// <summary>
/// The one way windows have an item, skill, buff or price tip built: it picks the tip script,
/// calls its hook with the records, and returns the script's text or lets the script fill a card
/// of the tooltip window. It also picks the worn item to compare with and builds key suffixes.
/// </summary>
public sealed class TooltipCreator
{
    public const string ItemTip = "data/local/zhCN/tip/item_tip";
    public const string GoodsItemTip = "data/local/zhCN/tip/goods_item_tip";
    public const string MagicTip = "data/local/zhCN/tip/magic_tip";
    public const string GoodsMagicTip = "data/local/zhCN/tip/goods_magic_tip";
    public const string BuffTip = "data/local/zhCN/tip/buff_tip";
    public const string PriceTip = "data/local/zhCN/tip/price_tip";
    public const string FullPriceTip = "data/local/zhCN/tip/FullPrice_tip";

    public static TooltipCreator Instance => ClientContext.Current.TooltipCreator ??= new TooltipCreator();

    private static GameScript? Script(string file) => GameScriptMgr.Instance.CreateScript(file, false, true);

    /// <summary>Fills the item card (or, with <paramref name="EquipCompare"/>, the compare card) from item_tip.</summary>
    public void SetItemTips(UserItem? pItem, bool EquipCompare)
    {
        if (pItem is null) return;
        Script(ItemTip)?.SetItemTips(pItem, pItem.Proto, EquipCompare);
    }

    /// <summary>Fills the item card for an item known by prototype id; quality 0 takes the prototype's own.</summary>
    public void SetGoodsItemTips(int dwID, byte aLevel, byte aQuality)
    {
        if (ItemProtoData.Instance.FindItemProto(dwID) is not { } proto) return;
        byte q = aQuality != 0 ? aQuality : (byte)proto.Quality;
        Script(GoodsItemTip)?.SetGoodsItemTips(proto, q, false, aLevel);
    }

    public string GetItemTips(UserItem? pItem) => pItem is null ? "" : Script(ItemTip)?.GetItemTips(pItem, pItem.Proto) ?? "";

    public string GetGoodsItemTips(int dwID, byte byQuality, int dwNameId) =>
        ItemProtoData.Instance.FindItemProto(dwID) is { } proto ? Script(GoodsItemTip)?.GetGoodsItemTips(proto, byQuality, dwNameId) ?? "" : "";

    public string GetMagicTips(int dwID) =>
        SkillMgr.Instance.GetSkill(dwID) is { } skill ? Script(MagicTip)?.GetMagicTips(skill, skill.pProto) ?? "" : "";

    public string GetGoodsMagicTips(int dwID) =>
        Script(GoodsMagicTip)?.GetGoodsMagicTips(SkillProtoData.Instance.FindSkillProto(dwID)) ?? "";

    public string GetAffixDesc(UserItem? pItem, int aIndex) =>
        pItem?.GetAffix(aIndex) is { } a ? Script(ItemTip)?.GetAffixString(a.dwID, a.fValue, a.fValue2, a.Group) ?? "" : "";

    public string GetEquipAffixDesc(UserItem? pItem) =>
        pItem is null ? "" : (Script(ItemTip)?.GetAffixArrayString(pItem) ?? "").Replace("[9696ff]", "[cacaff]", StringComparison.Ordinal);

    public string GetBuffTips(TagRoleBuff? pBuff) =>
        pBuff is null ? "" : Script(BuffTip)?.GetBuffTips(pBuff, pBuff.pBuffProto ?? SkillProtoData.Instance.FindBuffProto(pBuff.BuffTypeID)) ?? "";

    public string GetPriceTips(tagItemCost? pCost, bool bSingle) => pCost is null ? "" : Script(PriceTip)?.GetPriceTips(pCost, bSingle) ?? "";

    /// <summary>
    /// The stall price of a count: the single price, a line break, then the full price. Works on a
    /// copy: the caller's record keeps its unit price.
    /// </summary>
    public string GetStallPriceTips(tagItemCost? pCost, int nCount)
    {
        if (pCost is null || Script(FullPriceTip) is not { } full) return "";
        var total = new tagItemCost
        {
            n64CostSilver = pCost.n64CostSilver * nCount,
            eCostType = pCost.eCostType,
            nCostNum = pCost.nCostNum,
            nRepLevel = pCost.nRepLevel,
            dwCostItemTypeID = pCost.dwCostItemTypeID,
        };
        string b = full.GetStallPriceTips(total);
        string a = GetPriceTips(total, true);
        return a + "\n" + b;
    }

    /// <summary>Fills the compare card with the worn item of the prototype's position and shows it.</summary>
    public void ShowEquipCompare(int dwTypeID, bool isAlt)
    {
        if (ItemProtoData.Instance.FindItemProto(dwTypeID) is not { } proto) return;
        var items = ItemMgr.Instance;
        UserItem? worn;
        if (proto.EquipPos is EEquipPos.RightHand or EEquipPos.Finger1)
        {
            var first = items.GetCurEquip(proto.EquipPos);
            var second = items.GetCurEquip(proto.EquipPos + 1);
            worn = first != null ? (isAlt && second != null ? second : first) : second;
        }
        else worn = items.GetCurEquip(proto.EquipPos);
        if (worn is null) return;
        SetItemTips(worn, true);
        TooltipFrame.ShowTipCompare();
    }

    public string GetPetSkillTips(int dwID) => "";

    /// <summary>A button tip with its key binding: "Bag (B)" for base "Bag", a blank, key B and brackets.</summary>
    public string GetHotKeyTips(string? szBaseTip, KeyCode key1, KeyCode key2, string? szSpace, bool bParenthesis)
    {
        var sb = new StringBuilder(string.IsNullOrEmpty(szBaseTip) ? "" : szBaseTip);
        if (sb.Length > 0 && !string.IsNullOrEmpty(szSpace)) sb.Append(szSpace);
        bool brackets = (key1 != KeyCode.None || key2 != KeyCode.None) && bParenthesis;
        if (brackets) sb.Append('(');
        if (key1 != KeyCode.None)
        {
            sb.Append(key1);
            if (key2 != KeyCode.None) sb.Append('+').Append(key2);
        }
        else if (key2 != KeyCode.None) sb.Append(key2);
        if (brackets) sb.Append(')');
        return sb.ToString();
    }
}
