/*
 * Runs gem removal as two requests that share one position and one waiting state. SetRemovalData
 * stores the item and asks for a quote; OnQuote fills the gem cells and the cost and makes the
 * window ready again. SubmitCheck then sends the removal for the same position, and OnAnswer
 * reports the result. While a reply is awaited the state is EGRS_ReceiveMsg, which makes OnDrop
 * refuse further items.
 */
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.UI;
using Engine.UI;

namespace Client.ItemCompose;

/// <summary>
/// Takes the gems out of equipment at an NPC in two exchanges: putting the item in asks the server
/// for a quote (the gems and the cost), OK removes them. The answer shows as text with its sound.
/// </summary>
public sealed class GemRemovalFrame : CraftFrame
{
    public const string Layout = "Equip_embadWnd_Container";
    /// <summary>
    /// First value of the request, telling the two exchanges apart: the quote goes out when an item
    /// is put in, the removal on OK.
    /// </summary>
    public const byte OptRemove = 1, OptQuote = 2;

    private UIButton? m_pBtnOk;
    private UIIconSprite? m_pIconEquip;
    private UIIconSprite?[] m_pIconGems = [];

    /// <summary>
    /// Gem ids by cell, filled from the quote; -1 marks a cell without a gem.
    /// </summary>
    public readonly int[] m_Gems = [-1, -1, -1];
    public GemRemovalState m_CurState;
    /// <summary>
    /// Bag position of the item, or -1 for none. The slot looks the item up through it when asked,
    /// so no item reference is kept here.
    /// </summary>
    public short m_SrcItemPos = -1;

    protected override string LayoutName => Layout;
    protected override WindowClass WindowClass => WindowClass.WINDOW_HOLEITEM;

    public UIButton? OkButton => m_pBtnOk;
    public UIIconSprite?[] GemCells => m_pIconGems;

    public override void Initialize()
    {
        Strategy = EItemStrategy.GemRemoval;
        // If the layout can't be loaded, no button is wired and no listener is registered.
        if (!LoadLayout()) return;
        OnClick(Require<UIButton>("Close_Button"), Close);
        OnClick(Require<UIButton>("CancelButton"), Close);
        m_pBtnOk = Require<UIButton>("EnterButton");
        OnClick(m_pBtnOk, SubmitCheck);
        m_pIconEquip = ItemSlot("itemback", () => ItemMgr.Instance.GetPocketItem(m_SrcItemPos), OnDrop);
        m_pIconGems = TypeCells("mat{0}", m_Gems, 0, 1, 2);
        ClearAll();
        m_pWnd!.SetActive(false);
        TNetMessage.AddListener<tagNS_GetGemRemovalInfo>(ServerMessage.SM_REMOVEGEMINFO, OnQuote);
        TNetMessage.AddListener<tagNS_GemRemoval>(ServerMessage.SM_REMOVEGEM, OnAnswer);
        TGameMessage.AddListener<tagItemPosChangeExEvent>(GameEventType.ItemEvent_Move2RemovalGem, OnItemMove);
    }

    public void ClearAll()
    {
        Array.Fill(m_Gems, -1);
        m_SrcItemPos = -1;
        SetCost(0);
        m_CurState = GemRemovalState.EGRS_Operate;
        ClearCell(m_pIconEquip);
        foreach (var c in m_pIconGems) ClearCell(c);
    }

    private void OnDrop()
    {
        // A drop during an open exchange is discarded, so the reply still belongs to the item
        // shown.
        if (m_CurState != GemRemovalState.EGRS_Operate) { DragDropData.Clear(); return; }
        if (DroppedItem() is { } item) SetRemovalData(item);
    }

    private void OnItemMove(tagItemPosChangeExEvent e)
    {
        if (e.eTypeSrc == EItemConType.Bag && ItemMgr.Instance.GetPocketItem(e.IndexSrc) is { } item) SetRemovalData(item);
    }

    public void SetRemovalData(UserItem item)
    {
        // Checked before ClearAll, so an item that can't be worn or has no gem leaves the present
        // one in the window.
        if (item.WearPos == EEquipPos.Null || !item.BoHaveGem()) { Say("GemRemoval_NoEquipment"); return; }
        ClearAll();
        m_SrcItemPos = (short)item.Position;
        ShowItem(m_pIconEquip, item);
        // Has to come after ClearAll, which sets the state to EGRS_Operate, and before the send.
        m_CurState = GemRemovalState.EGRS_ReceiveMsg;
        Send(OptQuote, m_SrcItemPos);
    }

    private void OnQuote(tagNS_GetGemRemovalInfo cmd)
    {
        // On an error the cells and the cost stay as SetRemovalData cleared them, and the item
        // remains in the slot.
        if (cmd.dwErrCode == 0)
        {
            Array.Fill(m_Gems, -1);
            // Bounded by both the cells and the quote: two ids fill cells 0 and 1 and leave
            // m_Gems[2] at -1, while ids beyond the last cell are ignored.
            for (int i = 0; i < Math.Min(m_pIconGems.Length, cmd.GemIDs.Count); i++)
            {
                m_Gems[i] = cmd.GemIDs[i];
                // A gem without an item prototype keeps its id in m_Gems, but its cell is blank.
                if (ItemProtoData.Instance.FindItemProto(cmd.GemIDs[i]) is null) ClearCell(m_pIconGems[i]);
                else ShowType(m_pIconGems[i], cmd.GemIDs[i]);
            }
            SetCost(cmd.dwMoney);
        }
        // Reached after a failed quote as well; otherwise the window would go on refusing drops.
        m_CurState = GemRemovalState.EGRS_Operate;
    }

    private void SubmitCheck()
    {
        if (m_SrcItemPos == -1) { Notice(GameMsgFrameType.GemRemoval, "GemRemoval_EquipIsLawless"); return; }
        if (m_NPCId == -1) { Notice(GameMsgFrameType.GemRemoval, "Alert_Info29"); return; }
        m_CurState = GemRemovalState.EGRS_ReceiveMsg;
        Send(OptRemove, m_SrcItemPos);
    }

    private void OnAnswer(tagNS_GemRemoval? cmd)
    {
        // An answer without a body closes the window without a text or sound.
        if (cmd is null) { Close(); return; }
        bool ok = cmd.dwErrorCode == EComposeState.E_Compose_Consolidate_Success;
        // Lack of money and a full bag have texts of their own; other errors share the general
        // failure text.
        Say(cmd.dwErrorCode switch
        {
            EComposeState.E_Compose_Consolidate_Success => "GemRemoval_Success",
            EComposeState.E_Compose_NotEnough_Money => "GemRemoval_LackOfMoney",
            EComposeState.E_Compose_Bag_Full => "GemRemoval_BagFull",
            _ => "GemRemoval_Failed",
        });
        Play(ok ? SuccessSound : FailureSound);
        // After a failure the item, its gems and the cost stay shown.
        if (ok) ClearAll();
    }
}
