using System.Numerics;
using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.Exchange;

/// <summary>
/// Exchanges between two players (the window's clicks: ask, accept, lock, confirm, refuse; the offers
/// through the count answer, the take-back, the money and the cancel). Offers only name bag items and
/// money; nothing moves until both sides have locked and confirmed, and then the whole swap is checked
/// again and written as one operation of both roles (<see cref="ExchangeSwap"/>). A cancel, a side
/// that leaves the world, dies, changes map or walks out of reach ends it with nothing moved.
/// </summary>
public sealed class ExchangeArea : IServiceArea, Items.IItemTrade
{
    public const int SlotCount = 4;
    /// <summary>The window's click keys.</summary>
    public const int KeyAsk = 1, KeyAccept = 2, KeyLock = 3, KeyConfirm = 4, KeyRefuse = 5;
    /// <summary>How long a request waits for its answer: the asked client's own minute, and a little for the way.</summary>
    public const int AskTicks = (60 + 5) * WorldRules.TicksPerSecond;

    private GameWorld _world = null!;
    private readonly List<ExchangeSession> _sessions = [];
    private long _checkedTick = -1;

    /// <summary>The exchanges under way (for tests and the item hook).</summary>
    public IReadOnlyList<ExchangeSession> Sessions => _sessions;

    public void Register(AreaSetup setup)
    {
        _world = setup.World;
        setup.Provide<Items.IItemTrade>(this);
        setup.Window(WindowClass.WINDOW_EXCHANGE)
            .On<tagNC_Click>(Click)
            .On<tagNC_SelectItemCount>(Add);
        setup.Command<tagNC_ExchangeReqRes>(Unanswered);
        setup.Command<tagNC_ExchangeDec>(TakeBack);
        setup.Command<tagNC_ExchangeMoney>(Money);
        setup.Command<tagNC_ExchangeCancel>((p, _) => Cancel(p));
        setup.OnMapTick(_ => Check());
        setup.OnLeave(Left);
    }

    private void Click(PlayerEntity p, tagNC_Click c)
    {
        switch (c.Key)
        {
            case KeyAsk: Ask(p, c.ClickedId); break;
            case KeyAccept: Accept(p, c.ClickedId); break;
            case KeyLock: Lock(p); break;
            case KeyConfirm: Confirm(p); break;
            case KeyRefuse: Refuse(p, c.ClickedId, EExchangeState.E_Exchange_Refuse); break;
            default: _world.Log($"role {p.Id} sent exchange key {c.Key}, which the exchange does not know; ignored"); break;
        }
    }

    // ---------------------------------------------------------------- asking and answering

    private static tagNetCmd Opened(EExchangeState code, int asker, int asked) =>
        new tagNS_ExchangeReqRes { dwErrorCode = code, dwSrcID = asker, dwDstID = asked }.With(ServerMessage.SM_OPENEXCHANGE);

    private static bool Fit(PlayerEntity p) => p.State == PlayerState.InWorld && !p.Dead && p.Map != null;

    private static bool Near(PlayerEntity a, PlayerEntity b) => a.Map == b.Map && Vector3.Distance(a.Pos, b.Pos) <= ServiceNpc.Reach;

    /// <summary>Why the two cannot start an exchange now (asked by <paramref name="asker"/>); null when they can.</summary>
    private EExchangeState? Hindrance(PlayerEntity asker, PlayerEntity? asked, int askedId)
    {
        if (!Fit(asker) || asker.Parts.Find<ExchangeSide>() != null) return EExchangeState.E_Exchange_SelfBusy;
        if (asked == null)
            return _world.Connected.Any(q => q.Id == askedId && q.State == PlayerState.InWorld)
                ? EExchangeState.E_Exchange_NotInSame_Map : EExchangeState.E_Exchange_OutOfRange;
        if (asked.Map != asker.Map) return EExchangeState.E_Exchange_NotInSame_Map;
        if (!Fit(asked) || asked.Parts.Find<ExchangeSide>() != null) return EExchangeState.E_Exchange_RoleBusy;
        if (!Near(asker, asked)) return EExchangeState.E_Exchange_OutOfRange;
        return null;
    }

