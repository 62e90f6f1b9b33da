using System.Numerics;
using Client.Currency;
using Client.Frames;
using Client.ItemCompose;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.Tests.MainRoad;
using DevServer.World.Items;
using Engine.UI;

namespace Client.Tests.InWorld;

/// <summary>
/// The smith's equipment work against the development server's sample realm, each window opened from
/// the smith's dialogue: a success with its item and money changes, and the refusals with their texts
/// and sounds, the client's own and the server's.
/// </summary>
public sealed class CraftingInWorldTests : InWorldTest
{
    private const int Sword = 1101, Armour = 1102, Ring = 1201, JadeRing = 1202, Ruby = 1301, StarRuby = 1303, Ore = 1701;
    private static readonly Vector3 BySmith = new(34, 0, 26), Away = new(32, 0, 10);
    private readonly List<string> _center = [];

    private static long Money => CurrencyMgr.Instance.BaseMoney;
    private static LocalPlayer Me => RoleMgr.Instance.LocalPlayer!;

    private void Enter()
    {
        EnterWithServices(_center);
        StandAt(BySmith);
    }

    private T Open<T>(string row, GameFrameType type) where T : CraftFrame
    {
        var npc = Npc(10002);
        Talk(10002, row);
        var frame = Assert.IsType<T>(_h.Frame<T>(type));
        Assert.True(frame.IsVisible());
        Assert.Equal(npc.ID, frame.m_NPCId);
        return frame;
    }

    private static int SlotOf(int type) => Bag.GetItemPosition(type);

    private string Said()
    {
        var last = _center.LastOrDefault() ?? "";
        _center.Clear();
        return last;
    }

    /// <summary>The text of the notice box of that kind, which is then closed.</summary>
    private static string Box(GameMsgFrameType kind)
    {
        Assert.True(GameFrameMgr.Instance.GetObj(kind), "a box of kind " + kind);
        var box = MainRoadHarness.Mgr.MessageBoxes.Last(b => b.FrameType == kind);
        var text = box.WindowObject!.Transform.FindDeep("commonWords_Label")!.GameObject.GetComponent<UILabel>()!.Text;
        GameFrameMgr.Instance.KillObj(kind);
        return text;
    }

    /// <summary>
    /// Changes the role's items on the server and sends the client the changed places and its money:
    /// frames run until the world has made the change, and one more, whose pump hands the client
    /// what that tick sent (the held world steps in each frame after the pump, and its in-memory
    /// link hands the tick's records over before the step returns).
    /// </summary>
    private void OnServer(Action<RoleItems> change, params int[] slots)
    {
        int role = Me.ID;
        bool made = false;
        _world.World.Call(w =>
        {
            var items = w.Items.Of(role);
            change(items);
            foreach (var s in slots) w.Send(w.Player(role)!, w.Items.PlaceRecord(items, EItemConType.Bag, s));
            w.SendBaseAttrib(w.Player(role)!);
            made = true;
        });
        _h.Until(() => made, "the change made on the server");
        _h.Host.RunFrame();
    }

    private void Give(int type, int count)
    {
        int role = Me.ID, before = Bag.GetCount(type);
        _world.World.Call(w => { foreach (var r in w.Items.Grant(role, "test", [(type, count)], [])!) w.Send(w.Player(role)!, r); });
        _h.Until(() => Bag.GetCount(type) >= before + count, $"{count} of {type} given");
    }

