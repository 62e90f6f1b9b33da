/*
 * Drives the crafting windows of a small test world through a scripted client and compares the
 * answers, the bag and the silver with figures worked out from the tables below. The constructor
 * brings one role into a realm whose items, starter kit, smith and work tables are set up here. A
 * test then sends a request with Click, reads the reply with Answer, and checks the server's own
 * state through Items, Count and Snapshot. Edit changes that state directly between requests to
 * set up a case. Requests name items by bag place, so the order of the starter kit underlies
 * nearly all the expected values.
 */
using System.Numerics;
using System.Xml.Linq;
using DevServer.Protocol;
using DevServer.World.Bots;
using DevServer.World.Crafting;
using DevServer.World.Items;
using DevServer.World.Realm;
using static DevServer.Tests.World.WorldHarness;

namespace DevServer.Tests.World.Crafting;

/// <summary>
/// The crafting NPC's windows against a scripted client: each request checked against the work
/// tables, the bag (materials summed over every stack), the silver and the item's state, applied as
/// one save; a refusal answers with its code (where the window has an answer) and changes nothing.
/// </summary>
public sealed class CraftingRulesTests : IDisposable
{
    /// <summary>
    /// The same numbers stand as literals in the XML of Tables and Realm, so an id changed here
    /// must be changed there too.
    /// </summary>
    private const int Potion = 1001, Sword = 1101, Armour = 1102, Ring = 1201, Ruby = 1301, StarRuby = 1303, Ore = 1701;
    /// <summary>
    /// Near the place where the role enters: the job grade window names no NPC and is served only
    /// because a crafter stands close by.
    /// </summary>
    private static readonly Vector3 SmithAt = new(19, 0, 16);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with its own
    /// world, the whole starter kit and 1000 silver, and no test sees what another spent.
    /// </summary>
    private readonly WorldHarness _h = new(realm: Realm(), rules: new() { WeatherEveryTicks = 0, EffectEveryTicks = 0, IdleTicks = 100_000 });
    private readonly BotClient _bot;
    private readonly int _role;

