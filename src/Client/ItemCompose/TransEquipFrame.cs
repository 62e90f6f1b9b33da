/*
 * Runs the transfer through m_eCurState, using CraftFrame's helpers for layout, cells, progress
 * and sending. SetNPC has to give the NPC's kind before an item is offered, since SetItemToUI
 * compares the item's transfer row with it. A drop or a bag move fills the slot, m_Gems and the
 * cost; Start enters SendMsg, and Update steps the bar, clears the window and sends the item's bag
 * position. OnAnswer enters RecvMsg, and Update clears once more after ClearAfterMs.
 */
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.UI;
using Engine.UI;

namespace Client.ItemCompose;

/// <summary>
/// Transfers one piece of equipment at an NPC: the item's transfer row (of this NPC's kind) names
/// the materials and the money; start runs the progress bar, then sends the request. The answer says
/// success or failure with its own sound and text, and the window clears a second later.
/// </summary>
public sealed class TransEquipFrame : CraftFrame
{
    public const string Layout = "TransEquipWnd_Container";
    public const int ClearAfterMs = 1000;

    private UIButton? m_pBtnStart;
    private UILabel? m_pCaption;
    private UIIconSprite? m_pIconEquip;
    private UIIconSprite?[] m_pIconMats = [];
    private UIProgressBar? m_pProgress;

    /// <summary>
    /// Compared with the kind of an item's transfer row; it stays -1 until SetTitleAndClass runs.
    /// </summary>
    public int m_NPCKind = -1;
    /// <summary>
    /// Bag position of the chosen item, or -1 for an empty slot. Start refuses to run on -1.
    /// </summary>
    public int m_dwItemPos = -1;
    /// <summary>
    /// Type ids of the materials shown, index for index with m_pIconMats, and 0 where none is set.
    /// The cells' tips read them when they are asked for.
    /// </summary>
    public readonly int[] m_Gems = new int[3];
    public int m_dwRecvMsgTime;
    public ETransMsg m_eCurState;

    protected override string LayoutName => Layout;
    protected override WindowClass WindowClass => WindowClass.WINDOW_TRANSEQUIP;

    public UIButton? StartButton => m_pBtnStart;
    public UILabel? Caption => m_pCaption;
    public UIIconSprite?[] MaterialCells => m_pIconMats;

    public override void SetNPC(tagNPCcomposeEvent e)
    {
        base.SetNPC(e);
        SetTitleAndClass(e.strCaption ?? "", e.kind);
    }

    public void SetTitleAndClass(string caption, int kind)
    {
        if (m_pCaption is not null) m_pCaption.Text = caption;
        m_NPCKind = kind;
    }

    public override void Initialize()
    {
        Strategy = EItemStrategy.TransEquip;
        // Without a layout the method stops before the listeners are added, so neither an answer
        // nor a bag move reaches a window that has no controls.
        if (!LoadLayout()) return;
        OnClick(Require<UIButton>("Close_Button"), Close);
        m_pBtnStart = Require<UIButton>("start_Button");
        OnClick(m_pBtnStart, Start);
        m_pCaption = Require<UILabel>("WndTitle_Label");
        m_pProgress = Require<UIProgressBar>("time_Progress Bar");
        m_pIconEquip = Require<UIIconSprite>("itemback");
        m_pIconEquip?.Initialize();
        m_pIconMats = Cells("splititem{0}", 0, 1, 2);
        // Taken before any material is shown, so the colour remembered is the one the layout gives
        // the cell.
        if (m_pIconMats[0] is { } first) m_DefMatColor = first.TextColor;
        for (int i = 0; i < m_pIconMats.Length; i++)
        {
            // The lambda needs its own copy: a for loop's variable is shared by all its lambdas,
            // and each would later read index 3, past the end of m_Gems.
            int at = i;
            GoodsTipOn(m_pIconMats[i], () => m_Gems[at]);
        }
        SlotHandlers(m_pIconEquip, () => ItemMgr.Instance.GetPocketItem(m_dwItemPos), OnDrop);
        m_pWnd!.SetActive(false);
        ClearUIandStuff();
        TNetMessage.AddListener<tagNS_TransEquip>(ServerMessage.SM_TRANSEQUIP, OnAnswer);
        TGameMessage.AddListener<tagItemPosChangeExEvent>(GameEventType.ItemEvent_Move2TransEquip, OnItemMove);
    }