    [Fact]
    public void At_the_smith_a_gem_is_made_from_three_split_back_and_an_item_decomposed_with_each_refusal_said()
    {
        Enter();
        var compose = Open<GemComposeFrame>("Make gems.", GameFrameType.GemComposeFrame);
        // The tree lists the recipes by group.
        Assert.NotNull(compose.Tree!.GetItem(StarRuby));
        compose.OkButton!.OnClick();
        Assert.Equal("Choose the gem to make first.", Box(GameMsgFrameType.GemCompose));
        // The ruby needs ten ore and the bag has none: the slider cannot leave its minimum, OK says so.
        compose.Select(Ruby);
        Assert.Equal((0, 1, "200"), (compose.CountSlider!.IntMaxValue, compose.Count, compose.CostLabel!.Text));
        compose.OkButton.OnClick();
        Assert.Equal("You do not have enough Iron Ore.", Box(GameMsgFrameType.GemCompose));
        // Three rubies make one star ruby for 100.
        compose.Select(StarRuby);
        Assert.Equal((1, "100"), (compose.Count, compose.CostLabel.Text));
        compose.OkButton.OnClick();
        Assert.False(compose.OkButton.IsEnabled);
        _h.Until(() => Bag.GetCount(StarRuby) == 1 && Bag.GetCount(Ruby) == 0 && Money == 900, "a star ruby made from three rubies");
        Assert.Equal(CraftFrame.WorkSound, compose.LastSound);
        Assert.True(compose.OkButton.IsEnabled);
        OnServer(i => i.Silver = 50);
        _h.Until(() => Money == 50, "the silver down to 50");
        compose.OkButton.OnClick();
        Assert.Equal("You do not have enough silver for that.", Box(GameMsgFrameType.GemCompose));
        OnServer(i => i.Silver = 900);

        // The star ruby splits back into its three rubies; a drug is no gem.
        var split = Open<GemSplitFrame>("Split a gem.", GameFrameType.GemSplitFrame);
        Assert.Null(_h.Frame<GemComposeFrame>(GameFrameType.GemComposeFrame));
        ClickBag(0);
        Assert.Equal("That item cannot be decomposed.", Said());
        ClickBag(SlotOf(StarRuby));
        Assert.Equal(("100", Ruby), (split.CostLabel!.Text, split.m_Gems[0]));
        Assert.True(split.ResultCells.All(c => c!.GameObject.ActiveSelf));
        split.OkButton!.OnClick();
        ClickBag(0);
        Assert.Equal("Wait until the work in hand is done.", Said());
        _h.Until(() => Bag.GetCount(Ruby) == 3 && Bag.GetCount(StarRuby) == 0 && Money == 800, "the star ruby split");

        // The armour breaks into two ore for 50, with the success's text and sound.
        var decompose = Open<DecomposeFrame>("Break an item down.", GameFrameType.DecomposeFrame);
        Assert.False(decompose.m_BoWalkState);
        ClickBag(0);
        Assert.Equal("That item cannot be decomposed.", Said());
        ClickBag(2);
        Assert.Equal(("50", Ore, 2), (decompose.CostLabel!.Text, decompose.m_Mats[0], decompose.m_MatCount[0]));
        decompose.OkButton!.OnClick();
        _h.Until(() => _center.Count > 0, "the decompose answer");
        Assert.Equal("Decomposed.", Said());
        Assert.Equal(CraftFrame.SuccessSound, decompose.LastSound);
        _h.Until(() => Bag.GetCount(Ore) == 2 && Bag.GetCount(Armour) == 0 && Money == 750, "the armour decomposed");
        // The server refuses the sword (it carries a gem the client was not told of): the failure is said.
        _h.FramesUntilTick(Client.Common.Tools.RunTicks + 1100);
        OnServer(i => i.At(EItemConType.Bag, 1)!.Work = "21,1,0,10,1301");
        ClickBag(1);
        decompose.OkButton.OnClick();
        _h.Until(() => _center.Count > 0, "the decompose refusal");
        Assert.Equal("Take the gems out before you decompose it.", Said());
        Assert.Equal(CraftFrame.FailureSound, decompose.LastSound);
        Assert.Equal(1, Bag.GetCount(Sword));

        // Walking away closes the window within a second.
        int id = Me.ID;
        _world.World.Call(w => w.Map(1)!.Move(w.Player(id)!, Away));
        Me.SetPos(Away, true);
        _h.FramesUntilTick(Client.Common.Tools.RunTicks + 1100);
        Assert.Null(_h.Frame<DecomposeFrame>(GameFrameType.DecomposeFrame));
    }