    /// <summary>
    /// The role has to be in the world before a test clicks, so the constructor waits for
    /// SM_SHOWUSER and only then keeps the role's id, which Items needs for its lookup.
    /// </summary>
    public CraftingRulesTests()
    {
        _bot = _h.Entered(0);
        Until(_bot, ServerMessage.SM_SHOWUSER);
        _role = _h.RoleIds["player"];
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Serves each work table by name, and null for a name it has no rows for. Materials are
    /// written as id:count, with a semicolon between several, so "1701:3;1301:1" is three ore and
    /// one ruby. The small numbers are chosen against the starter kit: four ore cannot pay for a
    /// ruby at ten ore, while three rubies make exactly one star ruby.
    /// </summary>
    internal static WorkTables Tables() => WorkTables.Load(name => name switch
    {
        "gem" => XDocument.Parse(
            """<root><gem id="1301" material="1701" number="10" money="200" group="1"/>"""
            + """<gem id="1303" material="1301" number="3" money="100" group="2"/></root>"""),
        "decompose" => XDocument.Parse(
            """<root><decompose id="1" quality="5" money="50" level="1-30" wear="6,9,11,12" material="1701:2"/>"""
            + """<decompose id="2" quality="2" money="20" level="1-30" wear="9" material="1701:1"/></root>"""),
        "repair" => XDocument.Parse("""<root><repair id="1101" material="1701:3" money="20"/></root>"""),
        "sagecraft" => XDocument.Parse(
            """<root><sagecraft id="1" wear="6" low="1" high="30" tech="1" grade5="1701:5" grade6="1701:10" grade7="1701:20"/>"""
            + """<sagecraft id="2" wear="11" low="1" high="30" tech="2" grade5="1701:1" grade6="1701:1" grade7="1701:1"/></root>"""),
        "job" => XDocument.Parse(
            """<root><job id="1" name="Apprentice" slev="1" elev="10" grade="1" tech=""/>"""
            + """<job id="2" name="Journeyman" slev="11" elev="20" grade="2" tech="1701:3;1301:1"/></root>"""),
        "material" => XDocument.Parse("""<root><material id="1" item="1301" material="1701" number="2" money="10" group="1"/></root>"""),
        "quench" => XDocument.Parse("""<root><quench level="2" money="100" m1="1701" n1="2"/></root>"""),
        "recast" => XDocument.Parse("""<root><recast id="1" wear="6" tech="2" grade5="1701:1" grade6="1701:2" grade7="1701:3"/></root>"""),
        "trans" => XDocument.Parse("""<root><trans id="1201" material="1301:1" money="100" kind="1" to="1102"/></root>"""),
        _ => null,
    }, _ => { });

    private static RealmData Realm()
    {
        var realm = WorldFixtures.Realm();
        // Wear, level and quality pick the work row. The armour (wear 6, level 10, quality 5) and
        // the ring (wear 11, level 8, quality 5) fall under the first decompose row, the sword
        // (wear 9, level 5, quality 2) under the second. The armour's price of 90 also sets its
        // sagecraft fee.
        realm.Items = ItemTable.Load(XDocument.Parse("""
            <root>
              <item id="1001" kind="13" stack="1" max="99" price="10" level="1" quality="1"/>
              <item id="1101" kind="6" wear="9" dura="100" price="120" level="5" quality="2"/>
              <item id="1102" kind="6" wear="6" dura="80" price="90" level="10" quality="5"/>
              <item id="1201" kind="6" wear="11" price="200" level="8" quality="5"/>
              <item id="1301" kind="39" stack="1" max="20" price="500" level="10" quality="4"/>
              <item id="1303" kind="39" stack="1" max="20" price="1500" level="20" quality="5"/>
              <item id="1701" kind="11" stack="1" max="99" price="5" level="1"/>
            </root>
            """), _ => { });
        // The entries fill the bag from place 0 in this order: potions 0, sword 1, armour 2, ring
        // 3, rubies 4 and 5, ore 6. The tests use these places as bare numbers, so a new entry
        // belongs at the end, and even there it takes place 7, which some tests rely on being
        // empty.
        realm.StarterKit = [(Potion, 20), (Sword, 1), (Armour, 1), (Ring, 1), (Ruby, 2), (Ruby, 1), (Ore, 4)];
        realm.StarterSilver = 1000;
        // The NPC must offer the crafting service as well as stand in reach. Its type id 10002 is
        // what Smith searches for.
        realm.Maps[1].Npcs.Add(new RealmNpc { TypeID = 10002, Pos = SmithAt, Serves = { "repair", CraftingArea.Service } });
        realm.Work = Tables();
        return realm;
    }

    /// <summary>
    /// The creature's id in the running world, not its type id. Single throws if the map holds no
    /// such NPC or more than one.
    /// </summary>
    private int Smith => _h.World.Map(1)!.Creatures.Single(c => c.Npc?.TypeID == 10002).Id;
    /// <summary>
    /// Looked up anew at each use, so a read after a click shows the state that click left.
    /// </summary>
    private RoleItems Items => _h.World.Items.Of(_role);

    /// <summary>
    /// Sends one window request and returns the packets the client got for it. What opt, key and
    /// param1 mean depends on the window: a count and a recipe id for composing, an affix index and
    /// a bag place for sagecraft. Only a null clicked stands for the smith; 0 and -1 go out as they
    /// are, which the cases without a named or existing NPC need.
    /// </summary>
    private List<ReceivedPacket> Click(WindowClass w, byte opt, int key, int? clicked = null, int param1 = 0)
    {
        _bot.Send(new tagNC_DBLClick { Window = w, ClickedId = clicked ?? Smith, OptType = opt, Key = key, Param1 = param1 }.WithCommand());
        return _h.SyncAfter(_bot, 1);
    }

    /// <summary>
    /// Puts the silver and every item's container, place, type, count, durability and work into one
    /// string, sorted so that the order of storage does not matter. Two equal strings mean that a
    /// refusal took, moved and altered none of these.
    /// </summary>
    private string Snapshot() => Items.Silver + ": "
        + string.Join(", ", Items.All.Select(i => (i.Container, i.Slot, i.TypeId, i.Count, i.Durability, i.Work)).Order());

    /// <summary>
    /// Sums over all stacks in the bag, so the starter kit's rubies count as 2 + 1 = 3. Items in
    /// other containers are left out.
    /// </summary>
    private int Count(int type) => Items.In(EItemConType.Bag).Where(i => i.TypeId == type).Sum(i => i.Count);

    // The world is held: between its steps the test may change the role's items in place.
    private void Edit(Action<RoleItems> edit) => edit(Items);

    /// <summary>
    /// Single makes this a check as well: the test fails if the message is missing or came twice.
    /// </summary>
    private static T Answer<T>(List<ReceivedPacket> got, ServerMessage m) where T : tagNetCmd, new() => got.Single(p => p.Command == (ushort)m).Read<T>();

    private static int Slots(List<ReceivedPacket> got) => got.Count(p => p.Command == (ushort)ServerMessage.SM_HAVEITEM);

    /// <summary>
    /// Puts one potion into each empty place and leaves the occupied ones alone. Serials from 9000
    /// up, one per place, keep the fillers distinct from each other and from the 8000 used for
    /// added items.
    /// </summary>
    private void FillBag() => Edit(items =>
    {
        for (int s = 0; s < Inventory.BagSlots; s++)
            if (items.At(EItemConType.Bag, s)
                == null) items.Put(new OwnedItem { Serial = 9000 + s, Container = EItemConType.Bag, Slot = s, TypeId = Potion, Count = 1 });
    });

    [Fact]
    public void Gem_compose_takes_its_material_over_every_stack_and_refusals_change_nothing()
    {
        // The rubies lie in two stacks (2 and 1): together they make one star ruby.
        var got = Click(WindowClass.WINDOW_GEMCOMPOSE, 1, StarRuby);
        // Three rubies and 100 silver for one star ruby: 3 - 3 = 0 rubies and 1000 - 100 = 900
        // silver.
        Assert.Equal((0, 1, 900L), (Count(Ruby), Count(StarRuby), Items.Silver));
        Assert.True(Slots(got) >= 2);
        // Checks the client's view too: the last base attributes sent must carry the silver left
        // after the payment.
        Assert.Equal(900, got.Last(p => p.Command == (ushort)ServerMessage.SM_ATTRIB_BASE).Read<tagNS_BaseAttrib>().Cash);

        string before = Snapshot();
        foreach (var (opt, key, clicked, why) in new (byte, int, int?, string)[]
        {
            (1, StarRuby, null, "no rubies left"),
            (1, Ruby, null, "four ore, ten asked"),
            (0, Ruby, null, "a count of 0"),
            (101, Ruby, null, "more than a hundred"),
            (1, 4242, null, "no such recipe"),
            (1, StarRuby, -1, "no NPC"),
        })
        {
            Click(WindowClass.WINDOW_GEMCOMPOSE, opt, key, clicked);
            Assert.True(before == Snapshot(), why);
        }
        // Two rubies ask for 2 x 10 = 20 ore and 2 x 200 = 400 silver. With 20 ore in the bag, the
        // 50 silver is the one thing that falls short.
        Edit(i => { i.Silver = 50; i.At(EItemConType.Bag, 6)!.Count = 20; });
        before = Snapshot();
        Click(WindowClass.WINDOW_GEMCOMPOSE, 2, Ruby);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void Decompose_breaks_one_item_or_a_quality_class_into_materials_and_answers_each_refusal_with_its_code()
    {
        // The armour alone: two ore for 50.
        var got = Click(WindowClass.WINDOW_DECOMPOSE, 0, 2);
        // This window's answer holds its code as a plain number, 0 for success, so the refusals
        // below cast their EComposeState before comparing.
        Assert.Equal(0, Answer<tagNS_Decomposition>(got, ServerMessage.SM_DECOMPOSITION).dwErrorCode);
        // The ore takes the place the armour left.
        Assert.Equal((6, 950L, Ore), (Count(Ore), Items.Silver, Items.At(EItemConType.Bag, 2)!.TypeId));

        string before = Snapshot();
        // With opt 0 the key is a bag place; with opt 3 or 4 it is -1 and opt names a quality
        // class. The setups build on each other: the fourth case sets a gem into the ring, and the
        // fifth clears it again so that the lack of silver is what refuses.
        foreach (var (opt, key, code, setup) in new (byte, int, EComposeState, Action<RoleItems>?)[]
        {
            (0, 0, EComposeState.E_Compose_Stuff_Formula_Not_Match, null),              // a drug is no equipment
            (0, 7, EComposeState.E_Compose_Stuff_Formula_Not_Match, null),              // an empty place
            (4, -1, EComposeState.E_Compose_Formula_Not_Exist, null),                    // no set item in the bag
            (0, 3, EComposeState.E_Compose_ItemHaveGem, i => i.At(EItemConType.Bag, 3)!.Work = "21,1,0,10,1301"),
            (0, 3, EComposeState.E_Compose_NotEnough_Money, i => { i.At(EItemConType.Bag, 3)!.Work = ""; i.Silver = 10; }),
        })
        {
            // A setup changes the bag itself, so the snapshot is taken again after it; otherwise
            // the test's own edit would look like a change made by the refusal.
            if (setup != null) { Edit(setup); before = Snapshot(); }
            got = Click(WindowClass.WINDOW_DECOMPOSE, opt, key);
            Assert.Equal((int)code, Answer<tagNS_Decomposition>(got, ServerMessage.SM_DECOMPOSITION).dwErrorCode);
            Assert.Equal(before, Snapshot());
        }
        Assert.Equal((int)EComposeState.E_Compose_NPC_Not_Exist,
            Answer<tagNS_Decomposition>(Click(WindowClass.WINDOW_DECOMPOSE, 0, 3, -1), ServerMessage.SM_DECOMPOSITION).dwErrorCode);

        // A batch of the rare class takes the ring (quality 5); the sword (quality 2) stays.
        Edit(i => i.Silver = 1000);
        got = Click(WindowClass.WINDOW_DECOMPOSE, 3, -1);
        Assert.Equal(0, Answer<tagNS_Decomposition>(got, ServerMessage.SM_DECOMPOSITION).dwErrorCode);
        // The ring gives two ore for 50 silver, so the ore goes from 6 to 8 and the silver from
        // 1000 to 950. The new ore lies in the ring's old place 3.
        Assert.Equal((8, 950L, Sword, Ore), (Count(Ore), Items.Silver, Items.At(EItemConType.Bag, 1)!.TypeId, Items.At(EItemConType.Bag, 3)!.TypeId));
    }

    [Fact]
    public void Custom_repair_mends_for_the_rows_materials_and_money_and_says_why_it_will_not()
    {
        // The repair answers with the gem removal record under its own message id, and the code in
        // that record is already an EComposeState, so no cast is needed.
        EComposeState Repair(int key) => Answer<tagNS_GemRemoval>(Click(WindowClass.WINDOW_CUSTOMREPAIR, 1, key), ServerMessage.SM_CUSTOMREPAIR).dwErrorCode;

        Assert.Equal(EComposeState.E_Compose_Consolidate_Lose, Repair(1));          // at full durability
        Assert.Equal(EComposeState.E_Compose_Formula_Not_Exist, Repair(2));         // the armour has no row
        Edit(i => { i.At(EItemConType.Bag, 1)!.Durability = 10; i.At(EItemConType.Bag, 6)!.Count = 2; });
        string before = Snapshot();
        Assert.Equal(EComposeState.E_Compose_Stuff_Not_Enough, Repair(1));         // two ore, three asked
        // Four ore now cover the three asked, which leaves 5 silver against a price of 20 as the
        // reason to refuse.
        Edit(i => { i.At(EItemConType.Bag, 6)!.Count = 4; i.Silver = 5; });
        before = Snapshot();
        Assert.Equal(EComposeState.E_Compose_NotEnough_Money, Repair(1));
        Assert.Equal(before, Snapshot());
        Edit(i => i.Silver = 100);
        Assert.Equal(EComposeState.E_Compose_Consolidate_Success, Repair(1));
        // Durability returns to the table's full 100, and the row takes three of four ore and 20
        // of 100 silver.
        Assert.Equal(((ushort)100, 1, 80L), (Items.At(EItemConType.Bag, 1)!.Durability, Count(Ore), Items.Silver));
    }

    /// <summary>
    /// The hole window does three things by opt: 0 sets a gem in, 1 takes the gems out, 2 asks the
    /// price. When setting, key is the gem's place and the clicked id is the item's place; for the
    /// other two, key is the item's place and the clicked id is the NPC.
    /// </summary>
    [Fact]
    public void A_gem_set_in_is_quoted_and_removed_back_into_the_bag_for_its_price_and_a_full_bag_refuses()
    {
        // Set one ruby into the armour (the bag's use of a gem): the item now carries it.
        Click(WindowClass.WINDOW_HOLEITEM, 0, 4, clicked: 2);
        Assert.Equal((2, "21,1,0,10,1301"), (Count(Ruby), Items.At(EItemConType.Bag, 2)!.Work));

        var quote = Answer<tagNS_GetGemRemovalInfo>(Click(WindowClass.WINDOW_HOLEITEM, 2, 2), ServerMessage.SM_REMOVEGEMINFO);
        Assert.Equal((0, 50, Ruby), (quote.dwErrCode, quote.dwMoney, Assert.Single(quote.GemIDs)));
        Assert.Equal(GemRemovalRule.NoGems,
            Answer<tagNS_GetGemRemovalInfo>(Click(WindowClass.WINDOW_HOLEITEM, 2, 1), ServerMessage.SM_REMOVEGEMINFO).dwErrCode);

        // The refusal comes although the ruby stacks are far below their limit of 20: removal
        // wants an empty place, not just room in a stack.
        FillBag();
        string before = Snapshot();
        Assert.Equal(EComposeState.E_Compose_Bag_Full,
            Answer<tagNS_GemRemoval>(Click(WindowClass.WINDOW_HOLEITEM, 1, 2), ServerMessage.SM_REMOVEGEM).dwErrorCode);
        Assert.Equal(before, Snapshot());
        // Frees a single place, the last of the bag, which is enough for the one ruby to come out.
        Edit(i => i.Take(i.At(EItemConType.Bag, 59)!));
        var got = Click(WindowClass.WINDOW_HOLEITEM, 1, 2);
        Assert.Equal(EComposeState.E_Compose_Consolidate_Success, Answer<tagNS_GemRemoval>(got, ServerMessage.SM_REMOVEGEM).dwErrorCode);
        Assert.Equal((3, "", 950L), (Count(Ruby), Items.At(EItemConType.Bag, 2)!.Work, Items.Silver));
        // The armour's message carries no affix any more.
        Assert.Contains(got, p => p.Command == (ushort)ServerMessage.SM_HAVEITEM && p.Read<tagNS_ItemAdd>().Item is { Index: 2, pAffix.Count: 0 });
    }

    [Fact]
    public void A_gem_splits_into_its_recipes_material_and_a_non_gem_does_not()
    {
        Click(WindowClass.WINDOW_GEMCOMPOSE, 1, StarRuby);
        // The star ruby's place is searched for, since composing emptied the ruby stacks and the
        // result may lie in any freed place.
        int at = Items.In(EItemConType.Bag).Single(i => i.TypeId == StarRuby).Slot;
        string before = Snapshot();
        Assert.DoesNotContain(Click(WindowClass.WINDOW_GEMSPLIT, 0, 0), p => p.Command == (ushort)ServerMessage.SM_PROMPTMESSAGE);
        Assert.Equal(before, Snapshot());
        var got = Click(WindowClass.WINDOW_GEMSPLIT, 0, at);
        // Splitting runs the recipe backwards but charges its money again: 1000 - 100 for
        // composing - 100 for splitting = 800, with all three rubies back.
        Assert.Equal((3, 0, 800L), (Count(Ruby), Count(StarRuby), Items.Silver));
        // Done, it is said what came ("received {item} x{count}").
        var said = Answer<tagNS_PromptMessage>(got, ServerMessage.SM_PROMPTMESSAGE);
        Assert.Equal((95, -1, Ruby, 3), (said.ID, said.Param1, said.Param2, said.Param3));
    }

    [Fact]
    public void Sagecraft_rerolls_the_chosen_affix_by_the_seeded_dice_and_then_only_that_one()
    {
        var area = _h.World.Areas.OfType<CraftingArea>().Single();
        Edit(i =>
        {
            // Affixes are separated by semicolons, and the fourth number of each is its value. The
            // third one, id 121, is the quench affix, which sagecraft must not touch.
            i.At(EItemConType.Bag, 2)!.Work = "5,0,0,3,0;7,0,0,4,0;121,0,0,1,0";
            i.At(EItemConType.Bag, 6)!.Count = 5;
        });
        // The rule and the test draw from equal generators, so the first Next gives both the same
        // value. The upper bound of Next is exclusive, hence the + 1. A rule that drew anything
        // else from the dice beforehand would break this match.
        area.Dice = new Random(7);
        int expected = new Random(7).Next(SagecraftRule.LowValue, SagecraftRule.HighValue + 1);
        Click(WindowClass.WINDOW_SAGECRAFT, 1, 2);
        var work = ItemWork.Parse(Items.At(EItemConType.Bag, 2)!.Work);
        // The index 1 sent as opt counts from 0, while Upgrade holds 2 for the same affix. The
        // neighbouring affix keeps its value of 3.
        Assert.Equal((2, (float)expected, 3f), (work.Upgrade, work.Affixes[1].fValue, work.Affixes[0].fValue));
        // The armour's row asks five ore at quality 5, and the fee is a sixth of its price: 90 / 6
        // = 15, leaving 985 silver.
        Assert.Equal((0, 1000L - 90 / 6), (Count(Ore), Items.Silver));

        // The five ore went with the stack: a new one of forty.
        Edit(i => i.Put(new OwnedItem { Serial = 8000, Container = EItemConType.Bag, Slot = 6, TypeId = Ore, Count = 40 }));
        string before = Snapshot();
        foreach (var (opt, key, why) in new (byte, int, string)[]
        {
            (0, 2, "another affix once one is sagecrafted"),
            (2, 2, "the quench affix"),
            (0, 1, "a sword of quality 2"),
            (0, 3, "the ring's row needs job grade 2"),
            (9, 2, "no such affix"),
        })
        {
            Click(WindowClass.WINDOW_SAGECRAFT, opt, key);
            Assert.True(before == Snapshot(), why);
        }
        // The affix chosen first may be rolled again, for another five ore: 40 - 5 = 35. This also
        // shows that the refusals above did not come from a lack of ore or silver.
        Click(WindowClass.WINDOW_SAGECRAFT, 1, 2);
        Assert.Equal(35, Count(Ore));
    }

    [Fact]
    public void The_role_is_told_the_job_grade_of_its_level()
    {
        Assert.Equal(1, _h.World.Msg.AttribValuesRecord(_h.World.Player(_role)!).JobGrade);
    }

    /// <summary>
    /// Adds a second, undamaged armour in place 7, the first one the starter kit leaves empty.
    /// Recast and quench both spend such a twin, naming the item to keep in key and the twin in
    /// param1.
    /// </summary>
    private void SecondArmour() =>
        Edit(i => i.Put(new OwnedItem { Serial = 8000, Container = EItemConType.Bag, Slot = 7, TypeId = Armour, Count = 1, Durability = 80 }));

    [Fact]
    public void The_job_grade_is_raised_for_the_next_rows_first_material_and_opens_the_recast_that_needs_it()
    {
        SecondArmour();
        string before = Snapshot();
        // The recast row needs job grade 2 and the role has grade 1, so the row counts as not
        // existing for it.
        var got = Click(WindowClass.WINDOW_RECASTITEM, 0, 2, param1: 7);
        Assert.Equal(EComposeState.E_Compose_Formula_Not_Exist, Answer<tagNS_Recast>(got, ServerMessage.SM_RECASTITEM).dwErrorCode);
        Assert.Equal(before, Snapshot());

        // The window names no NPC: a crafter beside the role serves it. Only the first material is taken.
        got = Click(WindowClass.WINDOW_JOBGRADE, 0, 0, clicked: 0);
        Assert.Equal(2, got.Last(p => p.Command == (ushort)ServerMessage.SM_ATTRIB_VALUES).Read<tagNS_AttribValues>().JobGrade);
        // The next row lists three ore and one ruby; 4 - 3 leaves one ore, and all three rubies
        // stay. That last ore is just what the recast below asks for.
        Assert.Equal((1, 3), (Count(Ore), Count(Ruby)));
        before = Snapshot();
        Click(WindowClass.WINDOW_JOBGRADE, 0, 0, clicked: 0);
        Assert.True(before == Snapshot(), "no grade above the journeyman's");
        Assert.Equal(2, _h.World.Msg.AttribValuesRecord(_h.World.Player(_role)!).JobGrade);

        // The recast: the second armour and an ore spent, the first one's affixes drawn anew.
        got = Click(WindowClass.WINDOW_RECASTITEM, 0, 2, param1: 7);
        Assert.Equal(EComposeState.E_Compose_Consolidate_Success, Answer<tagNS_Recast>(got, ServerMessage.SM_RECASTITEM).dwErrorCode);
        Assert.Equal((0, 1), (Count(Ore), Count(Armour)));
        Assert.NotEmpty(ItemWork.Parse(Items.At(EItemConType.Bag, 2)!.Work).Affixes);
    }

    [Fact]
    public void Quench_takes_a_pair_of_one_type_and_answers_each_refusal_without_a_change()
    {
        SecondArmour();
        string before = Snapshot();
        // Each pair fails for its items alone, and all four share one code. The first case guards
        // against an armour being spent as its own twin.
        foreach (var (key, second, code, why) in new (int, int, EComposeState, string)[]
        {
            (2, 2, EComposeState.E_Compose_Stuff_Formula_Not_Match, "one armour named twice"),
            (2, 1, EComposeState.E_Compose_Stuff_Formula_Not_Match, "a sword is not an armour"),
            (1, 2, EComposeState.E_Compose_Stuff_Formula_Not_Match, "types differ"),
            (2, 40, EComposeState.E_Compose_Stuff_Formula_Not_Match, "an empty place"),
        })
        {
            var got = Click(WindowClass.WINDOW_QUENCH, 0, key, param1: second);
            Assert.Equal(code, Answer<tagNS_Quench>(got, ServerMessage.SM_QUENCHEQUIP).dwErrorCode);
            Assert.True(before == Snapshot(), why);
        }
        // The twin now carries a quench affix of its own. This request must not spend it: the next
        // edit still expects an item in place 7, and the ore counted at the end allows for a
        // single quench.
        Edit(i => i.At(EItemConType.Bag, 7)!.Work = "121,0,2,0,0");
        Click(WindowClass.WINDOW_QUENCH, 0, 2, param1: 7);
        Edit(i => { i.At(EItemConType.Bag, 7)!.Work = ""; i.Silver = 50; });
        before = Snapshot();
        Assert.Equal(EComposeState.E_Compose_NotEnough_Money,
            Answer<tagNS_Quench>(Click(WindowClass.WINDOW_QUENCH, 0, 2, param1: 7), ServerMessage.SM_QUENCHEQUIP).dwErrorCode);
        Assert.Equal(before, Snapshot());
        Edit(i => i.Silver = 1000);

        // Whatever the dice say, the second armour, two ore and 100 are spent; the affix follows the outcome.
        var code2 = Answer<tagNS_Quench>(Click(WindowClass.WINDOW_QUENCH, 0, 2, param1: 7), ServerMessage.SM_QUENCHEQUIP).dwErrorCode;
        Assert.Equal((1, 2, 900L), (Count(Armour), Count(Ore), Items.Silver));
        var quench = ItemWork.Parse(Items.At(EItemConType.Bag, 2)!.Work).Affixes.SingleOrDefault(a => a.dwID == QuenchRule.QuenchAffix);
        // A success leaves the quench affix at group 2 and a perfect result at group 3. On any
        // other code the armour must carry no such affix, which both sides express as -1.
        // SingleOrDefault would throw if a second one had been added.
        Assert.Equal(code2 switch { EComposeState.E_Compose_Consolidate_Success => 2, EComposeState.E_Compose_Consolidate_Perfect => 3, _ => -1 },
            quench?.Group ?? -1);
    }

    [Fact]
    public void Material_compose_and_the_transfer_take_their_rows_materials_and_money()
    {
        Click(WindowClass.WINDOW_MATERIALCOMPOSE, 2, 1);
        // Here opt is the count and key the row: twice the row takes 2 x 2 ore and 2 x 10 silver
        // and adds two rubies to the three in the bag.
        Assert.Equal((0, 5, 980L), (Count(Ore), Count(Ruby), Items.Silver));
        string before = Snapshot();
        // The ore is used up, so even one more is refused; the request after it names a row that
        // does not exist.
        Click(WindowClass.WINDOW_MATERIALCOMPOSE, 1, 1);
        Click(WindowClass.WINDOW_MATERIALCOMPOSE, 1, 9);
        Assert.Equal(before, Snapshot());

        // The copper ring becomes the row's type for a ruby and 100, keeping its place and work.
        Edit(i => i.At(EItemConType.Bag, 3)!.Work = "5,0,0,3,0");
        var got = Click(WindowClass.WINDOW_TRANSEQUIP, 0, 3);
        Assert.Equal((int)EComposeState.E_Compose_Consolidate_Success, Answer<tagNS_TransEquip>(got, ServerMessage.SM_TRANSEQUIP).dwErrorCode);
        // The item in place 3 changes its type while its work string stays, so affixes survive the
        // transfer. The price is one of five rubies and 980 - 100 = 880 silver.
        Assert.Equal((Armour, "5,0,0,3,0", 4, 880L), (Items.At(EItemConType.Bag, 3)!.TypeId, Items.At(EItemConType.Bag, 3)!.Work, Count(Ruby), Items.Silver));
        got = Click(WindowClass.WINDOW_TRANSEQUIP, 0, 1);
        Assert.Equal((int)EComposeState.E_Compose_Formula_Not_Exist, Answer<tagNS_TransEquip>(got, ServerMessage.SM_TRANSEQUIP).dwErrorCode);
    }

}