    /// <summary>
    /// Returns the window to its empty state. Update calls it both before sending and after the
    /// result's pause, and callers that still need the item's position have to copy it first.
    /// </summary>
    public void ClearUIandStuff()
    {
        SetCost(0);
        if (m_pBtnStart is not null) m_pBtnStart.IsEnabled = false;
        m_eCurState = ETransMsg.None;
        ClearCell(m_pIconEquip);
        m_dwItemPos = -1;
        Array.Fill(m_Gems, 0);
        foreach (var c in m_pIconMats) ClearCell(c);
    }

    private void OnDrop()
    {
        // A drop during the work leaves the drag as it is.
        if (m_eCurState != ETransMsg.None) return;
        if (DroppedItem() is { } item) SetItemToUI(item);
    }

    private void OnItemMove(tagItemPosChangeExEvent e)
    {
        // Accepts a move from the bag while no work is running and if an item is still at that
        // index; anything else is dropped without a message.
        if (e.eTypeSrc == EItemConType.Bag && m_eCurState == ETransMsg.None && ItemMgr.Instance.GetPocketItem(e.IndexSrc) is { } item) SetItemToUI(item);
    }

    public void SetItemToUI(UserItem item)
    {
        // An item with no transfer row, or with a row for another kind of NPC, is refused before
        // anything is written, so the previous choice stays.
        if (ItemProtoData.Instance.FinTransProto(item.TypeID) is not { } row || row.kind != m_NPCKind) { Say("Trans_NotTrans"); return; }
        if (m_pIconEquip is { } slot)
        {
            slot.Icon = item.Proto?.IconMale ?? "";
            slot.Quality = item.Quality;
        }
        m_dwItemPos = item.Position;
        // Bounded by the cells as well as the row: with three cells, a row of four materials shows
        // its first three.
        for (int i = 0; i < Math.Min(row.vecMaterials.Count, m_pIconMats.Length); i++)
        {
            var m = row.vecMaterials[i];
            m_Gems[i] = m.id;
            ShowType(m_pIconMats[i], m.id, m.count);
        }
        SetCost(row.needmoney);
        // This method does not test whether the player has the materials or the money; a lack of
        // either comes back as a result code in OnAnswer.
        if (m_pBtnStart is not null) m_pBtnStart.IsEnabled = true;
    }

    private void Start()
    {
        if (m_eCurState != ETransMsg.None || m_dwItemPos == -1) return;
        // StepProgress continues from the bar's present value, so each run has to start from 0.
        if (m_pProgress is not null) m_pProgress.Value = 0;
        m_eCurState = ETransMsg.SendMsg;
        if (m_pBtnStart is not null) m_pBtnStart.IsEnabled = false;
        Play(WorkSound);
    }

    public override void Update()
    {
        base.Update();
        // Clearing sets the state to None, so the next line then returns in the same call.
        if (m_eCurState == ETransMsg.RecvMsg && Tools.RunTicks - m_dwRecvMsgTime >= ClearAfterMs) ClearUIandStuff();
        if (m_eCurState != ETransMsg.SendMsg || !StepProgress(m_pProgress)) return;
        // Copied out because ClearUIandStuff resets the field to -1. Clearing also leaves SendMsg,
        // so one full bar sends one request.
        int pos = m_dwItemPos;
        ClearUIandStuff();
        if (pos == -1) return;
        Send(0, pos);
        Play(WorkSound);
    }

    /// <summary>Every answer used to sound like a success and say nothing; a refusal now sounds and says so.</summary>
    private void OnAnswer(tagNS_TransEquip? cmd)
    {
        if (cmd is null) { Close(); return; }
        // Blocks Start, drops and bag moves until Update clears the window, counted from the tick
        // stored next.
        m_eCurState = ETransMsg.RecvMsg;
        m_dwRecvMsgTime = Tools.RunTicks;
        bool ok = cmd.dwErrorCode == (int)EComposeState.E_Compose_Consolidate_Success;
        Say((EComposeState)cmd.dwErrorCode switch
        {
            EComposeState.E_Compose_Consolidate_Success => "Trans_Success",
            EComposeState.E_Compose_Stuff_Not_Enough => "Trans_IsMats",
            EComposeState.E_Compose_NotEnough_Money => "Trans_LackOfMoney",
            EComposeState.E_Compose_Bag_Full => "Trans_BagFull",
            _ => "Trans_Failed",
        });
        Play(ok ? SuccessSound : FailureSound);
    }
}
