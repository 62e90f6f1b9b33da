/*
 * An item enters by a drop on the slot or by the Move2Sagecraft event, and both lead to
 * ViewSageraftItem, which checks it and fills the affix choices, material cells and cost. The item
 * is held only as a bag position in m_SrcItemPos and fetched again at each use. SubmitCheck either
 * asks for confirmation first or goes straight to SendNetData, which makes the last checks and
 * sends. While m_CurState is EGRS_ReceiveMsg no other item is taken in; OnItemUpdate shows the
 * changed item and returns to EGRS_Operate.
 */
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Roles;
using Client.Tooltip;
using Client.UI;
using Engine.UI;

namespace Client.ItemCompose;

/// <summary>
/// Re-rolls one affix of equipment of quality 5 or better at an NPC: the affixes that may be re-rolled
/// are offered as choices (only the one sagecrafted before, once an item has been), the sagecraft
/// table gives the materials and the player's job grade must reach its grade. The result arrives as
/// the item's own update, which the window shows again.
/// </summary>
public sealed class ItemSagecraftFrame : CraftFrame
{
    public const string Layout = "Equip_sagecraftWnd_Container";
    /// <summary>
    /// Choices and MatCells match the toggles and cells the layout provides. Affixes with an id of
    /// FirstFixedAffix or more are not offered; GemAffix is the id SendNetData refuses while the
    /// item holds a gem.
    /// </summary>
    public const int Choices = 6, MatCells = 5, FirstFixedAffix = 120, GemAffix = 21;
    public const byte NoChoice = 255;

    private UIButton? m_pBtnOk;
    private UIIconSprite? m_pIconEquip;
    private UIIconSprite?[] m_pIconMate = [];
    private UIToggle?[] m_pAffixItem = [];
    private UILabel? m_pStcTech;

    /// <summary>
    /// Maps a toggle to the affix index on the item. If affix 0 may not be re-rolled but 1 and 2
    /// may, toggle 0 holds 1 and toggle 1 holds 2.
    /// </summary>
    public readonly byte[] m_affixData = new byte[Choices];
    /// <summary>
    /// Item ids by cell, parallel to m_MatCount; both arrays are refilled in place, and an unused
    /// cell holds 0.
    /// </summary>
    public readonly int[] m_Mats = new int[MatCells];
    public readonly int[] m_MatCount = new int[MatCells];
    public GemRemovalState m_CurState;
    public short m_SrcItemPos = -1;
    /// <summary>
    /// True for an item not sagecrafted yet: submitting then opens a confirmation box before
    /// anything is sent.
    /// </summary>
    public bool m_bTipBox;
    /// <summary>
    /// The chosen affix's index on the item, not the toggle's number. It is a byte, so NoChoice
    /// takes the top value instead of -1.
    /// </summary>
    public byte m_Index = NoChoice;

    protected override string LayoutName => Layout;
    protected override WindowClass WindowClass => WindowClass.WINDOW_SAGECRAFT;

    public UIButton? OkButton => m_pBtnOk;
    public UIToggle?[] AffixChoices => m_pAffixItem;
    public UIIconSprite?[] MaterialCells => m_pIconMate;
    public UILabel? TechLabel => m_pStcTech;

