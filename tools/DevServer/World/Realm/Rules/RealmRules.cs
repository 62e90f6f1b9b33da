using System.Globalization;
using System.Xml.Linq;
using DevServer.World.Items;
using Engine.Assets;

namespace DevServer.World.Realm.Rules;

/// <summary>
/// The realm's rules data, the part of the game only the server decides: what monsters drop, what
/// the shops ask and pay, what a quest gives, what the mall sells. Each is a file beside the realm
/// table; what the client's tables already say (the item types, their stacks and prices, the shops'
/// goods, the monster types, the mall's tabs) is read from those tables and only named here.
/// </summary>
public sealed class RealmRules
{
    public const string DropsAsset = "drops", ShopPricesAsset = "shop_prices", QuestRewardsAsset = "quest_rewards", MallGoodsAsset = "mall_goods";
    public const string ItemUsesAsset = "item_use";
    /// <summary>The longest a buff item's buff may last (ms).</summary>
    private const int MaxBuffMs = 3_600_000;
    /// <summary>The client's quest files: the list "quest" names each quest's file beside it.</summary>
    public const string QuestBundle = "data/system/quest", QuestListAsset = "quest";
    private const int MaxPercent = 1000, MaxAmount = 1_000_000_000;
    private const long MaxGold = 1_000_000_000_000;

    private readonly Dictionary<int, List<DropRule>> _drops = [];
    private readonly Dictionary<int, ShopPrice> _prices = [];
    private readonly Dictionary<int, QuestReward> _rewards = [];
    private readonly Dictionary<int, ItemUse> _uses = [];
    private Dictionary<int, List<(int TypeId, int Shelf)>> _goods = [];
    private readonly Dictionary<int, int> _npcShops = [];

    public IReadOnlyList<MallGood> MallGoods { get; private set; } = [];

    /// <summary>The mall money an account holds before its first purchase (the goods table's "gold").</summary>
    public long MallStartGold { get; private set; }

    /// <summary>What a monster type may drop; empty for one the drop table does not name (one shared empty list: every kill asks).</summary>
    public IReadOnlyList<DropRule> DropsOf(int monsterType) => _drops.TryGetValue(monsterType, out var d) ? d : NoDrops;

    private static readonly DropRule[] NoDrops = [];

    /// <summary>A shop's prices; null for a shop the price table does not name (it does not trade).</summary>
    public ShopPrice? PricesOf(int shopId) => _prices.GetValueOrDefault(shopId);

    /// <summary>The shop an NPC type opens (the "shop" of the client's NPC table); 0 for none.</summary>
    public int ShopOfNpc(int npcType) => _npcShops.GetValueOrDefault(npcType);

    /// <summary>The shelf on which the shop offers the item type (its first good of that type); -1 when it does not sell it.</summary>
    public int ShelfOf(int shopId, int typeId)
    {
        if (!_goods.TryGetValue(shopId, out var goods)) return -1;
        foreach (var g in goods) if (g.TypeId == typeId) return g.Shelf;
        return -1;
    }

    /// <summary>What handing the quest in gives; null for a quest without a reward.</summary>
    public QuestReward? RewardOf(int questId) => _rewards.GetValueOrDefault(questId);

    /// <summary>What using an item of the type does; null for a type that is not used up this way.</summary>
    public ItemUse? UseOf(int typeId) => _uses.GetValueOrDefault(typeId);

    /// <summary>Every item use of the table.</summary>
    public IEnumerable<ItemUse> Uses => _uses.Values;

    /// <summary>What one item costs in the shop and what the shop pays for one.</summary>
    public static (long Buy, long Sell) Price(ShopPrice shop, ItemFact item) =>
        ((long)item.Buy * shop.BuyPercent / 100, (long)item.Price * shop.SellPercent / 100);

    /// <summary>
    /// What one item costs on a shelf of the shop: the price the shop window shows there (the second
    /// shelf shows the item's "buy", the others its "price"), times the shop's share.
    /// </summary>
    public static long ShelfPrice(ShopPrice shop, ItemFact item, int shelf) =>
        (long)(shelf == 1 ? item.Buy : item.Price) * shop.BuyPercent / 100;