    private PlayerEntity? OnMapOf(PlayerEntity p, int id) => p.Map?.ById.GetValueOrDefault(id) as PlayerEntity;

    private void Ask(PlayerEntity p, int targetId)
    {
        if (targetId == p.Id) { _world.Log($"role {p.Id} asked itself to trade; ignored"); return; }
        var q = OnMapOf(p, targetId);
        if (Hindrance(p, q, targetId) is { } why)
        {
            _world.Log($"role {p.Id} asked role {targetId} to trade: {why}");
            _world.Send(p, Opened(why, p.Id, targetId));
            return;
        }
        if (q!.Resident is { } resident)
        {
            if (resident.Trade.TypeID <= 0 || _world.Items.Table.Find(resident.Trade.TypeID) == null)
            {
                _world.Send(p, Opened(EExchangeState.E_Exchange_Refuse, p.Id, q.Id));
                return;
            }
            Open(p, q);
            return;
        }
        q.Parts.GetOrAttach<ExchangeAsks>().Until[p.Id] = _world.Tick + AskTicks;
        _world.Send(q, new tagNS_ExchangeReq { dwSrcID = p.Id }.With(ServerMessage.SM_REQUESTEXCHANGE));
    }

    /// <summary>Takes the asker's open request off the asked player; false when there is none (never sent, lapsed, answered).</summary>
    private bool TakeAsk(PlayerEntity asked, int askerId)
    {
        if (asked.Parts.Find<ExchangeAsks>() is not { } asks || !asks.Until.TryGetValue(askerId, out long until)) return false;
        asks.Until.Remove(askerId);
        return until >= _world.Tick;
    }

    private void Accept(PlayerEntity q, int askerId)
    {
        if (!TakeAsk(q, askerId))
        {
            _world.Log($"role {q.Id} accepted an exchange role {askerId} has no open request for; refused");
            _world.Send(q, Opened(EExchangeState.E_Exchange_ApplicantTgt_Change, askerId, q.Id));
            return;
        }
        var a = OnMapOf(q, askerId);
        if (a == null || Hindrance(a, q, q.Id) is { } why)
        {
            var code = a == null ? EExchangeState.E_Exchange_ApplicantTgt_Change
                : q.Parts.Find<ExchangeSide>() != null ? EExchangeState.E_Exchange_SelfBusy
                : a.Parts.Find<ExchangeSide>() != null ? EExchangeState.E_Exchange_RoleBusy : Hindrance(a, q, q.Id)!.Value;
            _world.Log($"role {q.Id} accepted role {askerId}'s exchange: {code}");
            _world.Send(q, Opened(code, askerId, q.Id));
            if (a != null) _world.Send(a, Opened(code, askerId, q.Id));
            return;
        }
        Open(a, q);
    }

    private void Refuse(PlayerEntity q, int askerId, EExchangeState code)
    {
        if (!TakeAsk(q, askerId)) return;
        if (_world.Connected.FirstOrDefault(x => x.Id == askerId && x.State == PlayerState.InWorld) is { } a) _world.Send(a, Opened(code, askerId, q.Id));
    }

    // The asked client's own time-out: a refusal that says nobody answered.
    private void Unanswered(PlayerEntity q, tagNC_ExchangeReqRes r) =>
        Refuse(q, r.dwDstID, r.dwErrorCode == EExchangeState.E_Exchange_NotAnswer ? EExchangeState.E_Exchange_NotAnswer : EExchangeState.E_Exchange_Refuse);

    private void Open(PlayerEntity a, PlayerEntity b)
    {
        var s = new ExchangeSession { A = new ExchangeSide { Player = a }, B = new ExchangeSide { Player = b } };
        s.A.Session = s.B.Session = s;
        a.Parts.Attach(s.A);
        if (b.Resident == null) b.Parts.Attach(s.B);
        _sessions.Add(s);
        _world.Log($"role {a.Id} and role {b.Id} opened an exchange");
        var opened = Opened(EExchangeState.E_Success, a.Id, b.Id);
        _world.Send(a, opened);
        _world.Send(b, opened);
        if (b.Resident is { } r)
        {
            // The resident puts its goods in at once; it locks and confirms when the player does.
            s.ResidentSerial = _world.Items.NewSerial();
            var fact = _world.Items.Table.Find(r.Trade.TypeID)!;
            var shown = _world.Items.Data(new Items.OwnedItem
            {
                Serial = s.ResidentSerial, TypeId = fact.TypeId, Count = r.Trade.Count,
                Durability = fact.Durability
            }, 0, b.Info.Sex);
            s.B.Slots[0] = new ExchangeOffer(s.ResidentSerial, r.Trade.Count);
            _world.Send(a, new tagNS_ExchangeAdd_2Dst { byData = shown }.With(ServerMessage.SM_ADDEXCHANGEDEST));
        }
    }