    [Fact]
    public void At_the_smith_an_item_is_mended_with_materials_its_gem_taken_out_and_an_affix_sagecrafted()
    {
        Enter();
        var repair = Open<CustomRepairFrame>("Mend an item with materials.", GameFrameType.CustomRepairFrame);
        ClickBag(0);
        Assert.Equal("That item cannot be repaired here.", Said());
        repair.OkButton!.OnClick();
        Assert.Equal("Put the item to repair in first.", Box(GameMsgFrameType.Repair));
        // The sword at full durability: the server says nothing was repaired.
        ClickBag(1);
        Assert.Equal(("20", Ore), (repair.CostLabel!.Text, repair.m_Mats[0]));
        repair.OkButton.OnClick();
        Assert.Equal("You lack the materials for that repair.", Said());
        Assert.Equal(CraftFrame.MissingColor, repair.MaterialCells[0]!.TextColor);
        Give(Ore, 2);
        repair.OkButton.OnClick();
        _h.Until(() => _center.Count > 0, "the repair refusal");
        Assert.Equal(("Nothing was repaired.", CraftFrame.FailureSound), (Said(), repair.LastSound));
        OnServer(i => i.At(EItemConType.Bag, 1)!.Durability = 5, 1);
        ClickBag(1);
        repair.OkButton.OnClick();
        _h.Until(() => Bag.GetValue(1)!.Durability == 100 && Money == 980 && Bag.GetCount(Ore) == 1, "the sword mended for an ore and 20");
        Assert.Equal(("Repaired.", CraftFrame.SuccessSound), (Said(), repair.LastSound));

        // A ruby set into the armour (as the bag's use of a gem sends it), then quoted and taken out.
        SocketInstance.Instance.SendSerialize(new tagNC_DBLClick { Window = WindowClass.WINDOW_HOLEITEM, Key = 4, ClickedId = 2 });
        _h.Until(() => Bag.GetValue(2)!.BoHaveGem() && Bag.GetCount(Ruby) == 2, "a ruby set into the armour");
        var removal = Open<GemRemovalFrame>("Take gems out.", GameFrameType.GemRemovalFrame);
        ClickBag(1);
        Assert.Equal("Only equipment with a gem set in it.", Said());
        ClickBag(2);
        _h.Until(() => removal.m_Gems[0] == Ruby, "the quote");
        Assert.Equal("50", removal.CostLabel!.Text);
        removal.OkButton!.OnClick();
        _h.Until(() => Bag.GetCount(Ruby) == 3 && !Bag.GetValue(2)!.BoHaveGem() && Money == 930, "the ruby taken out for 50");
        Assert.Equal(("The gems are out.", CraftFrame.SuccessSound), (Said(), removal.LastSound));

        // The armour with two affixes: both offered; the re-roll asks first and needs five ore.
        OnServer(i => i.At(EItemConType.Bag, 2)!.Work = "5,0,0,3,0;7,0,0,4,0;121,0,0,1,0", 2);
        var sage = Open<ItemSagecraftFrame>("Sagecraft an item.", GameFrameType.ItemSagecraftFrame);
        Assert.Equal("Apprentice", sage.TechLabel!.Text);
        ClickBag(1);
        Assert.Equal("Only rare equipment or better can be sagecrafted.", Said());
        ClickBag(2);
        Assert.Equal([true, true, false, false, false, false], sage.AffixChoices.Select(c => c!.GameObject.ActiveSelf));
        Assert.Equal("15", sage.CostLabel!.Text);
        sage.AffixChoices[1]!.Value = true;
        sage.OkButton!.OnClick();
        Assert.True(GameFrameMgr.Instance.GetObj(GameMsgFrameType.ItemSagecraft));
        TGameMessage.Broadcast(GameEventType.MBCB_OnSagecraftTip, new tagMsgBoxEvent { eResult = MsgBoxFlag.OK });
        Assert.Equal("You lack the materials for that.", Said());
        Give(Ore, 5);
        TGameMessage.Broadcast(GameEventType.MBCB_OnSagecraftTip, new tagMsgBoxEvent { eResult = MsgBoxFlag.OK });
        _h.Until(() => Bag.GetValue(2)!.Upgrade == 2, "the second affix sagecrafted");
        Assert.Equal((Money, Bag.GetCount(Ore)), (915L, 1));
        // Now only that affix is offered, chosen already, with no question.
        Assert.Equal([true, false, false, false, false, false], sage.AffixChoices.Select(c => c!.GameObject.ActiveSelf));
        Assert.Equal((1, false), (sage.m_Index, sage.m_bTipBox));
    }