    public static RealmRules Load(ContentSource source, RealmData realm, Action<string> log)
    {
        var rules = new RealmRules();
        var items = realm.Items;
        var shops = ShopGoods(source);
        rules._goods = ShopShelves(source);
        foreach (var npc in Table(source, "npc"))
            if (int.TryParse((string?)npc.Attribute("id"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int npcId)
                && int.TryParse((string?)npc.Attribute("shop"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int shopId) && shopId > 0)
                rules._npcShops.TryAdd(npcId, shopId);
        var tabs = MallTabs(source);
        var quests = QuestIds(source);

        var monsters = new HashSet<int>();
        foreach (var list in RulesFile.Read(source, DropsAsset, "drop table", "monsters drop nothing", m =>
        {
            RulesFile.Expect(m, "monster");
            int type = RulesFile.Int(m, "type", 1, int.MaxValue);
            if (!realm.Tables.Monsters.ContainsKey(type)) throw RulesFile.Fault(m, $"monster type {type} is not in the monster table");
            if (!monsters.Add(type)) throw RulesFile.Fault(m, $"monster type {type} is named twice");
            return m.Elements().Select(d =>
            {
                RulesFile.Expect(d, "item");
                var fact = Item(items, d);
                int min = RulesFile.Int(d, "min", 1, Stack(fact), 1);
                return new DropRule(type, fact.TypeId, RulesFile.Int(d, "percent", 1, 100), min, RulesFile.Int(d, "max", min, Stack(fact), min));
            }).ToList();
        }, log))
            if (list.Count > 0) rules._drops[list[0].MonsterType] = list;

        var shopIds = new HashSet<int>();
        foreach (var price in RulesFile.Read(source, ShopPricesAsset, "shop price table", "the shops do not trade", s =>
        {
            RulesFile.Expect(s, "shop");
            int id = RulesFile.Int(s, "id", 0, int.MaxValue);
            if (!shops.TryGetValue(id, out var goods)) throw RulesFile.Fault(s, $"shop {id} is not in the shop table");
            if (!shopIds.Add(id)) throw RulesFile.Fault(s, $"shop {id} is named twice");
            return new ShopPrice(id, RulesFile.Int(s, "buy", 1, MaxPercent), RulesFile.Int(s, "sell", 0, MaxPercent));
        }, log))
            rules._prices[price.ShopId] = price;
        // Buying a good in one shop and selling it back in any must cost something: a shop that pays
        // what another asks would make a free (or a profitable) round trip.
        if (rules._prices.Count > 0 && LoopOf(rules._prices.Values, rules._goods, items) is { } loop)
        {
            rules._prices.Clear();
            log($"the shop price table ({RealmLoader.RealmBundle}/{ShopPricesAsset}) is refused: {loop}; the shops do not trade");
        }

        var questIds = new HashSet<int>();
        foreach (var reward in RulesFile.Read(source, QuestRewardsAsset, "quest reward table", "quests give nothing", q =>
        {
            RulesFile.Expect(q, "quest");
            int id = RulesFile.Int(q, "id", 1, int.MaxValue);
            if (!quests.Contains(id)) throw RulesFile.Fault(q, $"quest {id} is not in the quest table");
            if (!questIds.Add(id)) throw RulesFile.Fault(q, $"quest {id} is named twice");
            var grants = q.Elements().Select(i =>
            {
                RulesFile.Expect(i, "item");
                var fact = Item(items, i);
                return new ItemGrant(fact.TypeId, RulesFile.Int(i, "count", 1, Stack(fact), 1));
            }).ToList();
            return new QuestReward(id, RulesFile.Int(q, "exp", 0, MaxAmount, 0), RulesFile.Int(q, "money", 0, MaxAmount, 0), grants,
                RulesFile.Int(q, "guildexp", 0, MaxAmount, 0));
        }, log))
            rules._rewards[reward.QuestId] = reward;

        var ids = new HashSet<int>();
        rules.MallGoods = RulesFile.Read(source, MallGoodsAsset, "mall goods table", "the mall sells nothing", g =>
        {
            RulesFile.Expect(g, "good");
            int id = RulesFile.Int(g, "id", 1, int.MaxValue);
            if (!ids.Add(id)) throw RulesFile.Fault(g, $"good {id} is named twice");
            int tab = RulesFile.Int(g, "tab", 0, 7);
            if (!tabs.Contains(tab)) throw RulesFile.Fault(g, $"mall tab {tab} has no title in the mall's tab table");
            var fact = Item(items, g);
            int price = RulesFile.Int(g, "price", 1, MaxAmount);
            int sale = RulesFile.Int(g, "sale", 0, MaxAmount, -1);
            long saleEnd = 0;
            if ((string?)g.Attribute("sale_end") is { } end)
            {
                if (!DateTime.TryParse(end, CultureInfo.InvariantCulture, DateTimeStyles.None,
                    out var when)) throw RulesFile.Fault(g, $"sale_end \"{end}\" is no date");
                saleEnd = when.Ticks;
            }
            if ((sale >= 0) != (saleEnd != 0)) throw RulesFile.Fault(g, "a promotion needs both sale and sale_end");
            int present = RulesFile.Int(g, "present", 0, int.MaxValue, 0);
            int presentCount = 0;
            if (present != 0)
            {
                var gift = items.Find(present) ?? throw RulesFile.Fault(g, $"present item type {present} is not in the item table");
                presentCount = RulesFile.Int(g, "present_count", 1, Math.Min(byte.MaxValue, Stack(gift)), 1);
            }
            return new MallGood(id, tab, fact.TypeId, RulesFile.Int(g, "count", 1, Stack(fact), 1), price, sale, saleEnd, present, presentCount,
                RulesFile.Int(g, "limit", 0, byte.MaxValue, 0), RulesFile.Int(g, "new", 0, 1, 0) == 1, RulesFile.Int(g, "hot", 0, 1, 0) == 1,
                RulesFile.Int(g, "bind", 0, 1, 0) == 1, (byte)RulesFile.Int(g, "level", 0, byte.MaxValue, 0));
        }, log);
        rules.MallStartGold = MallGold(source, log);

        var used = new HashSet<int>();
        foreach (var use in RulesFile.Read(source, ItemUsesAsset, "item use table", "no item can be used", u =>
        {
            RulesFile.Expect(u, "use");
            var fact = Item(items, u);
            if (!used.Add(fact.TypeId)) throw RulesFile.Fault(u, $"item type {fact.TypeId} is named twice");
            int skill = RulesFile.Int(u, "skill", int.MinValue, int.MaxValue, 0);
            if (skill != 0 && !realm.Tables.Skills.ContainsKey(skill)) throw RulesFile.Fault(u, $"skill {skill} is not in the skill table");
            int buff = RulesFile.Int(u, "buff", 0, int.MaxValue, 0);
            var made = new ItemUse(fact.TypeId, RulesFile.Int(u, "heal", 0, MaxAmount, 0), skill, buff,
                buff == 0 ? 0 : RulesFile.Int(u, "time", 1000, MaxBuffMs));
            if (made.Heal == 0 && made.SkillId == 0 && made.BuffId == 0) throw RulesFile.Fault(u, $"item type {fact.TypeId} does nothing when used");
            return made;
        }, log))
            rules._uses[use.TypeId] = use;
        return rules;
    }

    /// <summary>A good that one shop sells for no more than another pays for it, or null.</summary>
    private static string? LoopOf(IEnumerable<ShopPrice> prices, Dictionary<int, List<(int TypeId, int Shelf)>> shops, ItemTable items)
    {
        var all = prices.ToList();
        var payer = all.MaxBy(p => p.SellPercent)!;
        foreach (var seller in all)
            foreach (var (type, shelf) in shops.GetValueOrDefault(seller.ShopId) ?? [])
                if (items.Find(type) is { } fact && Price(payer, fact).Sell > 0 && ShelfPrice(seller, fact, shelf) <= Price(payer, fact).Sell)
                    return $"shop {seller.ShopId} sells item type {type} for {ShelfPrice(seller, fact, shelf)} "
                        + $"and shop {payer.ShopId} pays {Price(payer, fact).Sell} for it";
        return null;
    }

    /// <summary>The client's shop table: each shop's goods in table order with their shelves ("i{n}" and "m{n}"), up to the first empty slot.</summary>
    private static Dictionary<int, List<(int TypeId, int Shelf)>> ShopShelves(ContentSource source)
    {
        var shops = new Dictionary<int, List<(int, int)>>();
        foreach (var row in Table(source, "shop"))
        {
            if (!int.TryParse((string?)row.Attribute("id"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) || shops.ContainsKey(id)) continue;
            var goods = new List<(int, int)>();
            for (int n = 0; n < 48; n++)
            {
                string k = n.ToString(CultureInfo.InvariantCulture);
                if (!int.TryParse((string?)row.Attribute("i" + k), NumberStyles.Integer, CultureInfo.InvariantCulture, out int type) || type <= 0) break;
                int.TryParse((string?)row.Attribute("m" + k), NumberStyles.Integer, CultureInfo.InvariantCulture, out int shelf);
                // The client puts a shelf past the fourth on the first.
                goods.Add((type, shelf is >= 0 and < 4 ? shelf : 0));
            }
            shops[id] = goods;
        }
        return shops;
    }

    private static ItemFact Item(ItemTable items, XElement e)
    {
        int type = RulesFile.Int(e, "type", 1, int.MaxValue);
        return items.Find(type) ?? throw RulesFile.Fault(e, $"item type {type} is not in the item table");
    }

    private static int Stack(ItemFact fact) => fact.Stacks ? fact.MaxStack : 1;

    /// <summary>The client's shop table: each shop's id with the item types of its goods ("i0", "i1", ...).</summary>
    private static Dictionary<int, List<int>> ShopGoods(ContentSource source)
    {
        var shops = new Dictionary<int, List<int>>();
        foreach (var row in Table(source, "shop"))
        {
            if (!int.TryParse((string?)row.Attribute("id"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) continue;
            shops.TryAdd(id, [.. row.Attributes()
                .Where(a => a.Name.LocalName.Length > 1 && a.Name.LocalName[0] == 'i' && char.IsAsciiDigit(a.Name.LocalName[1]))
                .Select(a => int.TryParse(a.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int t) ? t : 0)
                .Where(t => t > 0)]);
        }
        return shops;
    }

    /// <summary>The goods table's starting mall money ("gold" of its root), 0 when it names none or a bad one.</summary>
    private static long MallGold(ContentSource source, Action<string> log)
    {
        var bytes = source(RealmLoader.RealmBundle, MallGoodsAsset, AssetKind.TextAsset);
        if (bytes == null) return 0;
        try
        {
            var text = (string?)XDocument.Load(new MemoryStream(bytes)).Root?.Attribute("gold");
            if (text == null) return 0;
            if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long gold) && gold <= MaxGold) return gold;
            log($"the mall goods table ({RealmLoader.RealmBundle}/{MallGoodsAsset}) names a starting gold \"{text}\" that is no amount; "
                + "accounts start with none");
        }
        catch (System.Xml.XmlException) { }
        return 0;
    }

    /// <summary>The mall's tabs that have a title ("name1" to "name8" of the mall's tab table), from 0.</summary>
    private static HashSet<int> MallTabs(ContentSource source)
    {
        var row = Table(source, "mall_title").FirstOrDefault();
        return [.. Enumerable.Range(0, 8).Where(k => ((string?)row?.Attribute("name" + (k + 1).ToString(CultureInfo.InvariantCulture)))?.Length > 0)];
    }

    /// <summary>
    /// The ids of the quests the client knows: each file the quest list names, by the "ID" entry of its
    /// groups (the key the client reads it by). A file missing or damaged names no quest.
    /// </summary>
    private static HashSet<int> QuestIds(ContentSource source)
    {
        var ids = new HashSet<int>();
        foreach (var row in Rows(source(QuestBundle, QuestListAsset, AssetKind.TextAsset)))
        {
            if ((string?)row.Attribute("name") is not { Length: > 0 } name) continue;
            var id = Rows(source(QuestBundle, name, AssetKind.TextAsset))
                .SelectMany(group => group.Elements())
                .Select(entry => entry.FirstAttribute)
                .FirstOrDefault(a => a?.Name.LocalName == "ID");
            if (id != null && int.TryParse(id.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) ids.Add(n);
        }
        return ids;
    }

    private static IEnumerable<XElement> Table(ContentSource source, string asset) => Rows(source(RealmLoader.MapTableBundle, asset, AssetKind.TextAsset));

    private static IEnumerable<XElement> Rows(byte[]? bytes)
    {
        if (bytes == null) return [];
        // A damaged client table is the client's own loader's to report; here it names nothing.
        try { return XDocument.Load(new MemoryStream(bytes)).Root?.Elements().ToList() ?? []; }
        catch (System.Xml.XmlException) { return []; }
    }
}