    // ---------------------------------------------------------------- the offers

    private ExchangeSide? SideOf(PlayerEntity p, string what)
    {
        var side = p.Parts.Find<ExchangeSide>();
        if (side == null) _world.Log($"role {p.Id} sent {what} outside an exchange; ignored");
        else if (side.Locked) { _world.Log($"role {p.Id} sent {what} after locking its offer; refused"); return null; }
        return side;
    }

    private void Fail(PlayerEntity p, EExchangeState code, string why)
    {
        _world.Log($"role {p.Id}: {why}; refused");
        _world.Send(p, new tagNS_ExchangeLock { dwErrorCode = code, dwSrcID = p.Id }.With(ServerMessage.SM_LOCKEXCHANGE));
    }

    /// <summary>A changed offer: the other side's lock and both confirms go, so nobody confirms what they have not seen.</summary>
    private static void Changed(ExchangeSide side)
    {
        side.Confirmed = false;
        side.Session.Other(side).Unlock();
    }

    private void Add(PlayerEntity p, tagNC_SelectItemCount c)
    {
        if (!c.ResultState || c.TypeID != DragAction.DRAGACTION_ADDEXCHANGEITEM) return;
        if (SideOf(p, "an exchange offer") is not { } side) return;
        var inv = _world.Items;
        var items = inv.Of(p.Id);
        if (items.At(EItemConType.Bag,
            c.SourKey) is not { } item) { Fail(p, EExchangeState.E_Exchange_ItemCanNot_Find, $"its bag holds nothing at {c.SourKey}"); return; }
        if (inv.Table.Find(item.TypeId) is not { NoTrade: false })
        {
            Fail(p,
            EExchangeState.E_Exchange_ItemCanNot_Exchange, $"item type {item.TypeId} is not traded"); return;
        }
        if (c.Count < 1 || c.Count > item.Count)
        {
            Fail(p,
            EExchangeState.E_Exchange_ItemCanNot_Find, $"it offers {c.Count} of a stack of {item.Count}"); return;
        }
        if (side.IndexOf(item.Serial) >= 0) { Fail(p, EExchangeState.E_Exchange_ItemCanNot_Exchange, $"item {item.Serial} is already offered"); return; }
        int slot = Array.IndexOf(side.Slots, null);
        if (slot < 0) { Fail(p, EExchangeState.E_Exchange_WithMore, $"its offer already holds {SlotCount} items"); return; }
        side.Slots[slot] = new ExchangeOffer(item.Serial, c.Count);
        Changed(side);
        _world.Send(p, new tagNS_ExchangeAdd_2Src { nSerial = item.Serial, nIndex = slot, Count = c.Count }.With(ServerMessage.SM_ADDEXCHANGESOURCE));
        var data = inv.Data(item, slot, (ERoleSex)items.Sex);
        data.Count = c.Count;
        SendPartner(side, new tagNS_ExchangeAdd_2Dst { byData = data }.With(ServerMessage.SM_ADDEXCHANGEDEST));
    }

    private void TakeBack(PlayerEntity p, tagNC_ExchangeDec d)
    {
        if (SideOf(p, "an exchange take-back") is not { } side) return;
        int slot = side.IndexOf(d.nSerial);
        if (slot < 0) { Fail(p, EExchangeState.E_Exchange_ItemCanNot_Find, $"item {d.nSerial} is not in its offer"); return; }
        side.Slots[slot] = null;
        Changed(side);
        var partner = side.Session.Other(side).Player;
        var record = new tagNS_ExchangeDec { dwErrorCode = EExchangeState.E_Success, dwSrcID = p.Id, dwDstID = partner.Id, n64Serial = d.nSerial }.With(
            ServerMessage.SM_EXCHANGEDEC);
        _world.Send(p, record);
        SendPartner(side, record);
    }

