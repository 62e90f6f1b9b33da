/*
 * Drives equipment breakdown as a small state machine kept in m_eCurState. A choice is either one
 * bag item (PutItem, class 0) or a batch class 1 to 4 (OnBatchAnswer, position -1), and making one
 * clears the other. OK leads through PrepareDecompose to StartStep; Update then fills the bar,
 * sends the request once and waits, and OnAnswer shows the result until Update clears the window.
 * New items and new starts are accepted only in the NULL state.
 */
using System.Globalization;
using System.Numerics;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Roles;
using Client.UI;
using Engine.UI;

namespace Client.ItemCompose;

/// <summary>
/// Breaks equipment down at an NPC: one bag item put into the slot, or every bag item of a quality
/// class chosen by a batch button. The materials and cost come from the decompose table; OK runs the
/// progress bar and sends one request; the server's answer shows as text with its sound, a failure
/// included. Opened by the server's walk message it watches the place it was opened at, not an NPC.
/// </summary>
public sealed class DecomposeFrame : CraftFrame
{
    public const string Layout = "DecomposeItemWnd_Container";
    /// <summary>The dialogue's kind that opens the window in walk mode.</summary>
    public const int WalkKind = 1;
    /// <summary>
    /// Has to agree with the length of m_Mats and m_MatCount and with the three cell numbers passed
    /// to TypeCells, since PutItem indexes all of them up to this bound.
    /// </summary>
    public const int MatCells = 3;

    private UIButton? m_pBtnOk;
    private UIButton? m_pBtnBreak;
    private UIIconSprite? m_pDeUnit;
    private UIProgressBar? m_pProTime;
    private UIIconSprite?[] m_pIconMats = [];

    public UserItem? m_pCacheItem;
    public byte m_ClassID;
    /// <summary>
    /// The class a batch box is asking about. ClearUIandStuff leaves it alone, so OnBatchAnswer can
    /// still read it after clearing.
    /// </summary>
    public byte m_PreClassID;
    /// <summary>
    /// Bag position sent as the request's key for a single item; -1 means no item is chosen.
    /// </summary>
    public short m_ItemPostion = -1;
    public int m_RecvMsgTime;
    public EDeComposeMsg m_eCurState;
    /// <summary>
    /// The click handlers made by TypeCells hold this very array, so it is refilled in place. An
    /// entry of -1 makes a click on its cell show no tip.
    /// </summary>
    public readonly int[] m_Mats = [-1, -1, -1];
    public readonly int[] m_MatCount = [-1, -1, -1];
    public bool m_BoWalkState;
    public Vector3 m_OpenPosition;

    protected override string LayoutName => Layout;
    protected override WindowClass WindowClass => WindowClass.WINDOW_DECOMPOSE;

    public UIButton? OkButton => m_pBtnOk;
    public UIButton? BreakButton => m_pBtnBreak;
    public UIIconSprite? Slot => m_pDeUnit;
    public UIIconSprite?[] MaterialCells => m_pIconMats;

