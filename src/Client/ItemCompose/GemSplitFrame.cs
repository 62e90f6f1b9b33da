/*
 * Splits one gem from the bag after a progress bar and waits for no reply. PutGem takes the gem
 * from a drop or a move event, looks up its recipe and shows the material and cost. SubmitCheck
 * verifies NPC and money and enters SendMsg; Update advances the bar, sends the gem's position and
 * clears the window. ClearAll is the common way back to the empty state, used by Break and before
 * a new gem as well.
 */
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.UI;
using Engine.UI;

namespace Client.ItemCompose;

/// <summary>
/// Splits a gem back into the material its recipe makes it from, at an NPC: the gem put in shows the
/// recipe's material in the result cells and its money as the cost; OK runs the progress bar, sends
/// the request and clears the window. The bag's item messages show the result.
/// </summary>
public sealed class GemSplitFrame : CraftFrame
{
    public const string Layout = "GemSplit_Container";

    private UIButton? m_pBtnOk;
    private UIButton? m_pBtnBreak;
    private UIProgressBar? m_pProgress;
    private UIIconSprite? m_pIconEquip;
    private UIIconSprite?[] m_pIconGems = [];

    public readonly int[] m_Gems = new int[3];
    public EDeComposeMsg m_CurState;
    /// <summary>
    /// Bag position of the gem, or -1 for none. SubmitCheck treats -1 as nothing to do.
    /// </summary>
    public int m_SrcItemPos = -1;

    protected override string LayoutName => Layout;
    protected override WindowClass WindowClass => WindowClass.WINDOW_GEMSPLIT;

    public UIButton? OkButton => m_pBtnOk;
    public UIButton? BreakButton => m_pBtnBreak;
    public UIIconSprite?[] ResultCells => m_pIconGems;

    public override void Initialize()
    {
        Strategy = EItemStrategy.GemSplit;
        if (!LoadLayout()) return;
        OnClick(Require<UIButton>("Close_Button"), Close);
        m_pBtnOk = Require<UIButton>("Start_Button");
        m_pBtnBreak = Require<UIButton>("Break_Button");
        OnClick(m_pBtnOk, SubmitCheck);
        // Break works only while the bar runs, which is before the request is sent. It empties the
        // whole window, so the gem has to be put in again.
        OnClick(m_pBtnBreak, () => { if (m_CurState == EDeComposeMsg.SendMsg) ClearAll(); });
        m_pProgress = Require<UIProgressBar>("time_Progress Bar");
        m_pIconEquip = ItemSlot("itemback", () => ItemMgr.Instance.GetPocketItem(m_SrcItemPos), OnDrop);
        m_pIconGems = TypeCells("splititem{0}", m_Gems, 0, 1, 2);
        ClearAll();
        m_pWnd!.SetActive(false);
        TGameMessage.AddListener<tagItemPosChangeExEvent>(GameEventType.ItemEvent_Move2SplitGem, OnItemMove);
    }

    /// <summary>
    /// Leaves OK disabled; PutGem enables it once a gem is in the slot. Setting the state to NULL
    /// also stops a running bar, since Update then no longer advances it.
    /// </summary>
    public void ClearAll()
    {
        m_SrcItemPos = -1;
        SetCost(0);
        m_CurState = EDeComposeMsg.NULL;
        if (m_pBtnOk is not null) m_pBtnOk.IsEnabled = false;
        if (m_pBtnBreak is not null) m_pBtnBreak.IsEnabled = false;
        if (m_pProgress is not null) m_pProgress.Value = 0;
        ClearCell(m_pIconEquip);
        foreach (var c in m_pIconGems) ClearCell(c, hide: true);
    }

    private void OnDrop()
    {
        // While a step runs the drag is dropped and the player is told, and the gem in the slot
        // stays the one that will be sent.
        if (m_CurState != EDeComposeMsg.NULL) { DragDropData.Clear(); Say("Compose_Processing"); return; }
        if (DroppedItem() is { } item) PutGem(item);
    }

    private void OnItemMove(tagItemPosChangeExEvent e)
    {
        if (e.eTypeSrc != EItemConType.Bag) return;
        if (m_CurState != EDeComposeMsg.NULL) { Say("Compose_Processing"); return; }
        if (ItemMgr.Instance.GetPocketItem(e.IndexSrc) is { } item) PutGem(item);
    }

    public void PutGem(UserItem item)
    {
        // A locked item is refused before the clearing, so the gem already shown stays.
        if (item.UserLock != 0) { Say("Decompose_Error"); return; }
        ClearAll();
        // Looked up again in the bag by serial id, and the entry found is used from here on. If it
        // is gone, the window stays empty.
        if (ItemMgr.Instance.Pocket.GetItem(item.SerialId) is not { } gem) return;
        // This check follows the clearing, so an item that isn't a gem leaves the window empty,
        // unlike a locked one.
        if (gem.ItemKind != EItemKind.GEMSTONE) { Say("Decompose_Error"); return; }
        ShowItem(m_pIconEquip, gem);
        if (m_pBtnOk is not null) m_pBtnOk.IsEnabled = true;
        m_SrcItemPos = gem.Position;
        if (ItemProtoData.Instance.FindGemCompose(gem.TypeID) is not { } row) return;
        SetCost(row.money);
        // A recipe names a single material, so the cells all show the same one: material 7 gives
        // 7, 7, 7.
        for (int i = 0; i < m_pIconGems.Length; i++)
        {
            m_Gems[i] = row.material;
            ShowType(m_pIconGems[i], row.material);
        }
    }

    private void SubmitCheck()
    {
        // Stops a second start while a step is under way, which would set the bar back to 0.
        if (m_CurState != EDeComposeMsg.NULL || m_SrcItemPos == -1) return;
        if (m_NPCId == -1) { Notice(GameMsgFrameType.GemSplit, "Alert_Info29"); return; }
        if (!MoneyEnough()) { Notice(GameMsgFrameType.GemSplit, "GemCompose_NeedMoney"); return; }
        if (m_pProgress is not null) m_pProgress.Value = 0;
        if (m_pBtnOk is not null) m_pBtnOk.IsEnabled = false;
        if (m_pBtnBreak is not null) m_pBtnBreak.IsEnabled = true;
        // Set last, after the checks have passed and the bar is at 0. Update acts on this state
        // alone and doesn't repeat the money check.
        m_CurState = EDeComposeMsg.SendMsg;
    }

    public override void Update()
    {
        base.Update();
        // StepProgress is reached only in SendMsg, so the bar stands still in the other states.
        if (m_CurState != EDeComposeMsg.SendMsg || !StepProgress(m_pProgress)) return;
        m_CurState = EDeComposeMsg.Waiting;
        // Must come before ClearAll, which sets the position to -1. The same call also turns
        // Waiting back to NULL, so the window can take the next gem at once.
        Send(0, m_SrcItemPos);
        Play(WorkSound);
        ClearAll();
    }
}
