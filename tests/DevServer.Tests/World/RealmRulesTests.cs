/*
 * Feeds the loaders of the realm's rules with small in-memory files and checks both the values
 * read and the line logged on refusal. Load starts from the valid set in Good, swaps at most one
 * file for a damaged text, and returns the rules together with the log. The damaged cases then
 * check two things at once: exactly one log line, and that only the swapped file came out empty.
 * The starter kit has its own loader and source but is held to the same strictness.
 */
using System.Text;
using System.Xml.Linq;
using DevServer.World.Items;
using DevServer.World.Realm;
using DevServer.World.Realm.Rules;
using Engine.Assets;

namespace DevServer.Tests.World;

/// <summary>The realm's rules data: read against the client's tables, and a damaged file refused whole with one line.</summary>
public sealed class RealmRulesTests
{
    /// <summary>
    /// The potion stacks to 99, while the sword names no stack and so fits one to a place. That is
    /// why a count of 2 or 3 swords is refused as outside 1 to 1 and 20 potions are accepted.
    /// </summary>
    private const string Items = """
        <root>
          <item id="1001" name="Potion" stack="1" max="99" price="10" buy="20"/>
          <item id="1101" name="Sword" price="120" buy="240"/>
        </root>
        """;

    /// <summary>
    /// A valid text for each file, keyed by asset name. Mall tabs count from 0 while the titles
    /// count from 1: name1 and name3 title tabs 0 and 2, which leaves tab 1 without a title for the
    /// damaged cases. The shop prices pass because shop 2 pays 90 percent of 10 for a potion, 9,
    /// which is below the 10 that shop 1 asks.
    /// </summary>
    private static readonly Dictionary<string, string> Good = new()
    {
        ["shop"] = """<root><shop id="1" i0="1001" i1="1101"/><shop id="2" i0="1001"/></root>""",
        ["mall_title"] = """<root><titles name1="Hot" name3="Gems"/></root>""",
        [RealmRules.DropsAsset] =
            """<root><monster type="20001"><item type="1001" percent="40" min="1" max="2"/><item type="1101" percent="2"/></monster></root>""",
        [RealmRules.ShopPricesAsset] = """<root><shop id="1" buy="100" sell="50"/><shop id="2" buy="120" sell="90"/></root>""",
        [RealmRules.QuestRewardsAsset] = """<root><quest id="101" exp="120" money="50" guildexp="30"><item type="1001" count="5"/></quest></root>""",
        [RealmRules.MallGoodsAsset] = """<root><good id="1" tab="2" type="1001" count="10" price="8"/></root>""",
        [RealmRules.ItemUsesAsset] = """<root><use type="1001" heal="100" buff="4" time="20000"/><use type="1101" skill="1"/></root>""",
        // The client's quest list and files, which the rewards are checked against.
        [RealmRules.QuestListAsset] = """<root><quest name="q101"/><quest name="q102"/></root>""",
        ["q101"] = """<quest><base><entry ID="101"/><entry QuestType="2"/></base></quest>""",
        // A listed file without its ID names no quest.
        ["q102"] = """<quest><base><entry QuestType="2"/></base></quest>""",
    };

    /// <summary>
    /// With no arguments it loads the valid set. When asset is given, text must be given too, since
    /// the null would otherwise reach the encoder and throw.
    /// </summary>
    private static (RealmRules Rules, List<string> Logs) Load(string? asset = null, string? text = null)
    {
        // Copied because Good is static and shared by the tests; writing the damaged text into it
        // would spoil the cases that run later.
        var files = new Dictionary<string, string>(Good);
        if (asset != null) files[asset] = text!;
        var logs = new List<string>();
        // The item table logs to the same list, so a complaint about the items would also break
        // the expected count of lines.
        var realm = new RealmData { Items = ItemTable.Load(XDocument.Parse(Items), logs.Add) };
        // Answers only text assets from the three known bundles. Any other request gets null, as
        // does a name that is not among the files.
        ContentSource source = (bundle, name, kind) =>
            kind == AssetKind.TextAsset && (bundle == RealmLoader.RealmBundle || bundle == RealmLoader.MapTableBundle || bundle == RealmRules.QuestBundle)
                && files.TryGetValue(name, out var t)
                ? Encoding.UTF8.GetBytes(t) : null;
        return (RealmRules.Load(source, realm, logs.Add), logs);
    }

