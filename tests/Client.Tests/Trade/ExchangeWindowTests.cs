/*
 * Plays the server's side of a player-to-player exchange and checks what the client sends and
 * shows. Serve delivers a server record and waits for a condition, while Sent runs some frames and
 * returns the commands the client has sent. The constructor puts two players in reach of each
 * other, creates the TradeFrame that handles requests, and stocks the bag; the PlayerTradeFrame
 * window exists only between the server's open record and its finish or cancel. The rule running
 * through the tests is that a click only asks: locks, slots and closing change when the server's
 * answer arrives.
 */
using System.Drawing;
using System.Numerics;
using Client.CombatSys;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Roles;
using Client.Tests.WorldWindows;
using Client.Trade;
using Engine.Backend;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Trade;

/// <summary>
/// The exchange coordinator and window against a scripted server session: requests and their answer
/// box, its time-out and automatic refusal, the result texts, the window's offers, locks and confirm,
/// a take-back that waits for the server, slots outside the window refused, and a partner out of reach
/// asked to end once.
/// </summary>
public sealed class ExchangeWindowTests : ClientTest, IDisposable
{
    /// <summary>
    /// Partner is a role id, while Sword and Potions are item serials; their type ids, 1101 and
    /// 1001, are given where the items are made.
    /// </summary>
    private const int Partner = 20020, Sword = 88, Potions = 89;
    private readonly WorldWindowHarness _h = new();
    /// <summary>
    /// Collects the centre-screen messages in order, so the last entry is the newest.
    /// </summary>
    private readonly List<string> _centre = [];
    private readonly LocalPlayer _lp = new() { ID = 10010, RoleName = "Aldric" };
    /// <summary>
    /// The name holds markup characters so that the window title test can tell whether it was
    /// escaped.
    /// </summary>
    private readonly Player _partner = new() { ID = Partner, RoleName = "Bram<b>" };