    private void Money(PlayerEntity p, tagNC_ExchangeMoney m)
    {
        if (SideOf(p, "an exchange money offer") is not { } side) return;
        long silver = _world.Items.SilverOf(p.Id);
        if (m.nMoney < 0 || m.nMoney > silver)
        {
            _world.Log($"role {p.Id} offers {m.nMoney} silver, it has {silver}; refused");
            _world.Send(p, new tagNS_ExchangeMoney
            {
                dwErrorCode = EExchangeState.E_Exchange_NotEnough_Money,
                nMoney = (int)Math.Min(side.Money, int.MaxValue), dwSrcID = p.Id
            }.With(ServerMessage.SM_EXCHANGEMONEY));
            return;
        }
        side.Money = m.nMoney;
        Changed(side);
        var record = new tagNS_ExchangeMoney { dwErrorCode = EExchangeState.E_Success, nMoney = m.nMoney, dwSrcID = p.Id }.With(ServerMessage.SM_EXCHANGEMONEY);
        _world.Send(p, record);
        SendPartner(side, record);
    }

    private void SendPartner(ExchangeSide side, tagNetCmd record)
    {
        var partner = side.Session.Other(side).Player;
        if (partner.Resident == null) _world.Send(partner, record);
    }

    // ---------------------------------------------------------------- lock, confirm, swap

    private static tagNetCmd LockRecord(int who) =>
        new tagNS_ExchangeLock { dwErrorCode = EExchangeState.E_Success, dwSrcID = who }.With(ServerMessage.SM_LOCKEXCHANGE);

    private void Lock(PlayerEntity p)
    {
        if (p.Parts.Find<ExchangeSide>() is not { } side) { _world.Log($"role {p.Id} locked outside an exchange; ignored"); return; }
        side.Locked = true;
        _world.Send(p, LockRecord(p.Id));
        SendPartner(side, LockRecord(p.Id));
        var other = side.Session.Other(side);
        if (other.Player.Resident != null && !other.Locked)
        {
            other.Locked = true;
            _world.Send(p, LockRecord(other.Player.Id));
        }
    }

    private void Confirm(PlayerEntity p)
    {
        if (p.Parts.Find<ExchangeSide>() is not { } side) { _world.Log($"role {p.Id} confirmed outside an exchange; ignored"); return; }
        if (!side.Locked) { _world.Log($"role {p.Id} confirmed an offer it has not locked; ignored"); return; }
        side.Confirmed = true;
        var s = side.Session;
        var other = s.Other(side);
        if (other.Player.Resident != null && other.Locked) other.Confirmed = true;
        if (!other.Confirmed) return;
        var result = ExchangeSwap.Run(_world, s);
        var finish = new tagNS_ExchangeFinish { dwErrorCode = result.Code, dwFailedRoleID = result.Failed }.With(ServerMessage.SM_FINISHEXCHANGE);
        foreach (var x in s.Sides) if (x.Player.Resident == null) _world.Send(x.Player, finish);
        if (result.Code == EExchangeState.E_Exchange_NotEnough_BagSpace)
        {
            // Nothing moved; the window stays for the offers to change, both locks undone.
            s.A.Unlock();
            s.B.Unlock();
            return;
        }
        End(s);
        if (result.Code != EExchangeState.E_Success) return;
        foreach (var (who, records) in result.Records)
        {
            foreach (var r in records) _world.Send(who, r);
            _world.SendBaseAttrib(who);
        }
    }