    [Fact]
    public void Each_kind_of_rule_is_read_with_what_the_clients_tables_say()
    {
        var (rules, logs) = Load();
        // The listed file without an ID is passed over without a line in the log.
        Assert.Empty(logs);
        // The sword's row names neither min nor max, and both are read as 1.
        Assert.Equal([new DropRule(20001, 1001, 40, 1, 2), new DropRule(20001, 1101, 2, 1, 1)], rules.DropsOf(20001));
        // A monster without drops gives an empty list, while a shop, quest or item without a rule
        // gives null below.
        Assert.Empty(rules.DropsOf(20002));
        // The prices are the item table's own, by the shop's share: 240 asked for the sword, 60 paid for it.
        Assert.Equal((240L, 60L), RealmRules.Price(rules.PricesOf(1)!, new ItemFact { Buy = 240, Price = 120 }));
        Assert.Null(rules.PricesOf(3));
        var reward = rules.RewardOf(101)!;
        Assert.Equal((120, 50, 30, new ItemGrant(1001, 5)), (reward.Exp, reward.Money, reward.GuildExp, Assert.Single(reward.Items)));
        Assert.Equal(new MallGood(1, 2, 1001, 10, 8), Assert.Single(rules.MallGoods));
        // The 0 stands for a value that the file's row does not name; heal, buff and time come
        // from their attributes.
        Assert.Equal(new ItemUse(1001, 100, 0, 4, 20000), rules.UseOf(1001));
        Assert.Equal(1, rules.UseOf(1101)?.SkillId);
        Assert.Null(rules.UseOf(1002));
    }

    public static TheoryData<string, string, string> Damaged() => new()
    {
        { RealmRules.DropsAsset, "<root><monster type=\"20001\">", "the drop table (data/map/drops) is refused: it is damaged" },
        { RealmRules.DropsAsset, "<root>\n<monster type=\"20001\"><item type=\"1001\" percent=\"40\"/></monster>\n<monster type=\"20001\"/></root>",
            "is refused: line 3: monster type 20001 is named twice" },
        { RealmRules.DropsAsset, "<root>\n<monster type=\"20009\"/></root>", "is refused: line 2: monster type 20009 is not in the monster table" },
        { RealmRules.DropsAsset, "<root><monster type=\"20001\">\n<item type=\"9999\" percent=\"5\"/></monster></root>",
            "is refused: line 2: item type 9999 is not in the item table" },
        { RealmRules.DropsAsset, "<root><monster type=\"20001\"><item type=\"1001\" percent=\"140\"/></monster></root>",
            "percent 140 of <item> is outside 1 to 100" },
        // More swords than one place holds: a sword does not stack.
        { RealmRules.DropsAsset, "<root><monster type=\"20001\"><item type=\"1101\" percent=\"5\" max=\"3\"/></monster></root>",
            "max 3 of <item> is outside 1 to 1" },
        { RealmRules.DropsAsset, "<root><drop type=\"20001\"/></root>", "<drop> is no row of this file (<monster> is)" },
        { RealmRules.ShopPricesAsset, "<root><shop id=\"7\" buy=\"100\" sell=\"50\"/></root>",
            "the shop price table (data/map/shop_prices) is refused: line 1: shop 7 is not in the shop table" },
        { RealmRules.ShopPricesAsset, "<root><shop id=\"1\" buy=\"cheap\" sell=\"50\"/></root>", "buy \"cheap\" of <shop> is not a whole number" },
        // Bought in shop 1 for 10 (the price its first shelf shows), sold in shop 2 for 25: money out of nothing.
        { RealmRules.ShopPricesAsset, "<root><shop id=\"1\" buy=\"100\" sell=\"50\"/><shop id=\"2\" buy=\"120\" sell=\"250\"/></root>",
            "refused: shop 1 sells item type 1001 for 10 and shop 2 pays 25 for it" },
        // A shop that pays what it asks: buying and selling back would cost nothing.
        { RealmRules.ShopPricesAsset, "<root><shop id=\"1\" buy=\"100\" sell=\"100\"/></root>",
            "refused: shop 1 sells item type 1001 for 10 and shop 1 pays 10 for it" },
        { RealmRules.QuestRewardsAsset, "<root><quest id=\"101\" money=\"-5\"/></root>",
            "the quest reward table (data/map/quest_rewards) is refused: line 1: money -5 of <quest> is outside" },
        { RealmRules.QuestRewardsAsset, "<root><quest id=\"101\" guildexp=\"-1\"/></root>", "line 1: guildexp -1 of <quest> is outside" },
        // A reward for a quest the client's quest table lacks: its hand-in could never be asked for.
        { RealmRules.QuestRewardsAsset, "<root><quest id=\"101\" exp=\"5\"/>\n<quest id=\"909\" exp=\"5\"/></root>",
            "the quest reward table (data/map/quest_rewards) is refused: line 2: quest 909 is not in the quest table" },
        { RealmRules.QuestRewardsAsset, "<root><quest id=\"102\" exp=\"5\"/><quest id=\"101\"/></root>", "line 1: quest 102 is not in the quest table" },
        { RealmRules.MallGoodsAsset, "<root><good id=\"1\" tab=\"1\" type=\"1001\" price=\"8\"/></root>",
            "the mall goods table (data/map/mall_goods) is refused: line 1: mall tab 1 has no title" },
        { RealmRules.MallGoodsAsset, "<root><good id=\"1\" tab=\"0\" type=\"1001\"/></root>", "<good> has no price" },
        // A promotion price without its end (or an end without a price) would run for ever or never.
        { RealmRules.MallGoodsAsset, "<root><good id=\"1\" tab=\"0\" type=\"1001\" price=\"8\" sale=\"5\"/></root>",
            "a promotion needs both sale and sale_end" },
        { RealmRules.MallGoodsAsset, "<root><good id=\"1\" tab=\"0\" type=\"1001\" price=\"8\" present=\"4242\"/></root>",
            "present item type 4242 is not in the item table" },
        { RealmRules.MallGoodsAsset, "<root><good id=\"1\" tab=\"0\" type=\"1001\" price=\"8\" limit=\"300\"/></root>",
            "limit 300 of <good> is outside 0 to 255" },
        { RealmRules.ItemUsesAsset, "<root><use type=\"1001\" heal=\"5\"/>\n<use type=\"1101\" skill=\"77\"/></root>",
            "the item use table (data/map/item_use) is refused: line 2: skill 77 is not in the skill table" },
        { RealmRules.ItemUsesAsset, "<root><use type=\"1001\"/></root>", "item type 1001 does nothing when used" },
        { RealmRules.ItemUsesAsset, "<root><use type=\"1001\" buff=\"4\"/></root>", "<use> has no time" },
    };