    public override void Initialize()
    {
        Strategy = EItemStrategy.Sagecraft;
        if (!LoadLayout()) return;
        OnClick(Require<UIButton>("Close_Button"), Close);
        OnClick(Require<UIButton>("CancelBtn_Button"), Close);
        m_pBtnOk = Require<UIButton>("EnterBtn_Button");
        OnClick(m_pBtnOk, SubmitCheck);
        m_pIconEquip = ItemSlot("itemback", () => ItemMgr.Instance.GetPocketItem(m_SrcItemPos), OnDrop);
        m_pIconMate = TypeCells("imback_btn{0}", m_Mats, 0, 1, 2, 3, 4);
        foreach (var c in m_pIconMate) if (c is not null) c.KeepNumber = true;
        // The layout's own text colour, kept here so that DisplayMaterialList can put it back on
        // the cells it fills.
        if (m_pIconMate[0] is { } first) m_DefMatColor = first.TextColor;
        m_pAffixItem = [.. Enumerable.Range(0, Choices)
            .Select(i => Require<UIToggle>("item_Checkbox_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)))];
        for (int i = 0; i < m_pAffixItem.Length; i++)
        {
            // Each handler needs its own copy: the loop variable is shared by the lambdas and
            // would read 6 in all of them once the loop ends.
            int at = i;
            if (m_pAffixItem[i] is { } t) t.Changed += c => OnChoice(c, at);
        }
        m_pStcTech = Require<UILabel>("techgrade_Label");
        ClearAll();
        m_pWnd!.SetActive(false);
        // Continues what SubmitCheck began; any answer but OK leaves the item and the choice as
        // they were.
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_OnSagecraftTip, e => { if (e.eResult == MsgBoxFlag.OK) SendNetData(); });
        TGameMessage.AddListener<tagUpdateLPItemEvent>(GameEventType.ItemEvent_Update, OnItemUpdate);
        TGameMessage.AddListener<tagItemPosChangeExEvent>(GameEventType.ItemEvent_Move2Sagecraft, OnItemMove);
    }

    public override void ShowWnd(bool visible)
    {
        base.ShowWnd(visible);
        // Read at each call, so a grade raised since the last opening shows here.
        if (m_pStcTech is not null)
            m_pStcTech.Text = ItemProtoData.Instance.FindJobGrade(RoleMgr.Instance.LocalPlayer?.Job_Grade ?? 0)?.szName ?? "";
    }

    public void ClearAll()
    {
        m_CurState = GemRemovalState.EGRS_Operate;
        m_SrcItemPos = -1;
        m_bTipBox = false;
        m_Index = NoChoice;
        m_pIconEquip?.Clear();
        foreach (var c in m_pIconMate) c?.Clear();
        HideChoices();
        SetCost(0);
        if (m_pBtnOk is not null) m_pBtnOk.IsEnabled = false;
    }

    private void HideChoices()
    {
        foreach (var t in m_pAffixItem)
        {
            if (t is null) continue;
            // If this raises Changed, OnChoice ignores it because the toggle is off, so m_Index is
            // not touched.
            t.Value = false;
            t.GameObject.SetActive(false);
        }
    }

    private void OnDrop()
    {
        if (m_CurState != GemRemovalState.EGRS_Operate) { DragDropData.Clear(); return; }
        if (DroppedItem() is { } item) ViewSageraftItem(item);
    }

    private void OnItemMove(tagItemPosChangeExEvent e)
    {
        if (e.eTypeSrc != EItemConType.Bag || m_CurState != GemRemovalState.EGRS_Operate) return;
        if (ItemMgr.Instance.GetPocketItem(e.IndexSrc) is { } item) ViewSageraftItem(item);
    }

    /// <summary>
    /// Every check comes before ClearAll, so a refused item leaves the one already shown in place.
    /// </summary>
    public void ViewSageraftItem(UserItem? item)
    {
        if (item is null || item.WearPos is < EEquipPos.Wrist or > EEquipPos.Neck) { Say("GemRemoval_EquipIsLawless"); return; }
        if (item.Quality <= EItemQuality.Magic) { Say("Sagecraft_NeedQuality"); return; }
        int need = ItemProtoData.Instance.FindSagecraftGrade(item.WearPos, item.Level, item.Quality);
        // Without a local player the grade counts as 0.
        if ((RoleMgr.Instance.LocalPlayer?.Job_Grade ?? 0) < need)
        {
            CombatSys.CombatSysUtil.ShowScreenCenterMsg(
                CombatSys.CombatSysUtil.Format(StringTable.Instance["Sagecraft_NeedJobGrade"], [ItemProtoData.Instance.FindJobGrade(need)?.szName ?? ""]));
            return;
        }
        // Must precede the lines below, since it resets the position, the choice, the cost and the
        // ok button that they set.
        ClearAll();
        m_SrcItemPos = (short)item.Position;
        ShowItem(m_pIconEquip, item);
        DisplayAffixList(item);
        DisplayMaterialList(item);
        // A sixth of the item's price in whole numbers: 1000 gives 166.
        SetCost(item.ItemPrice / 6);
    }

    private void SetChoice(int choice, UserItem item, int affix)
    {
        if (m_pAffixItem[choice] is not { } t) return;
        t.GameObject.SetActive(true);
        if (t.GameObject.GetComponentInChildren<UILabel>(true) is { } label) label.Text = TooltipCreator.Instance.GetAffixDesc(item, affix);
        m_affixData[choice] = (byte)affix;
    }

    private void DisplayAffixList(UserItem item)
    {
        HideChoices();
        // Upgrade holds the sagecrafted affix's index plus one, and 0 means none yet. An Upgrade
        // of 3 offers affix 2 alone, already chosen, so ok is enabled without a click.
        if (item.Upgrade != 0)
        {
            SetChoice(0, item, item.Upgrade - 1);
            m_bTipBox = false;
            m_Index = (byte)(item.Upgrade - 1);
            if (m_pBtnOk is not null) m_pBtnOk.IsEnabled = true;
            return;
        }
        int next = 0;
        // i walks the item's affixes while next counts the toggles filled, so the choices have no
        // gaps. An affix needs an id below FirstFixedAffix and a Revise of 0; those beyond the
        // sixth match are not offered.
        for (int i = 0; i < item.AffixCount && next < Choices; i++)
            if (item.GetAffix(i) is { dwID: < FirstFixedAffix, Revise: 0 }) SetChoice(next++, item, i);
        m_bTipBox = true;
    }

    private void OnChoice(UIToggle t, int choice)
    {
        // Changed also reports a toggle going off; only the one turned on sets the choice.
        if (!t.Value) return;
        m_Index = m_affixData[choice];
        if (m_pBtnOk is not null) m_pBtnOk.IsEnabled = true;
    }

    private void DisplayMaterialList(UserItem item)
    {
        Array.Clear(m_Mats);
        Array.Clear(m_MatCount);
        foreach (var c in m_pIconMate) c?.GameObject.SetActive(false);
        int cell = 0;
        // No table row means no cells. Filling stops after five materials or at the first id
        // without an item proto, so the used cells run from 0 without a gap.
        foreach (var m in ItemProtoData.Instance.FindSagecraft(item.WearPos, item.Level, item.Quality) ?? [])
        {
            if (cell >= MatCells || ItemProtoData.Instance.FindItemProto(m.id) is null) break;
            m_Mats[cell] = m.id;
            m_MatCount[cell] = m.count;
            ShowType(m_pIconMate[cell], m.id, m.count);
            if (m_pIconMate[cell] is { } c) c.TextColor = m_DefMatColor;
            cell++;
        }
    }

    private void SubmitCheck()
    {
        const GameMsgFrameType box = GameMsgFrameType.ItemSagecraftEx;
        if (m_SrcItemPos == -1) { Notice(box, "GemRemoval_EquipIsLawless"); return; }
        if (m_NPCId == -1) { Notice(box, "Alert_Info29"); return; }
        if (m_bTipBox)
        {
            // Returns without sending; the box answers through MBCB_OnSagecraftTip, whose listener
            // calls SendNetData on OK.
            GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.ItemSagecraft).Initialize(new MsgBoxParams
            {
                szText = StringTable.Instance["Sagecraft_Needtip"], szEvent = GameEventType.MBCB_OnSagecraftTip, bModal = true,
            });
            return;
        }
        if (m_Index == NoChoice) { Notice(box, "Sagecraft_NeedChoose"); return; }
        SendNetData();
    }

    private void SendNetData()
    {
        // The item is looked up anew, as the bag may have changed since it was shown; an empty
        // position sends nothing.
        if (ItemMgr.Instance.GetPocketItem(m_SrcItemPos) is not { } item) return;
        // Checked again because the path through the confirmation box skips the same check in
        // SubmitCheck.
        if (m_Index == NoChoice) { Notice(GameMsgFrameType.ItemSagecraftEx, "Sagecraft_NeedChoose"); return; }
        if (!CheckMaterials(m_pIconMate, m_Mats, m_MatCount)) { Say("Sagecraft_HaveNotEnough"); return; }
        if (item.GetAffix(m_Index) is not { } affix) return;
        if (affix.dwID == GemAffix && item.BoHaveGem()) { Say("Sagecraft_HaveGem"); return; }
        Send(m_Index, m_SrcItemPos);
        // Holds off drops and moved items until OnItemUpdate or ClearAll sets the state back.
        m_CurState = GemRemovalState.EGRS_ReceiveMsg;
    }

    private void OnItemUpdate(tagUpdateLPItemEvent e)
    {
        // Only an update of the shown bag position counts; other items' updates are ignored.
        if (e.eType != EItemConType.Bag || e.Index != m_SrcItemPos) return;
        if (ItemMgr.Instance.GetPocketItem(m_SrcItemPos) is { } item)
        {
            byte keep = m_Index;
            DisplayAffixList(item);
            // A sagecrafted item has just had m_Index set from Upgrade, so 4 gives 3; otherwise
            // the player's earlier choice outlasts the rebuilt list.
            if (item.Upgrade == 0) m_Index = keep;
            DisplayMaterialList(item);
        }
        else ClearAll();
        // Reached whether the item is still there or its position is empty, so the window takes
        // items again in both cases.
        m_CurState = GemRemovalState.EGRS_Operate;
    }
}