    public override void Initialize()
    {
        Strategy = EItemStrategy.DecomposeItem;
        if (!LoadLayout()) return;
        OnClick(Require<UIButton>("Close_Button"), () => { ClearUIandStuff(); Close(); });
        m_pBtnOk = Require<UIButton>("StartButton");
        m_pBtnBreak = Require<UIButton>("BreakButton");
        OnClick(m_pBtnOk, PrepareDecompose);
        OnClick(m_pBtnBreak, ResetStartUIState);
        for (int k = 0; k < 4; k++)
        {
            // Declared inside the loop so that each handler captures its own value: Split0_Button
            // asks for class 1, Split3_Button for class 4.
            byte cls = (byte)(k + 1);
            OnClick(Require<UIButton>("Split" + k.ToString(CultureInfo.InvariantCulture) + "_Button"), () => AskBatch(cls));
        }
        m_pDeUnit = ItemSlot("itemback", () => m_pCacheItem, OnDrop);
        m_pProTime = Require<UIProgressBar>("TimeProgressBar");
        m_pIconMats = TypeCells("imback{0}", m_Mats, 1, 2, 3);
        ClearUIandStuff();
        m_pWnd!.SetActive(false);
        TGameMessage.AddListener<tagItemPosChangeExEvent>(GameEventType.ItemEvent_Move2Decompose, OnItemMove);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_Decompose, OnBatchAnswer);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_Check, OnUpgradeAnswer);
        TNetMessage.AddListener<tagNS_Decomposition>(ServerMessage.SM_DECOMPOSITION, OnAnswer);
    }

    /// <summary>Walk mode only for the walk message's kind: a dialogue that leaves the kind unset serves at its NPC.</summary>
    public override void SetNPC(tagNPCcomposeEvent e) => SetNPCID(e.globalID, e.kind == WalkKind ? WalkKind : 0);

    /// <summary>
    /// The NPC id is kept in walk mode too, because Send puts it in the request. The player's
    /// position is recorded only in walk mode, as the point OutOfReach measures from.
    /// </summary>
    public void SetNPCID(int dwNPCID, int WalkState)
    {
        m_NPCId = dwNPCID;
        m_BoWalkState = WalkState != 0;
        if (m_BoWalkState && RoleMgr.Instance.LocalPlayer is { } me) m_OpenPosition = me.Position;
    }

    /// <summary>
    /// In walk mode a missing local player counts as out of reach, so the window closes.
    /// </summary>
    protected override bool OutOfReach() => m_BoWalkState
        ? RoleMgr.Instance.LocalPlayer is not { } me || Vector3.Distance(me.Position, m_OpenPosition) > Roles.RoleMgr.ValidDist
        : RoleMgr.Instance.IsOutValidDist(m_NPCId);

    /// <summary>
    /// Returns to the idle state with no choice, zero cost and both buttons off. The NPC, the walk
    /// mode and m_PreClassID survive.
    /// </summary>
    public void ClearUIandStuff()
    {
        m_eCurState = EDeComposeMsg.NULL;
        ClearCell(m_pDeUnit);
        SetCost(0);
        m_ItemPostion = -1;
        m_ClassID = 0;
        SetButtons(ok: false, brk: false);
        if (m_pProTime is not null) m_pProTime.Value = 0;
        m_pCacheItem = null;
        ClearMaterials();
    }

    private void ClearMaterials()
    {
        foreach (var c in m_pIconMats) ClearCell(c);
        Array.Fill(m_Mats, -1);
        Array.Fill(m_MatCount, -1);
    }

    private void SetButtons(bool ok, bool brk)
    {
        if (m_pBtnOk is not null) m_pBtnOk.IsEnabled = ok;
        if (m_pBtnBreak is not null) m_pBtnBreak.IsEnabled = brk;
    }

    private void OnDrop()
    {
        // A drop during a run is refused, but the drag must still be cleared here because
        // DroppedItem, which normally does it, is not reached.
        if (m_eCurState != EDeComposeMsg.NULL) { DragDropData.Clear(); return; }
        if (DroppedItem() is { } item) PutItem(item);
    }

    private void OnItemMove(tagItemPosChangeExEvent e)
    {
        if (e.eTypeSrc != EItemConType.Bag) return;
        if (m_eCurState != EDeComposeMsg.NULL) { Say("Compose_Processing"); return; }
        if (ItemMgr.Instance.GetPocketItem(e.IndexSrc) is { } item) PutItem(item);
    }

    /// <summary>Takes one bag item in: its materials and cost from the decompose table.</summary>
    public void PutItem(UserItem item)
    {
        // These three refusals come before the clearing, so a rejected item leaves the earlier
        // choice in place.
        if (item.UserLock != 0) { Say("Decompose_Error"); return; }
        if (item.BoHaveGem()) { Say("Decompose_HaveGem"); return; }
        if (item.BoQuench()) { Say("Decompose_Quchen"); return; }
        ClearUIandStuff();
        // Looks the item up again by serial, so that the position stored below comes from what the
        // bag holds now.
        if (ItemMgr.Instance.Pocket.GetItem(item.SerialId) is not { } again) return;
        if (again.WearPos == EEquipPos.Null) { Say("Decompose_Error"); return; }
        ShowItem(m_pDeUnit, again);
        SetButtons(ok: true, brk: false);
        m_ItemPostion = (short)again.Position;
        m_pCacheItem = again;
        if (ItemProtoData.Instance.FindDecompose(again.Quality, again.Level, (byte)again.WearPos) is not { } row) return;
        SetCost(row.money);
        int cell = 0;
        foreach (var m in row.vecMats)
        {
            if (cell >= MatCells) break;
            // An empty material id uses up its cell, while an id without a prototype is skipped
            // without using one. Ids 101, 0, 102 fill cells 0 and 2; if the middle id were unknown
            // instead, they would fill cells 0 and 1.
            if (m.id <= 0) { ClearCell(m_pIconMats[cell]); cell++; continue; }
            if (ItemProtoData.Instance.FindItemProto(m.id) is null) continue;
            ShowType(m_pIconMats[cell], m.id, m.count);
            m_Mats[cell] = m.id;
            m_MatCount[cell] = m.count;
            cell++;
        }
    }

    private void AskBatch(byte cls)
    {
        // Only remembered here; the current choice stays untouched unless the box is answered OK.
        m_PreClassID = cls;
        GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.DecomposeBatchBox).Initialize(new MsgBoxParams
        {
            szText = StringTable.Instance["Decompose_Batch" + cls.ToString(CultureInfo.InvariantCulture)],
            szEvent = GameEventType.MBCB_Decompose, bModal = true,
        });
    }

    /// <summary>Whether a batch class takes a quality.</summary>
    public static bool InClass(byte cls, EItemQuality q) => cls switch
    {
        1 => q is >= EItemQuality.Low and <= EItemQuality.Magic,
        2 => q == EItemQuality.Magic,
        3 => q == EItemQuality.Rare,
        4 => q == EItemQuality.Set,
        _ => false,
    };

    private void OnBatchAnswer(tagMsgBoxEvent e)
    {
        if (e.eResult != MsgBoxFlag.OK) return;
        ClearUIandStuff();
        // Must follow the clearing, which sets m_ClassID to 0.
        m_ClassID = m_PreClassID;
        long sum = 0;
        var slots = new List<byte>();
        var pocket = ItemMgr.Instance.Pocket;
        for (int i = 0; i < Inventory60; i++)
        {
            if (pocket.GetValue(i) is not { } item || item.WearPos == EEquipPos.Null || item.UserLock != 0 || !InClass(m_ClassID, item.Quality)) continue;
            // An item without a table row adds no cost but is still listed among the marked slots.
            // Rows costing 300 and 450 give a sum of 750.
            if (ItemProtoData.Instance.FindDecompose(item.Quality, item.Level, (byte)item.WearPos) is { } row) sum += row.money;
            slots.Add((byte)i);
        }
        SetCost(sum);
        // Replaces the plain text SetCost wrote with a grouped one, 12500 becoming 12,500.
        // MoneyEnough compares the stored number, so the format does not affect it.
        if (m_pStcGold is not null) m_pStcGold.Text = sum.ToString("N0", CultureInfo.InvariantCulture);
        SetButtons(ok: sum > 0, brk: false);
        ClearMaterials();
        TGameMessage.Broadcast(GameEventType.ItemEvent_Warning, new tagUpdateWarning { list = slots });
    }

    private const int Inventory60 = 60;

    private void PrepareDecompose()
    {
        if (m_eCurState != EDeComposeMsg.NULL) return;
        if (m_ItemPostion == -1 && m_ClassID == 0) { Say("Decompose_Error1"); return; }
        if (!MoneyEnough()) { Notice(GameMsgFrameType.DeCompose, "Decompose_NeedMoney"); return; }
        // An upgraded item needs a second confirmation; the state stays NULL until OnUpgradeAnswer
        // starts the step or clears the choice.
        if (m_pCacheItem is { } item && item.BoUpgrade())
        {
            GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.DecomposeCheck).Initialize(new MsgBoxParams
            {
                szText = CombatSys.CombatSysUtil.Format(StringTable.Instance["Decompose_Upgrade"], [item.Proto?.Name ?? ""]),
                szEvent = GameEventType.MBCB_Check, bModal = true,
            });
            return;
        }
        StartStep();
    }

    private void OnUpgradeAnswer(tagMsgBoxEvent e)
    {
        if (e.eResult == MsgBoxFlag.OK) StartStep();
        else ClearUIandStuff();
    }

    private void StartStep()
    {
        if (m_pProTime is not null) m_pProTime.Value = 0;
        // SendMsg means the bar is running and nothing has been sent yet, so Break during this
        // state prevents the request.
        m_eCurState = EDeComposeMsg.SendMsg;
        SetButtons(ok: false, brk: true);
        Play(WorkSound);
    }

    /// <summary>Break: the step stops, the item or class stays shown, OK waits for a new choice.</summary>
    public void ResetStartUIState()
    {
        m_eCurState = EDeComposeMsg.NULL;
        SetButtons(ok: false, brk: false);
        if (m_pProTime is not null) m_pProTime.Value = 0;
    }

    public override void Update()
    {
        int now = Common.Tools.RunTicks;
        if (now - m_ElapseTime > 1000)
        {
            m_ElapseTime = now;
            // Clears the choice before closing, which the base class's distance check does not do,
            // and returns so that no step advances in the same pass.
            if (OutOfReach()) { ClearUIandStuff(); Close(); return; }
        }
        switch (m_eCurState)
        {
            // The guard itself moves the bar on each pass and lets the case run only once it is
            // full; without a bar it is true at once.
            case EDeComposeMsg.SendMsg when StepProgress(m_pProTime):
                // A single item at position 17 sends option 0 with key 17; batch class 3 sends
                // option 3 with key -1.
                Send(m_ClassID, m_ClassID == 0 ? m_ItemPostion : -1);
                // No case handles Waiting, so the request is not repeated while the answer is due.
                m_eCurState = EDeComposeMsg.Waiting;
                break;
            case EDeComposeMsg.RecvMsg when now - m_RecvMsgTime >= 1000:
                ClearUIandStuff();
                break;
        }
    }

    /// <summary>The answer: success or the failure's text, each with its sound; the window clears a second later.</summary>
    private void OnAnswer(tagNS_Decomposition cmd)
    {
        // Holding RecvMsg keeps the result visible and blocks a new start until Update clears it
        // after 1000 ticks.
        m_eCurState = EDeComposeMsg.RecvMsg;
        m_RecvMsgTime = Common.Tools.RunTicks;
        bool ok = cmd.dwErrorCode == 0;
        Say(ok ? "Decompose_Success" : RepairEquipFrame.ResultKey("Decompose", (EComposeState)cmd.dwErrorCode));
        Play(ok ? SuccessSound : FailureSound);
        // Withdraws the slot marking that OnBatchAnswer broadcast; it is sent after single items
        // and failures as well.
        TGameMessage.Broadcast(GameEventType.ItemEvent_CancelWarning, new tagGameEvent());
    }
}