    [Fact]
    public void Decompose_serves_at_its_npc_unless_opened_to_walk_and_a_batch_takes_its_quality_class_whole()
    {
        Enter();
        int smith = RoleMgr.Instance.m_roleMap.Values.OfType<NPC>().Single(n => n.TypeID == 10002).ID;
        DecomposeFrame Raise(int kind)
        {
            TGameMessage.Broadcast(GameEventType.ComposeEvent,
                new tagNPCcomposeEvent { typeID = Client.Message.EFunctionNPCType.DeCompose, globalID = smith, kind = kind });
            _h.Host.RunFrame();
            _h.Host.RunFrame();
            return _h.Frame<DecomposeFrame>(GameFrameType.DecomposeFrame)!;
        }
        // The dialogue leaves the kind unset (-1): the window serves at the smith.
        Assert.False(Raise(-1).m_BoWalkState);
        // Kind 1 (the server's walk message) watches where it was opened: the smith may be far.
        var walk = Raise(1);
        Assert.Equal((true, BySmith), (walk.m_BoWalkState, walk.m_OpenPosition));

        // The rare class takes the armour and the ring (both of quality 5), the bag warned of both.
        var warned = new List<byte>();
        TGameMessage.AddListener<tagUpdateWarning>(GameEventType.ItemEvent_Warning, e => warned.AddRange(e.list));
        var batch = Raise(-1);
        batch.m_PreClassID = 3;
        TGameMessage.Broadcast(GameEventType.MBCB_Decompose, new tagMsgBoxEvent { eResult = MsgBoxFlag.OK });
        Assert.Equal([(byte)2, (byte)3], warned);
        Assert.Equal(("100", true), (batch.CostLabel!.Text, batch.OkButton!.IsEnabled));
        batch.OkButton.OnClick();
        _h.Until(() => Bag.GetCount(Ore) == 4 && Bag.GetCount(Armour) == 0 && Money == 900, "the armour and the ring decomposed");
        Assert.Equal("Decomposed.", Said());
        // A class with nothing in it costs nothing and leaves OK off.
        _h.FramesUntilTick(Client.Common.Tools.RunTicks + 1100);
        batch.m_PreClassID = 4;
        TGameMessage.Broadcast(GameEventType.MBCB_Decompose, new tagMsgBoxEvent { eResult = MsgBoxFlag.OK });
        Assert.Equal(("0", false), (batch.CostLabel.Text, batch.OkButton.IsEnabled));

        // Walked more than 12.25 from where a walk window opened, it closes.
        Raise(1);
        int id = Me.ID;
        _world.World.Call(w => w.Map(1)!.Move(w.Player(id)!, Away));
        Me.SetPos(Away, true);
        _h.FramesUntilTick(Client.Common.Tools.RunTicks + 1100);
        Assert.Null(_h.Frame<DecomposeFrame>(GameFrameType.DecomposeFrame));
    }

    /// <summary>Dice that always roll the same: the first of a range, or the value given below a bound.</summary>
    private sealed class FixedDice(int roll) : Random
    {
        public override int Next(int maxValue) => Math.Min(roll, maxValue - 1);
        public override int Next(int minValue, int maxValue) => minValue;
        public override int Next() => 0;
    }

    private void Roll(int roll) => _world.World.Call(w => w.Areas.OfType<DevServer.World.Crafting.CraftingArea>().Single().Dice = new FixedDice(roll));

    /// <summary>The bag place of an armour other than the starter kit's (at place 2).</summary>
    private static int SecondArmour() => Enumerable.Range(3, 60).First(s => Bag.GetValue(s)?.TypeID == Armour);

    /// <summary>Waits for the next screen-centre text and returns it.</summary>
    private string Answer(string what)
    {
        _h.Until(() => _center.Count > 0, what);
        return Said();
    }

