/*
 * Handles repair of a single bag item against its type's repair row. An item arrives by a drop on
 * the slot or by a move event from the bag; both lead to SetRepairData, which fills the slot, the
 * material cells and the cost. SubmitCheck reads that stored state, marks the window as waiting
 * and sends the bag position, and OnAnswer reports the result. Initialize must have run first, as
 * it builds the cells and registers both listeners.
 */
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.UI;
using Engine.UI;

namespace Client.ItemCompose;

/// <summary>
/// Repairs one item at an NPC for the materials and money of its type's repair row: OK checks the
/// bag's materials (over all their stacks) and sends at once; the answer shows as text with its sound.
/// </summary>
public sealed class CustomRepairFrame : CraftFrame
{
    public const string Layout = "CardFixWnd_Container";
    public const byte OptRepair = 1;

    private UIButton? m_pBtnOk;
    private UIIconSprite? m_pIconEquip;
    private UIIconSprite?[] m_pIconMats = [];

    /// <summary>
    /// Runs parallel to m_MatCount by index, with -1 for no material. ClearAll resets the ids but
    /// leaves the counts, so a count has meaning only where the id beside it is set.
    /// </summary>
    public readonly int[] m_Mats = [-1, -1, -1];
    public readonly int[] m_MatCount = new int[3];
    public GemRemovalState m_CurState;
    public short m_SrcItemPos = -1;

    protected override string LayoutName => Layout;
    protected override WindowClass WindowClass => WindowClass.WINDOW_CUSTOMREPAIR;

    public UIButton? OkButton => m_pBtnOk;
    public UIIconSprite?[] MaterialCells => m_pIconMats;

    public override void Initialize()
    {
        Strategy = EItemStrategy.CustomRepair;
        if (!LoadLayout()) return;
        OnClick(Require<UIButton>("CloseButton"), Close);
        OnClick(Require<UIButton>("CancelButton"), Close);
        m_pBtnOk = Require<UIButton>("EnterButton");
        OnClick(m_pBtnOk, SubmitCheck);
        m_pIconEquip = ItemSlot("itemback", () => ItemMgr.Instance.GetPocketItem(m_SrcItemPos), OnDrop);
        m_pIconMats = TypeCells("imback{0}", m_Mats, 0, 1, 2);
        // The cell's text colour is read here before ClearAll touches the cells.
        if (m_pIconMats[0] is { } first) m_DefMatColor = first.TextColor;
        ClearAll();
        m_pWnd!.SetActive(false);
        TNetMessage.AddListener<tagNS_GemRemoval>(ServerMessage.SM_CUSTOMREPAIR, OnAnswer);
        TGameMessage.AddListener<tagItemPosChangeExEvent>(GameEventType.ItemEvent_Move2CustomRepair, OnItemMove);
    }

    public void ClearAll()
    {
        Array.Fill(m_Mats, -1);
        m_CurState = GemRemovalState.EGRS_Operate;
        m_SrcItemPos = -1;
        SetCost(0);
        ClearCell(m_pIconEquip);
        foreach (var c in m_pIconMats) ClearCell(c, hide: true);
    }

    private void OnDrop()
    {
        if (m_CurState != GemRemovalState.EGRS_Operate) { DragDropData.Clear(); return; }
        if (DroppedItem() is { } item) SetRepairData(item);
    }

    private void OnItemMove(tagItemPosChangeExEvent e)
    {
        if (e.eTypeSrc == EItemConType.Bag && ItemMgr.Instance.GetPocketItem(e.IndexSrc) is { } item) SetRepairData(item);
    }

    public void SetRepairData(UserItem item)
    {
        // The row is looked up before ClearAll, so an item that has none leaves the one already
        // shown in place.
        if (ItemProtoData.Instance.FinRepairProto(item.TypeID) is not { } row) { Say("Repair_NotRepair"); return; }
        ClearAll();
        m_SrcItemPos = (short)item.Position;
        ShowItem(m_pIconEquip, item);
        // A row with two materials fills cells 0 and 1 and leaves cell 2 hidden by ClearAll; of a
        // row with five, the first three are used.
        for (int i = 0; i < Math.Min(3, row.vecMaterials.Count); i++)
        {
            var m = row.vecMaterials[i];
            m_Mats[i] = m.id;
            m_MatCount[i] = m.count;
            // An id without an item prototype isn't drawn, but it stays in m_Mats and so still
            // goes into the material check.
            if (ItemProtoData.Instance.FindItemProto(m.id) is not null) ShowType(m_pIconMats[i], m.id, m.count);
        }
        SetCost(row.needmoney);
    }

    private void SubmitCheck()
    {
        if (m_SrcItemPos == -1) { Notice(GameMsgFrameType.Repair, "Repair_IsLawless"); return; }
        if (m_NPCId <= 0) { Notice(GameMsgFrameType.Repair, "Alert_Info29"); return; }
        if (!CheckMaterials(m_pIconMats, m_Mats, m_MatCount)) { Say("Repair_HaveNotEnough"); return; }
        // Set before sending, so that OnDrop turns drops away while the answer is awaited.
        m_CurState = GemRemovalState.EGRS_ReceiveMsg;
        Send(OptRepair, m_SrcItemPos);
    }

    protected override bool OutOfReach() => m_NPCId <= 0 || Roles.RoleMgr.Instance.IsOutValidDist(m_NPCId);

    private void OnAnswer(tagNS_GemRemoval? cmd)
    {
        // An answer without a body closes the window without a text or sound.
        if (cmd is null) { Close(); return; }
        bool ok = cmd.dwErrorCode == EComposeState.E_Compose_Consolidate_Success;
        Say(ok ? "Repair_Success" : cmd.dwErrorCode == EComposeState.E_Compose_NotEnough_Money ? "Repair_LackOfMoney" : "Repair_Failed");
        Play(ok ? SuccessSound : FailureSound);
        // After a failure the item, materials and cost stay shown.
        if (ok) ClearAll();
    }
}