    /// <summary>
    /// Runs once for each row of Damaged, with all the other files valid.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_rules_file_is_refused_whole_with_one_line_and_the_others_still_load(string asset, string text, string line)
    {
        var (rules, logs) = Load(asset, text);
        // A second line fails the test even when the expected one is there, and the joined log is
        // shown as the failure message.
        Assert.True(logs.Count == 1 && logs[0].Contains(line, StringComparison.Ordinal), string.Join(" | ", logs));
        // Each file is probed by a row that Good is known to contain. A further rules file needs
        // an entry here, or the test would not notice when it is lost or wrongly kept.
        var kinds = new Dictionary<string, bool>
        {
            [RealmRules.DropsAsset] = rules.DropsOf(20001).Count > 0,
            [RealmRules.ShopPricesAsset] = rules.PricesOf(1) != null,
            [RealmRules.QuestRewardsAsset] = rules.RewardOf(101) != null,
            [RealmRules.MallGoodsAsset] = rules.MallGoods.Count > 0,
            [RealmRules.ItemUsesAsset] = rules.UseOf(1001) != null,
        };
        // Nothing of the refused file is kept, not even its good rows; every other file is whole.
        foreach (var (kind, loaded) in kinds) Assert.True(loaded == (kind != asset), $"{kind}: {(loaded ? "loaded" : "empty")}");
    }

    /// <summary>
    /// A null line marks the valid kit; otherwise it is the part of the log line that is expected.
    /// </summary>
    [Theory]
    [InlineData("<root><item type=\"1001\" count=\"20\"/><item type=\"1101\"/></root>", null)]
    [InlineData("<root><item type=\"1001\" count=\"20\"/>\n<item type=\"9999\"/></root>",
        "the starter kit (data/map/starter_kit) is refused: line 2: item type 9999 is not in the item table")]
    [InlineData("<root><item type=\"1101\" count=\"2\"/></root>", "count 2 of <item> is outside 1 to 1")]
    [InlineData("<root><item type=\"1001\" count=\"20\">", "the starter kit (data/map/starter_kit) is refused: it is damaged")]
    public void The_starter_kit_is_read_as_strictly_as_the_rules_files(string text, string? line)
    {
        var logs = new List<string>();
        var items = ItemTable.Load(XDocument.Parse(Items), logs.Add);
        // Serves the kit and nothing else, so the items have to be passed to the loader as a
        // table.
        ContentSource source = (bundle, name, kind) => bundle == RealmLoader.RealmBundle && name == StarterKit.Asset ? Encoding.UTF8.GetBytes(text) : null;
        var kit = StarterKit.Load(source, items, logs.Add);
        if (line == null)
        {
            Assert.Empty(logs);
            // The sword has no count and is given once; the kit keeps the order of the file.
            Assert.Equal([(1001, 20), (1101, 1)], kit);
            return;
        }
        // Refusal yields an empty kit and not null, even where an earlier row was valid, as with
        // the 20 potions ahead of item type 9999.
        Assert.Empty(kit);
        Assert.True(logs.Count == 1 && logs[0].Contains(line, StringComparison.Ordinal), string.Join(" | ", logs));
    }
}