    [Fact]
    public void At_the_smith_materials_are_made_the_job_grade_raised_and_an_item_recast()
    {
        Enter();
        var make = Open<MatComposeFrame>("Make materials.", GameFrameType.MatComposeFrame);
        Assert.NotNull(make.Tree!.GetItem(1));
        make.OkButton!.OnClick();
        Assert.Equal("Choose what to make first.", Box(GameMsgFrameType.MatCompose));
        // A ruby takes ten ore and the bag has none: the slider's most is 0, OK counts one and says so.
        make.Select(1);
        Assert.Equal((0, 0, "0", 10), (make.CountSlider!.IntMaxValue, make.Count, make.CostLabel!.Text, make.MaterialCell!.Number));
        make.OkButton.OnClick();
        Assert.Equal("You do not have enough Iron Ore.", Box(GameMsgFrameType.MatCompose));
        Give(Ore, 25);
        make.Select(1);
        Assert.Equal((2, "100"), (make.Count, make.CostLabel.Text));
        make.OkButton.OnClick();
        Assert.False(make.OkButton.IsEnabled);
        _h.Until(() => Bag.GetCount(Ruby) == 5 && Bag.GetCount(Ore) == 5 && Money == 900, "two rubies made from twenty ore for 100");
        Assert.Equal(CraftFrame.WorkSound, make.LastSound);
        // The money test compares the stored cost (still 100 for two) with the silver.
        OnServer(i => i.Silver = 50);
        _h.Until(() => Money == 50, "the silver down to 50");
        Assert.Equal(100L, make.m_nGoldCost);
        make.OkButton.OnClick();
        Assert.Equal("You do not have enough silver for that.", Box(GameMsgFrameType.MatCompose));
        OnServer(i => i.Silver = 900);

        // Apprentice to journeyman for ten ore; the window closes on the request.
        var grade = Open<JobGradeFrame>("Raise my job grade.", GameFrameType.JobGradeFrame);
        Assert.Null(_h.Frame<MatComposeFrame>(GameFrameType.MatComposeFrame));
        Assert.Equal(
            ("Apprentice", "Journeyman", "10", true),
            (grade.CurrentGrade!.Text, grade.NextGrade!.Text, grade.ItemCount!.Text, grade.StartButton!.IsEnabled));
        grade.StartButton.OnClick();
        Assert.Equal("You do not have enough Iron Ore.", Box(GameMsgFrameType.JobGrade));
        Give(Ore, 10);
        grade.StartButton.OnClick();
        _h.Host.RunFrame();
        Assert.Null(_h.Frame<JobGradeFrame>(GameFrameType.JobGradeFrame));
        _h.Until(() => Me.Job_Grade == 2 && Bag.GetCount(Ore) == 5, "the job grade raised for ten ore");
        grade = Open<JobGradeFrame>("Raise my job grade.", GameFrameType.JobGradeFrame);
        Assert.Equal(
            ("Journeyman", "Journeyman", false, false),
            (grade.CurrentGrade!.Text, grade.NextGrade!.Text, grade.StartButton!.IsEnabled, grade.Bottom!.ActiveSelf));

        // Recasting the armour (its row needs the journeyman grade) consumes a second armour and two ore.
        Give(Armour, 1);
        int second = SecondArmour();
        var recast = Open<RecastFrame>("Recast an item.", GameFrameType.RecastFrame);
        ClickBag(0);
        Assert.Equal("That item cannot be recast.", Said());
        ClickBag(1);
        Assert.Equal("Only rare equipment or better can be recast.", Said());
        recast.OkButton!.OnClick();
        Assert.Equal("Put in the item to recast and a second of its kind first.", Box(GameMsgFrameType.Recast));
        ClickBag(2);
        ClickBag(second);
        Assert.Equal(
            ((short)2, (short)second, Ore, 2, "0"),
            (recast.m_SrcItemPos1, recast.m_SrcItemPos2, recast.m_Mats[0], recast.m_MatCount[0], recast.CostLabel!.Text));
        Assert.Equal(("Leather Armour", "Leather Armour"), (recast.Title1!.Text, recast.Title2!.Text));
        OnServer(i => { foreach (var o in i.In(EItemConType.Bag).Where(o => o.TypeId == Ore).ToList()) i.Take(o); }, Bag.GetItemPosition(Ore));
        _h.Until(() => Bag.GetCount(Ore) == 0, "the ore gone");
        recast.OkButton.OnClick();
        Assert.Equal(("The recast failed.", CraftFrame.FailureSound), (Answer("the recast refusal"), recast.LastSound));
        Assert.Equal((short)2, recast.m_SrcItemPos1);
        Give(Ore, 2);
        recast.OkButton.OnClick();
        Assert.Equal(("Recast.", CraftFrame.SuccessSound), (Answer("the recast"), recast.LastSound));
        _h.Until(() => Bag.GetCount(Armour) == 1 && Bag.GetCount(Ore) == 0 && Bag.GetValue(2)!.AffixCount > 0, "the armour recast");
        Assert.Equal((-1, true), (recast.m_SrcItemPos1, recast.Marks[0]!.GameObject.ActiveSelf));
        // An item with a gem is refused in either slot.
        OnServer(i => i.At(EItemConType.Bag, 2)!.Work = "21,1,0,10,1301", 2);
        ClickBag(2);
        Assert.Equal("Take the gems out before you recast that item.", Said());
    }

