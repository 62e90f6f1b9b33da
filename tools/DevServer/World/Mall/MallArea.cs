using System.Globalization;
using DevServer.Store;
using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Realm.Rules;
using DevServer.World.Simulation;

namespace DevServer.World.Mall;

/// <summary>
/// The cash mall: its goods from the realm's mall table, each account's mall money, and purchases.
/// Opening asks for the goods once a stay (the window's click names 0) and each time for the
/// window with the money; a purchase names the good's id and the count, checked against the
/// table (the good, its purchase limit, the promotion running now), the money (64-bit) and the bag,
/// and is one save of the bag and the money. A refusal is logged and changes nothing; the client
/// learns the money it still has.
/// </summary>
public sealed class MallArea : IServiceArea, IPurse
{
    /// <summary>The most one purchase may ask for: the count travels as a 16-bit value.</summary>
    public const int MaxCount = short.MaxValue;
    private static readonly string[] GoldColumns = ["account", "gold"];

    private GameWorld _world = null!;
    private IRealmStore _store = null!;
    private readonly Dictionary<string, long> _gold = new(StringComparer.Ordinal);

    /// <summary>The local time the promotions are judged by: the world's calendar, unless a test sets its own.</summary>
    public Func<DateTime> Now { get; set; }

    public MallArea() => Now = () => _world.Now;

    public void Register(AreaSetup setup)
    {
        _world = setup.World;
        _store = setup.Store;
        setup.Provide<IPurse>(this);
        _store.Read("SELECT account, gold FROM mall_gold", r => _gold[r.GetString(0)] = r.GetInt64(1));
        setup.Window(WindowClass.WINDOW_MALL).On<tagNC_Click>((p, c) => Open(p, c.ClickedId));
        setup.Window(WindowClass.WINDOW_MALLGOLD).On<tagNC_Click>(TopUp);
        setup.Command<tagNC_MallBuyItem>(Buy);
    }

    /// <summary>The key the player's mall money is kept under: its account, or its role for one made without a login.</summary>
    public static string Purse(PlayerEntity p) => p.Info.Account.Length > 0 ? p.Info.Account : "#" + p.Info.RoleId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The mall money of the player's account.</summary>
    public long GoldOf(PlayerEntity p) => _gold.TryGetValue(Purse(p), out long g) ? g : _world.Realm.Rules.MallStartGold;

    /// <summary>Sets the money in memory and gives the row that keeps it, for the caller's one operation.</summary>
    public RowChange SetGold(PlayerEntity p, long gold)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(gold);
        _gold[Purse(p)] = gold;
        return RowChange.Upsert("mall_gold", GoldColumns, Purse(p), gold);
    }

    /// <summary>Tells the player its mall money.</summary>
    public void SendGold(PlayerEntity p) =>
        _world.Send(p, new tagNS_MallUpdate { GoldNumber = Clamp(GoldOf(p)), MallTime = MallTime }.With(ServerMessage.SM_MALLUPDATE));

    private int MallTime => (int)Math.Min(_world.NowMs / 1000, int.MaxValue);

    // The client shows the money as a 32-bit value; more than that shows as the most it can.
    private static int Clamp(long v) => (int)Math.Clamp(v, 0, int.MaxValue);

    private void Open(PlayerEntity p, int clicked)
    {
        if (clicked == 0) _world.Send(p,
            new tagNS_MallItem { DataList = [.. _world.Realm.Rules.MallGoods.Select(Record)] }.With(ServerMessage.SM_MALLDATALIST));
        _world.Send(p, new tagNS_OpenMall { GoldNumber = Clamp(GoldOf(p)), MallTime = MallTime }.With(ServerMessage.SM_MALLWINDOW));
    }

    private static tagMallItemProto Record(MallGood g) => new()
    {
        ID = g.Id, Price = g.Price, Level = g.Level, SalePrice = g.SalePrice, SaleEndTime = g.SaleEnd, PresentID = g.PresentType,
        PresentNum = (byte)g.PresentCount, LimitNum = (byte)g.Limit, bNew = g.New, bHot = g.Hot, TypeID = g.ItemType,
        // The client's kind tabs count from 1.
        Kind = (byte)(g.Tab + 1), Bind = g.Bind ? (byte)1 : (byte)0,
    };

    private void TopUp(PlayerEntity p, tagNC_Click c)
    {
        // This server takes no payments: there are never orders waiting to be claimed.
        if (c.Key == 1) _world.Send(p, new tagNS_MallGetGold { OrderCount = 0, GoldCount = 0 }.With(ServerMessage.SM_MALLGETGOLDINFO));
        else _world.Log($"role {p.Id} claims mall orders; there are none");
    }

    public void Buy(PlayerEntity p, tagNC_MallBuyItem b)
    {
        var good = _world.Realm.Rules.MallGoods.FirstOrDefault(g => g.Id == b.TypeID);
        if (good == null) { Refuse(p, $"mall good {b.TypeID} is not sold"); return; }
        int count = b.BuyNum;
        if (count < 1 || count > MaxCount) { Refuse(p, $"a purchase of {count} of mall good {good.Id}"); return; }
        if (good.Limit > 0 && count > good.Limit) { Refuse(p, $"a purchase of {count} of mall good {good.Id}, whose limit is {good.Limit}"); return; }
        long cost = (long)good.PriceAt(Now()) * count;
        long gold = GoldOf(p);
        if (cost > gold) { Refuse(p, $"{count} of mall good {good.Id} cost {cost}, it has {gold}"); return; }
        var grants = new List<(int, int)> { (good.ItemType, good.Count * count) };
        if (good.PresentType != 0) grants.Add((good.PresentType, good.PresentCount * count));
        var inv = _world.Items;
        long before = gold;
        var row = SetGold(p, gold - cost);
        var records = inv.Grant(p.Id, "buy from mall", grants, [row]);
        if (records == null)
        {
            _gold[Purse(p)] = before;
            Refuse(p, $"the bag has no room for {count} of mall good {good.Id}");
            _world.Send(p, Prompt(BagFullPrompt, 0, 0, 0));
            return;
        }
        foreach (var r in records) _world.Send(p, r);
        SendGold(p);
        // Said where a pick-up is said: the goods (and the present) by name and count.
        foreach (var (type, n) in grants) _world.Send(p, Prompt(ReceivedPrompt, -1, type, n));
    }

    /// <summary>The client's "Common_Info" texts of these numbers: "received {item} x{count}" and "your bag is full".</summary>
    public const int ReceivedPrompt = 95, BagFullPrompt = 130;

    private static tagNS_PromptMessage Prompt(int id, int param1, int param2, int param3) =>
        new tagNS_PromptMessage { ID = id, Param1 = param1, Param2 = param2, Param3 = param3 }.With(ServerMessage.SM_PROMPTMESSAGE);

    private void Refuse(PlayerEntity p, string why)
    {
        _world.Log($"role {p.Id}: {why}; refused");
        SendGold(p);
    }
}