    /// <summary>
    /// An exchange of one bag item each and some silver between two roles in the world, offered, locked
    /// and confirmed at once (the kill test's hook: exchanges under way while the server dies). The
    /// answer is the hook's: "ok 0" when it swapped, "no" and why when it did not.
    /// </summary>
    public string Trade(PlayerEntity a, PlayerEntity b, Random random)
    {
        if (a == b || !Fit(a) || !Fit(b) || a.Parts.Find<ExchangeSide>() != null || b.Parts.Find<ExchangeSide>() != null) return "no busy";
        var s = new ExchangeSession { A = new ExchangeSide { Player = a }, B = new ExchangeSide { Player = b } };
        s.A.Session = s.B.Session = s;
        foreach (var side in s.Sides)
        {
            var items = _world.Items.Of(side.Player.Id);
            var bag = items.In(EItemConType.Bag).Where(i => _world.Items.Table.Find(i.TypeId) is { NoTrade: false }).ToList();
            if (bag.Count > 0 && bag[random.Next(bag.Count)] is var item) side.Slots[0] = new ExchangeOffer(item.Serial, random.Next(1, item.Count + 1));
            side.Money = random.Next(0, (int)Math.Min(items.Silver, 50) + 1);
            side.Locked = side.Confirmed = true;
        }
        var result = ExchangeSwap.Run(_world, s);
        foreach (var (who, records) in result.Records)
        {
            foreach (var r in records) _world.Send(who, r);
            _world.SendBaseAttrib(who);
        }
        return result.Code == EExchangeState.E_Success ? "ok 0" : "no " + result.Code;
    }

    // ---------------------------------------------------------------- ending

    private void End(ExchangeSession s)
    {
        _sessions.Remove(s);
        foreach (var x in s.Sides)
            if (x.Player.Parts.Find<ExchangeSide>() == x) x.Player.Parts.Detach<ExchangeSide>();
    }

    /// <summary>Ends the exchange with nothing moved; both windows close.</summary>
    private void Cancelled(ExchangeSession s, PlayerEntity by, string why)
    {
        _world.Log($"the exchange of role {s.A.Player.Id} and role {s.B.Player.Id} ended: {why}; nothing moved");
        End(s);
        var hide = new tagNS_ExchangeCancel { dwSrcID = by.Id }.With(ServerMessage.SM_HIDEEXCHANGE);
        // A side still linked is told, also one loading another map (the walk through a trigger that
        // ended it): its window would otherwise stay open with nothing left to close it.
        var linked = _world.Connected.ToHashSet();
        foreach (var x in s.Sides)
            if (x.Player.Resident == null && linked.Contains(x.Player)) _world.Send(x.Player, hide);
    }

    private void Cancel(PlayerEntity p)
    {
        if (p.Parts.Find<ExchangeSide>() is { } side) Cancelled(side.Session, p, $"role {p.Id} cancelled");
        else
        {
            // A window left open after its exchange ended asks to cancel: the end is said again so it closes.
            _world.Log($"role {p.Id} cancelled an exchange it is not in; told it is over");
            _world.Send(p, new tagNS_ExchangeCancel { dwSrcID = p.Id }.With(ServerMessage.SM_HIDEEXCHANGE));
        }
    }

    private void Left(PlayerEntity p)
    {
        p.Parts.Detach<ExchangeAsks>();
        if (p.Parts.Find<ExchangeSide>() is { } side) Cancelled(side.Session, p, $"role {p.Id} left the world");
    }

    /// <summary>Once a tick: exchanges whose sides can no longer reach each other end; lapsed requests go.</summary>
    private void Check()
    {
        if (_checkedTick == _world.Tick) return;
        _checkedTick = _world.Tick;
        // Backwards by index: a cancelled exchange leaves the list on the way (a copy a tick for none).
        for (int k = _sessions.Count - 1; k >= 0; k--)
        {
            if (k >= _sessions.Count) continue;
            var s = _sessions[k];
            var (a, b) = (s.A.Player, s.B.Player);
            string? why = !Fit(a) ? $"role {a.Id} died or left" : !Fit(b) ? $"role {b.Id} died or left"
                : a.Map != b.Map ? "they are on different maps" : !Near(a, b) ? "they walked out of reach" : null;
            if (why != null) Cancelled(s, !Fit(b) ? b : a, why);
        }
        foreach (var p in _world.Connected)
            if (p.Parts.Find<ExchangeAsks>() is { } asks)
                foreach (var (asker, until) in asks.Until.ToList())
                    if (until < _world.Tick) asks.Until.Remove(asker);
    }
}