    [Fact]
    public void At_the_smith_a_ring_is_transferred_and_an_armour_quenched_with_each_outcome_said()
    {
        Enter();
        var trans = Open<TransEquipFrame>("Transfer a ring.", GameFrameType.TransEquipFrame);
        Assert.Equal("Ring Transfer", trans.Caption!.Text);
        ClickBag(1);
        Assert.Equal("That item cannot be transferred here.", Said());
        ClickBag(3);
        Assert.Equal(("500", Ruby, true), (trans.CostLabel!.Text, trans.m_Gems[0], trans.StartButton!.IsEnabled));
        // Too little silver: the refusal sounds and says so (it used to sound like a success).
        OnServer(i => i.Silver = 100);
        trans.StartButton.OnClick();
        Assert.Equal(("You do not have enough silver for the transfer.", CraftFrame.FailureSound), (Answer("the transfer refusal"), trans.LastSound));
        Assert.Equal(Ring, Bag.GetValue(3)!.TypeID);
        OnServer(i => i.Silver = 1000);
        _h.FramesUntilTick(Client.Common.Tools.RunTicks + 1100);
        Assert.Equal(-1, trans.m_dwItemPos);
        ClickBag(3);
        trans.StartButton.OnClick();
        Assert.Equal(("Transferred.", CraftFrame.SuccessSound), (Answer("the transfer"), trans.LastSound));
        _h.Until(() => Bag.GetValue(3)?.TypeID == JadeRing && Bag.GetCount(Ruby) == 2 && Money == 500, "the copper ring become a jade ring for a ruby and 500");

        // Quench: two armours; a sword is too plain, the same armour twice quotes nothing.
        Give(Armour, 1);
        int second = SecondArmour();
        var quench = Open<QuenchFrame>("Quench an item.", GameFrameType.QuenchFrame);
        ClickBag(0);
        Assert.Equal("That item cannot be quenched.", Said());
        ClickBag(1);
        Assert.Equal("Only rare equipment or better can be quenched.", Said());
        ClickBag(2);
        Assert.Equal(("200", Ore, 6, Ruby, 1), (quench.CostLabel!.Text, quench.m_Mats[0], quench.m_MatCount[0], quench.m_Mats[1], quench.m_MatCount[1]));
        ClickBag(2);
        Assert.Equal(("0", (short)-1), (quench.CostLabel.Text, quench.m_SrcItemPos2));
        ClickBag(second);
        Assert.Equal((short)second, quench.m_SrcItemPos2);
        // No ore: the server refuses, the slots stay.
        quench.OkButton!.OnClick();
        Assert.Equal(("You lack the materials for that quench.", CraftFrame.FailureSound), (Answer("the quench refusal"), quench.LastSound));
        Assert.Equal((short)second, quench.m_SrcItemPos2);
        Give(Ore, 6);
        Roll(50);
        quench.OkButton.OnClick();
        Assert.Equal(("The quench took.", CraftFrame.SuccessSound), (Answer("the quench"), quench.LastSound));
        _h.Until(() => Bag.GetCount(Armour) == 1 && Bag.GetCount(Ore) == 0 && Bag.GetCount(Ruby) == 1 && Money == 300, "the armour quenched");
        Assert.True(quench.Marks[QuenchFrame.MarkSuccess]!.GameObject.ActiveSelf);
        // The armour is back in the first slot, asking for the next level's materials.
        Assert.Equal(
            ((short)2, (short)-1, "300", 9, "Quenched Leather Armour"),
            (quench.m_SrcItemPos1, quench.m_SrcItemPos2, quench.CostLabel.Text, quench.m_MatCount[0], quench.Title1!.Text));
        _h.FramesUntilTick(Client.Common.Tools.RunTicks + PairWorkFrame.ResultShownMs + 100);
        Assert.False(quench.Marks[QuenchFrame.MarkSuccess]!.GameObject.ActiveSelf);

        // A quenched armour may not be consumed; a plain one is, and this time the quench fails.
        Give(Armour, 1);
        second = SecondArmour();
        OnServer(i => i.At(EItemConType.Bag, second)!.Work = "121,0,2,0,0", second);
        ClickBag(second);
        Assert.Equal("A quenched item cannot be consumed by a quench.", Said());
        OnServer(i => i.At(EItemConType.Bag, second)!.Work = "", second);
        _h.Until(() => !Bag.GetValue(second)!.BoQuench(), "the second armour plain again");
        ClickBag(second);
        Give(Ore, 9);
        Give(Ruby, 2);
        Roll(99);
        quench.OkButton.OnClick();
        Assert.Equal(("The quench failed.", CraftFrame.FailureSound), (Answer("the failed quench"), quench.LastSound));
        _h.Until(() => Bag.GetCount(Armour) == 1 && Bag.GetCount(Ore) == 0 && Money == 0, "the second armour and the materials spent");
        Assert.True(quench.Marks[QuenchFrame.MarkFailed]!.GameObject.ActiveSelf);
        Assert.Equal(3, QuenchFrame.NextLevel(Bag.GetValue(2)!));
    }

}