    public ExchangeWindowTests()
    {
        CombatSysUtil.Instance.CenterSink = _centre.Add;
        RoleMgr.Instance.m_pLocalPlayer = _lp;
        RoleMgr.Instance.m_roleMap[Partner] = _partner;
        // Three units apart counts as in reach; the tests move the partner 30 away to put him out
        // of it.
        _partner.Position = _lp.Position + new Vector3(3, 0, 0);
        // Must exist before a test starts, as the requests and the server's open record are sent
        // without creating it themselves.
        GameFrameMgr.Instance.CreateFrame(GameFrameType.TradeFrame);
        // The sword is a single item in bag slot 1 and the potions a stack of 20 in slot 0. The
        // offer test depends on both the slots and the counts.
        ItemMgr.Instance.Pocket.Add(new UserItem(new UserItemData { Serial = Sword, TypeID = 1101, Count = 1, Index = 1 }));
        ItemMgr.Instance.Pocket.Add(new UserItem(new UserItemData { Serial = Potions, TypeID = 1001, Count = 20, Index = 0 }));
        _h.Frames(1);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Gives the screen rectangles of the widgets that take clicks, which is taken to mean those
    /// with a collider and a positive size. withFrame decides whether the window's background
    /// sprite counts: it does for the bag, where nothing may be covered, but not for the exchange,
    /// whose own controls all lie on it and would be reported as overlapping.
    /// </summary>
    private static List<(string Name, RectangleF R)> Controls(GameObject layout, bool withFrame)
    {
        var root = UIRoot.Find(layout.GetComponentInChildren<UIPanel>(true)!)!;
        var list = new List<(string, RectangleF)>();
        foreach (var w in layout.GetComponentsInChildren<UIWidget>(true))
        {
            if (w.GameObject.GetComponent<UICollider>() is null || w.Width <= 0 || (!withFrame && w.GameObject.Name == "Frame_Sprite")) continue;
            var r = w.WorldRect;
            // WorldRect holds left, bottom, right and top, with y growing upwards, while screen y
            // grows downwards. The top-left corner is therefore (X, W) and the bottom-right one
            // (Z, Y).
            var a = root.UIToScreen(new Vector3(r.X, r.W, 0));
            var b = root.UIToScreen(new Vector3(r.Z, r.Y, 0));
            list.Add((w.GameObject.Name, RectangleF.FromLTRB(a.X, a.Y, b.X, b.Y)));
        }
        return list;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void With_the_bag_open_beside_it_every_control_of_the_exchange_is_clear_of_the_bag_and_on_screen(int width, int height)
    {
        ((NullWindowBackend)_h.Host.Window).Open(width, height, "");
        var character = (CharacterFrame)GameFrameMgr.Instance.CreateFrame(GameFrameType.CharacterFrame)!;
        // The bag is opened by the same event the game uses, before the exchange, so both windows
        // are up when the frames below settle the layout.
        TGameMessage.Broadcast(GameEventType.Open_Role, new tagOpenRoleEvent(true));
        Opened();
        _h.Frames(0.2);
        Assert.True(character.GetWnd()!.ActiveSelf);
        var bag = Controls(character.GetWnd()!, withFrame: true);
        var mine = Controls(FrameRoot.UIRoot2D!.Transform.FindDeep(PlayerTradeFrame.LayoutName)!.GameObject, withFrame: false);
        // Guards the loops below, which would pass without checking anything if the layout search
        // found no controls.
        Assert.Contains(mine, c => c.Name == "ready_Button");
        Assert.Contains(mine, c => c.Name == "money_Button");
        var screen = new RectangleF(0, 0, width, height);
        var faults = mine.Where(c => !screen.Contains(c.R)).Select(c => $"{c.Name} {c.R} off the screen").ToList();
        // Rectangles clash only if they overlap by more than one pixel in both directions, so
        // controls that merely touch pass.
        foreach (var c in mine)
            foreach (var b in bag)
                if (RectangleF.Intersect(c.R, b.R) is { Width: > 1, Height: > 1 }) faults.Add($"{c.Name} {c.R} under the bag's {b.Name} {b.R}");
        // Starting j at i + 1 compares each pair once and no control with itself.
        for (int i = 0; i < mine.Count; i++)
            for (int j = i + 1; j < mine.Count; j++)
                if (RectangleF.Intersect(mine[i].R, mine[j].R) is { Width: > 1, Height: > 1 })
                    faults.Add($"{mine[i].Name} {mine[i].R} on {mine[j].Name} {mine[j].R}");
        // Faults are gathered and reported together, so one run names all the controls to move.
        Assert.True(faults.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Expected messages are looked up in the string table, so rewording the content does not break
    /// the tests.
    /// </summary>
    private static string Text(string key) => StringTable.Instance[key];

    /// <summary>
    /// Runs 0.3 s of frames so that commands just issued can arrive. Reading takes the commands
    /// out: a second call returns only what has come since, and the tests count on that when they
    /// expect a single or an empty result.
    /// </summary>
    private List<T> Sent<T>(ClientMessage id) where T : tagNetCmd
    {
        _h.Frames(0.3);
        return _h.Received<T>(id);
    }

    /// <summary>
    /// Other windows send the same click command, so only the exchange's are kept. The keys met
    /// below are 1 to ask, 2 to accept, 3 to lock and 5 to refuse.
    /// </summary>
    private List<tagNC_Click> Clicks() => [.. Sent<tagNC_Click>(ClientMessage.CM_CLICK).Where(c => c.Window == WindowClass.WINDOW_EXCHANGE)];

    /// <summary>
    /// Looked up afresh on each use, so it is null before the server opens the exchange and again
    /// after it ends.
    /// </summary>
    private static PlayerTradeFrame? Window => GameFrameMgr.Instance.GetFrame(GameFrameType.PlayerTradeFrame) as PlayerTradeFrame;

    /// <summary>
    /// Where the record should change nothing, callers pass a condition that is true at once and
    /// must run frames themselves before checking.
    /// </summary>
    private void Serve(tagNetCmd record, ServerMessage id, Func<bool> done, string what) => _h.Answer(record.With(id), done, what);

    private PlayerTradeFrame Opened()
    {
        Serve(new tagNS_ExchangeReqRes { dwSrcID = _lp.ID, dwDstID = Partner }, ServerMessage.SM_OPENEXCHANGE, () => Window is not null, "the window");
        return Window!;
    }

    [Fact]
    public void A_request_is_answered_from_its_box_refused_when_requests_are_off_and_refused_as_unanswered_after_a_minute()
    {
        // Asking: the target's id goes out; a target out of reach is not asked.
        TGameMessage.Broadcast(GameEventType.TargetEvent_ReqTrade, new tagFollowRoleEvent { TargetRoleID = Partner });
        // The "is var" pattern always matches; it only names the single click so that its key and
        // target can be compared in one line.
        Assert.Equal((1, Partner), Assert.Single(Clicks()) is var ask ? (ask.Key, ask.ClickedId) : default);
        _partner.Position = _lp.Position + new Vector3(30, 0, 0);
        TGameMessage.Broadcast(GameEventType.TargetEvent_ReqTrade, new tagFollowRoleEvent { TargetRoleID = Partner });
        Assert.Empty(Clicks());
        Assert.Equal(Text("ExchangeErrorMsgE_Exchange_OutOfRange"), _centre[^1]);
        // Back in reach, so that distance plays no part in the answers below.
        _partner.Position = _lp.Position;

        // Requests off: refused at once with the asker's id, no box.
        Serve(new tagNS_ExchangeReq { dwSrcID = Partner }, ServerMessage.SM_REQUESTEXCHANGE, () => true, "the request");
        Assert.Equal((5, Partner), Assert.Single(Clicks()) is var off ? (off.Key, off.ClickedId) : default);
        Assert.False(GameFrameMgr.Instance.GetObj(GameMsgFrameType.ExchangeRequest));

        // Requests on: the box names the asker (escaped); OK accepts.
        _lp.PersonalSet.SetPersonalState(TPersonalState.bAcceptTradeRequest, true);
        Serve(new tagNS_ExchangeReq { dwSrcID = Partner }, ServerMessage.SM_REQUESTEXCHANGE,
            () => GameFrameMgr.Instance.GetObj(GameMsgFrameType.ExchangeRequest), "the box");
        // Stands for pressing OK in the request box.
        TGameMessage.Broadcast(GameEventType.MBCB_ExchangeReqCheck, new tagMsgBoxEvent { eResult = MsgBoxFlag.OK });
        Assert.Equal((2, Partner), Assert.Single(Clicks()) is var yes ? (yes.Key, yes.ClickedId) : default);

        // Unanswered: after the minute the box closes and one refusal goes, as unanswered.
        Serve(new tagNS_ExchangeReq { dwSrcID = Partner }, ServerMessage.SM_REQUESTEXCHANGE,
            () => GameFrameMgr.Instance.GetObj(GameMsgFrameType.ExchangeRequest), "the box again");
        // The limit is in milliseconds and Frames takes seconds; the extra half second carries the
        // clock past the limit.
        _h.Frames(TradeFrame.MAX_EXCHANGE_REQTIME / 1000.0 + 0.5);
        Assert.False(GameFrameMgr.Instance.GetObj(GameMsgFrameType.ExchangeRequest));
        // A time-out is answered with its own result command carrying NotAnswer, not with the
        // refusal click of key 5, so the list of clicks must stay empty.
        var late = Assert.Single(Sent<tagNC_ExchangeReqRes>(ClientMessage.CM_EXCHANGEREQRES));
        Assert.Equal((EExchangeState.E_Exchange_NotAnswer, Partner), (late.dwErrorCode, late.dwDstID));
        Assert.Empty(Clicks());
    }

    /// <summary>
    /// The text key is "ExchangeErrorMsg" followed by the enum name. Success and SelfBusy show
    /// nothing, and notMine puts the text inside the Exchange_TargetError format, so renaming an
    /// enum member also means renaming its string.
    /// </summary>
    [Theory]
    [InlineData(EExchangeState.E_Success, false, null)]
    [InlineData(EExchangeState.E_Exchange_SelfBusy, false, null)]
    [InlineData(EExchangeState.E_Exchange_OutOfRange, false, "ExchangeErrorMsgE_Exchange_OutOfRange")]
    [InlineData(EExchangeState.E_Exchange_NotAnswer, true, "ExchangeErrorMsgE_Exchange_NotAnswer")]
    public void Result_codes_show_the_text_keyed_by_their_name_and_the_partners_inside_its_frame(EExchangeState code, bool notMine, string? key)
    {
        TradeFrame.ShowExchangeErrorMsg(code, notMine);
        if (key is null) Assert.Empty(_centre);
        else Assert.Equal(notMine ? string.Format(Text("Exchange_TargetError"), Text(key)) : Text(key), Assert.Single(_centre));
    }

    [Fact]
    public void Offers_locks_and_confirm_follow_the_server_and_a_take_back_waits_for_its_answer()
    {
        var w = Opened();
        Assert.Equal(string.Format(Text("Exchange_Title"), Client.UI.ChatMarkup.EscapePlayerText("Bram<b>")), w.WindowTitle);
        // A single item is offered at once; a stack asks how many first.
        TGameMessage.Broadcast(GameEventType.ItemEvent_Move2Trade, new tagItemPosChangeExEvent { eTypeSrc = EItemConType.Bag, IndexSrc = 1 });
        // The command names the bag slot, 1, and not the item's serial.
        var add = Assert.Single(Sent<tagNC_SelectItemCount>(ClientMessage.CM_SELECTCOUNT));
        Assert.Equal((true, (byte)1, DragAction.DRAGACTION_ADDEXCHANGEITEM, 1), (add.ResultState, add.SourKey, add.TypeID, add.Count));
        w.OnItemAdd(0, 1);
        Assert.True(GameFrameMgr.Instance.GetObj(GameMsgFrameType.TradeItemNumber));
        // Nothing may be sent while the number box is open; the count goes out only once the box
        // is confirmed, here with 5 of the 20 potions.
        Assert.Empty(Sent<tagNC_SelectItemCount>(ClientMessage.CM_SELECTCOUNT));
        TGameMessage.Broadcast(GameEventType.MBCB_PlayerTradeNumber, new tagMsgInputBoxEvent { eResult = MsgBoxFlag.OK, nInputNum = 5 });
        Assert.Equal(5, Assert.Single(Sent<tagNC_SelectItemCount>(ClientMessage.CM_SELECTCOUNT)).Count);

        // The server's answers: the own item shown, the bag's unusable; a slot outside the window refused.
        Serve(new tagNS_ExchangeAdd_2Src { nSerial = Sword, nIndex = 0, Count = 1 }, ServerMessage.SM_ADDEXCHANGESOURCE,
            () => w.m_pContainerSrc.Size == 1, "the own item");
        Assert.False(ItemMgr.Instance.Pocket.GetItem(Sword)!.IsOperable);
        Serve(new tagNS_ExchangeAdd_2Src { nSerial = Potions, nIndex = 7, Count = 5 }, ServerMessage.SM_ADDEXCHANGESOURCE, () => true, "a slot beyond");
        Serve(new tagNS_ExchangeAdd_2Dst { byData = new UserItemData { Serial = 500, TypeID = 1701, Count = 5, Index = 4 } }, ServerMessage.SM_ADDEXCHANGEDEST,
            () => true, "a partner slot beyond");
        // Slots 7 and 4 lie outside the window, so there is no change to wait for; these frames
        // give both records time to be handled. The potions must stay usable, since a refused
        // offer may not block the bag item.
        _h.Frames(0.2);
        Assert.Equal((1, 0), (w.m_pContainerSrc.Size, w.m_pContainerDst.Size));
        Assert.True(ItemMgr.Instance.Pocket.GetItem(Potions)!.IsOperable);

        // Lock: confirm only after the server's lock; the partner's new item undoes it.
        w.OnLockClick();
        Assert.Equal(3, Assert.Single(Clicks()).Key);
        // The click has already reached the server at this point, and the window still must not
        // count itself as locked.
        Assert.False(w.SrcLocked);
        Serve(new tagNS_ExchangeLock { dwSrcID = _lp.ID }, ServerMessage.SM_LOCKEXCHANGE, () => w.SrcLocked, "the own lock");
        // The own lock is enough to enable confirm here, as the partner has not locked yet.
        Assert.True(w.ConfirmEnabled);
        Serve(new tagNS_ExchangeAdd_2Dst { byData = new UserItemData { Serial = 500, TypeID = 1701, Count = 5, Index = 0 } }, ServerMessage.SM_ADDEXCHANGEDEST,
            () => w.m_pContainerDst.Size == 1, "the partner's item");
        Assert.False(w.SrcLocked || w.ConfirmEnabled);

        // A take-back only asks: the slot stays until the server reports the removal.
        w.TakeBack(0);
        Assert.Equal(Sword, Assert.Single(Sent<tagNC_ExchangeDec>(ClientMessage.CM_EXCHANGEDEC)).nSerial);
        Assert.Equal(1, w.m_pContainerSrc.Size);
        Serve(new tagNS_ExchangeDec { dwSrcID = _lp.ID, dwDstID = Partner, n64Serial = Sword }, ServerMessage.SM_EXCHANGEDEC,
            () => w.m_pContainerSrc.Size == 0, "the removal");
        // The bag item is released by the server's removal, not by the request to take it back.
        Assert.True(ItemMgr.Instance.Pocket.GetItem(Sword)!.IsOperable);
        Serve(new tagNS_ExchangeMoney { nMoney = 40, dwSrcID = Partner }, ServerMessage.SM_EXCHANGEMONEY, () => w.PartnerMoney == "40", "the partner's money");

        // A finish that failed for room keeps the window, both locks off; a success closes it.
        Serve(new tagNS_ExchangeAdd_2Src { nSerial = Sword, nIndex = 0, Count = 1 }, ServerMessage.SM_ADDEXCHANGESOURCE,
            () => w.m_pContainerSrc.Size == 1, "offered again");
        // Set so that the failed finish below has a lock to clear, which is also the condition
        // that step waits for.
        Serve(new tagNS_ExchangeLock { dwSrcID = Partner }, ServerMessage.SM_LOCKEXCHANGE, () => w.DstLocked, "the partner's lock");
        // The failed role is the partner, which selects the wording for the other side's error
        // instead of the player's own.
        Serve(new tagNS_ExchangeFinish { dwErrorCode = EExchangeState.E_Exchange_NotEnough_BagSpace, dwFailedRoleID = Partner },
            ServerMessage.SM_FINISHEXCHANGE, () => !w.DstLocked, "no room");
        Assert.Same(w, Window);
        Assert.Equal(string.Format(Text("Exchange_TargetError"), Text("ExchangeErrorMsgE_Exchange_NotEnough_BagSpace")), _centre[^1]);
        // A finish record with no fields set counts as success.
        Serve(new tagNS_ExchangeFinish(), ServerMessage.SM_FINISHEXCHANGE, () => Window is null, "done");
        Assert.Equal(Text("Exchange_Finish"), _centre[^1]);
        // Closed, the offered item is usable again.
        _h.Frames(0.1);
        Assert.True(ItemMgr.Instance.Pocket.GetItem(Sword)!.IsOperable);
    }

    [Fact]
    public void A_partner_out_of_reach_is_asked_to_end_once_and_the_servers_cancel_closes_the_window()
    {
        var w = Opened();
        _partner.Position = _lp.Position + new Vector3(30, 0, 0);
        // Several frames run out of reach, so a check that asked again on each frame would send
        // more than the one cancel expected.
        for (int i = 0; i < 10; i++) _h.Frame();
        Assert.Single(Sent<tagNC_ExchangeCancel>(ClientMessage.CM_CANCELEXCHANGE));
        Assert.Same(w, Window);
        Serve(new tagNS_ExchangeCancel { dwSrcID = _lp.ID }, ServerMessage.SM_HIDEEXCHANGE, () => Window is null, "the cancel");
        Assert.Equal(Text("Exchange_Cancel"), _centre[^1]);
        // Escape in an open window asks to cancel too, and closes nothing by itself.
        _partner.Position = _lp.Position;
        // The partner was moved back first, so the single cancel counted below can only come from
        // EscCancel and not from the distance check.
        var again = Opened();
        Assert.True(again.EscCancel());
        Assert.Single(Sent<tagNC_ExchangeCancel>(ClientMessage.CM_CANCELEXCHANGE));
        Assert.Same(again, Window);
    }
}
