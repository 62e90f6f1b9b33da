/*
 * Fills tooltips from loaded content and compares the text, colours and visible rows with fixed
 * strings. The constructor enters a fresh test state, loads the UI styles and the registered
 * tables, then starts the script manager; Dispose undoes the scripts and the harness after each
 * test case. Tests either ask TooltipCreator for a string, or have it fill a card that they read
 * back from the TooltipFrame. Filling and showing are separate steps: SetItemTips writes the rows,
 * and TooltipFrame.ShowTipItem then ties the window to a source widget. Changing the content
 * behind a sample id therefore changes the strings expected here.
 */
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Magic;
using Client.Roles;
using Client.Script;
using Client.Skill;
using Client.Tests.ContentLint;
using Client.Tests.GameFrame;
using Client.Tooltip;
using Engine.Inputs;
using Engine.UI;

namespace Client.Tests.Tooltip;

/// <summary>
/// The tooltip window on the shipped content: the sample items, skills, buffs and prices filled by
/// their tip scripts, the compare card, and an action button's "OnTips" reaching the widget.
/// </summary>
public sealed class TooltipTests : IClassFixture<BuiltDataFolder>, IDisposable
{
    private readonly FrameHarness _h;

    public TooltipTests(BuiltDataFolder data)
    {
        // A first Enter resets the client context, so it has to come before the tables and scripts
        // are loaded into that context.
        TestState.Enter();
        data.Data.Use();
        _h = new FrameHarness();
        // The styles are read from the repository's content folder, not from the built data
        // folder, so RepoRoot has to resolve from wherever the tests run.
        UIStyle.LoadXml(File.ReadAllText(Path.Combine(FrameHarness.RepoRoot(), "content", "ui", "styles.xml")));
        foreach (var t in TableRegistry.Tables) t.Load();
        GameScriptMgr.Instance.Initialize();
    }

    public void Dispose()
    {
        // Teardown runs in the reverse order of the constructor: scripts first, then the harness
        // they were started on.
        GameScriptMgr.Instance.Destroy();
        _h.Dispose();
    }

    /// <summary>
    /// Each item gets the same damage, durability and armour whatever its type, so the card shows
    /// which of them the script picks: the sword prints "Damage 10-20" and no armour, the ring
    /// prints "Armour 7" and no damage.
    /// </summary>
    private static UserItem Item(int type, int count = 1, byte level = 1, EItemQuality q = EItemQuality.Normal) =>
        new(new UserItemData { TypeID = type, Count = count, Level = level, Quality = q, DamageLow = 10, DamageHigh = 20, Durability = 80, Armor = 7 });

    /// <summary>
    /// The type id doubles as the serial, which keeps the two rings apart as long as no test wears
    /// two of one type. The index is the equipment position the ring sits in.
    /// </summary>
    private static UserItem Worn(int type, EEquipPos pos) =>
        new(new UserItemData { Serial = type, TypeID = type, Count = 1, Index = (byte)pos });

    /// <summary>
    /// A missing label and a switched-off one read the same. ActiveSelf ignores inactive parents,
    /// so a card can be read after filling without being shown first.
    /// </summary>
    private static string Row(UILabel? l) => l is { } x && x.GameObject.ActiveSelf ? x.Text : "<hidden>";

    /// <summary>
    /// The order here is the order of the expected arrays below; moving an entry means reordering
    /// them all. Title and icon are read without a visibility check, so they must exist on the
    /// card.
    /// </summary>
    private static string[] Card(TipCard c) =>
        [
            c.Title!.Text, c.NormalIcon!.SpriteName ?? "", Row(c.Head), Row(c.Head2), Row(c.Head3), Row(c.Middle), Row(c.Bottom), Row(c.Wear),
            Row(c.Money), Row(c.Dura),
        ];

    /// <summary>
    /// Columns are type id, count, level, quality number and the ten strings in Card's order. The
    /// potion's count of 5 adds "x5" to its quality row. For the ring nothing is worn, so both set
    /// pieces are printed in the same grey.
    /// </summary>
    public static TheoryData<int, int, byte, int, string[]> OwnedItems => new()
    {
        {
            1101, 1, 5, 2,
            [
                "Iron Sword", "item_sword", "Common", "Level 5", "Damage 10-20", "A plain iron blade.", "<hidden>", "Worn on: Right hand",
                "Price 240[#silver]", "Durability 80/100",
            ]
        },
        {
            1001, 5, 1, 1,
            ["Healing Potion", "item_potion", "Poor  x5", "Level 1", "<hidden>", "Restores 100 life.", "<hidden>", "<hidden>", "Price 100[#silver]", "<hidden>"]
        },
        {
            1201, 1, 8, 5,
            [
                "Copper Ring", "item_ring_copper", "Rare", "Level 8", "Armour 7",
                "Part of the Twin Rings.\n[ffe040]Twin Rings[-]\n[808080]Copper Ring[-]\n[808080]Jade Ring[-]\n2 pieces: +10 armour",
                "<hidden>", "Worn on: Finger", "Price 400[#silver]", "Durability 80/0",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(OwnedItems))]
    public void An_owned_item_card_is_filled_by_its_script(int type, int count, byte level, int quality, string[] expected)
    {
        var item = Item(type, count, level, (EItemQuality)quality);
        TooltipCreator.Instance.SetItemTips(item, false);
        var frame = Assert.IsType<TooltipFrame>(FrameHarness.Mgr.GetFrame(GameFrameType.TooltipFrame));
        Assert.Equal(expected, Card(frame.Item));
        // Quality 5 expects a yellow title, 1 a grey one and the rest white, so a new row with
        // another coloured quality needs a branch here.
        Assert.Equal(Tools.ParseColor(quality == 5 ? 0xffe040 : quality == 1 ? 0xb0b0b0 : 0xffffff), frame.Item.Title!.Color);
        // A fill that logs a warning fails the test even when the card's text matches.
        Assert.Empty(_h.Warnings);
    }

    [Fact]
    public void An_item_no_shop_prices_shows_no_price_on_its_cards()
    {
        // The festival robe is a mall good: the item table gives it no silver price.
        TooltipCreator.Instance.SetItemTips(Item(1150), false);
        var frame = Assert.IsType<TooltipFrame>(FrameHarness.Mgr.GetFrame(GameFrameType.TooltipFrame));
        Assert.Equal("<hidden>", Row(frame.Item.Money));
        // The goods path fills the same card object as the owned-item path, so the frame fetched
        // above can be read again.
        TooltipCreator.Instance.SetGoodsItemTips(1150, 0, 0);
        Assert.Equal("<hidden>", Row(frame.Item.Money));
        Assert.Empty(_h.Warnings);
    }

    [Fact]
    public void Text_tips_come_from_their_scripts()
    {
        var skills = SkillMgr.Instance;
        // Only skill 1 is put among the player's skills. Its level of 250 prints as "2.50", in
        // hundredths. Skill 2 then has no tip as an owned skill but still has a goods tip, marked
        // "Not learned", while the unknown id 999 gives an empty string.
        skills.m_skillMap[1] = new tagSkillData(1) { TypeID = 1, Level = 250, pProto = SkillProtoData.Instance.FindSkillProto(1) };
        var creator = TooltipCreator.Instance;
        Assert.Equal("[ffe040]Cleave[-]  Level 2.50\nSpirit 10\nCooldown 5.0 s\nA wide cut.", creator.GetMagicTips(1));
        Assert.Equal("", creator.GetMagicTips(2));
        Assert.Equal("[ffe040]Cleave[-]\n[60d060]Learned[-]\nA wide cut.", creator.GetGoodsMagicTips(1));
        Assert.Equal("[ffe040]Arrow Shot[-]\n[808080]Not learned[-]\nA shot from afar.", creator.GetGoodsMagicTips(2));
        Assert.Equal("", creator.GetGoodsMagicTips(999));
        var buff = new TagRoleBuff { BuffTypeID = 1, PersistTimeLeft = 10000, StartTime = Tools.RunTicks, WarpCount = 2 };
        Assert.Equal("[ffe040]Iron Skin x2[-]\nArmour +20.\n10 s left", creator.GetBuffTips(buff));
        Assert.Equal("", creator.GetBuffTips(null));
        // 10000 ms less 1500 ms elapsed leaves 8.5 s, reported as 9, so the started second is not
        // cut off.
        Assert.Equal(9, ToolTipImpl.GetBuffRemainTime(new TagRoleBuff { PersistTimeLeft = 10000, StartTime = Tools.RunTicks - 1500 }));
        var sword = Item(1101);
        sword.Data.pAffix.Add(new TItemAffix { dwID = 5, fValue = 3 });
        // A second value turns the affix into a range, "+1 to +4". With two affixes, index 2 is
        // one past the end and gives an empty string.
        sword.Data.pAffix.Add(new TItemAffix { dwID = 6, fValue = 1, fValue2 = 4 });
        Assert.Equal("[9696ff]Affix 5: +3[-]", creator.GetAffixDesc(sword, 0));
        Assert.Equal("", creator.GetAffixDesc(sword, 2));
        Assert.Equal("[cacaff]Affix 5: +3[-]\n[cacaff]Affix 6: +1 to +4[-]", creator.GetEquipAffixDesc(sword));
        Assert.Equal("Healing Potion x5", creator.GetItemTips(Item(1001, 5)));
        Assert.Equal("[b0b0b0]Healing Potion[-]", creator.GetGoodsItemTips(1001, 1, 0));
        var cost = new tagItemCost { n64CostSilver = 10203 };
        // The realm counts silver: an amount is that many silver coins, grouped by thousands.
        Assert.Equal("Price 10,203[#silver]", creator.GetPriceTips(cost, false));
        Assert.Equal("Unit price 30,609[#silver]\nTotal 30,609[#silver]", creator.GetStallPriceTips(cost, 3));
        Assert.Equal("Price 7[#silver]", creator.GetPriceTips(new tagItemCost { n64CostSilver = 7 }, false));
        Assert.Equal("Price 1,234,567[#silver]", creator.GetPriceTips(new tagItemCost { n64CostSilver = 1_234_567 }, false));
        // The stall text works with 10,203 x 3 = 30,609, and the caller's cost must still hold the
        // amount it had.
        Assert.Equal(10203, cost.n64CostSilver);
        // The separator is written even when no key is bound, hence the trailing space in the
        // second result.
        Assert.Equal("Bag (B)", creator.GetHotKeyTips("Bag", KeyCode.B, KeyCode.None, " ", true));
        Assert.Equal("Bag ", creator.GetHotKeyTips("Bag", KeyCode.None, KeyCode.None, " ", true));
        Assert.Empty(_h.Warnings);
    }

    [Fact]
    public void A_goods_card_takes_the_prototypes_quality_and_the_damage_table()
    {
        TooltipCreator.Instance.SetGoodsItemTips(1101, 0, 0);
        var frame = Assert.IsType<TooltipFrame>(FrameHarness.Mgr.GetFrame(GameFrameType.TooltipFrame));
        // The expected damage comes from the same helper the game code offers, so this checks that
        // the card uses it and not the numbers themselves. A maximum of 0 means the row is hidden.
        var (min, max, _) = ToolTipImpl.GetGoodsDamageSpeed(ItemProtoData.Instance.FindItemProto(1101));
        Assert.Equal(
            [
                "Iron Sword", "item_sword", "Common", "Level 5", max > 0 ? $"Damage {min}-{max}" : "<hidden>", "A plain iron blade.", "<hidden>",
                "Worn on: Right hand", "Price 240[#silver]", "<hidden>",
            ],
            Card(frame.Item));
    }

    /// <summary>
    /// With both rings worn, alt picks the second finger over the first. With one worn, that ring
    /// is shown whatever alt says, and with none there is no compare card.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, "Copper Ring")]
    [InlineData(true, true, true, "Jade Ring")]
    [InlineData(false, true, false, "Jade Ring")]
    [InlineData(true, false, true, "Copper Ring")]
    [InlineData(false, false, false, null)]
    public void The_compare_card_shows_the_worn_ring(bool first, bool second, bool alt, string? shown)
    {
        var equip = ItemMgr.Instance.Equipment;
        if (first) equip.Add(Worn(1201, EEquipPos.Finger1));
        if (second) equip.Add(Worn(1202, EEquipPos.Finger2));
        var slot = new Engine.Scene.GameObject("slot");
        slot.AddComponent<UIWidget>();
        slot.Transform.SetParent(_h.Root.Transform, false);
        TooltipCreator.Instance.SetItemTips(Item(1201), false);
        TooltipFrame.ShowTipItem(slot, null);
        TooltipCreator.Instance.ShowEquipCompare(1201, alt);
        var frame = TooltipFrame.instance!;
        Assert.True(frame.m_pWndItem!.ActiveSelf);
        Assert.Equal(shown != null, frame.m_pWndCompare!.ActiveInHierarchy);
        if (shown != null) Assert.Equal(shown, frame.Compare.Title!.Text);
    }

    [Fact]
    public void An_action_button_reports_to_the_widget_and_closes_the_tip()
    {
        var slot = new Engine.Scene.GameObject("slot");
        slot.AddComponent<UIWidget>();
        slot.Transform.SetParent(_h.Root.Transform, false);
        var got = new List<ItemOperate>();
        UIEventListener.Get(slot).Tips += (go, op) => got.Add((ItemOperate)op);
        TooltipCreator.Instance.SetItemTips(Item(1001), false);
        // Only use and addlock are set, so the drop button must stay hidden.
        TooltipFrame.ShowTipItem(slot, new TooltipState { use = true, addlock = true });
        var frame = TooltipFrame.instance!;
        Assert.True(frame.m_funContainer!.ActiveSelf);
        Assert.True(frame.m_ScreenMask!.GameObject.ActiveSelf);
        Assert.True(frame.btn_use!.GameObject.ActiveSelf);
        Assert.False(frame.btn_drop!.GameObject.ActiveSelf);
        Assert.False(frame.sub_fun!.ActiveSelf);
        frame.OnMoreBtnClick();
        Assert.True(frame.sub_fun.ActiveSelf);
        // One click has three effects to check: a single Lock operation reaches the slot's
        // listener, the tip closes, and the static source widget is cleared.
        frame.OnLockBtnClick();
        Assert.Equal([ItemOperate.Lock], got);
        Assert.False(frame.m_pWndItem!.ActiveSelf);
        Assert.Null(TooltipFrame.pSrcWnd);

        // No action area for a closed state; hiding from another widget leaves the tip.
        TooltipFrame.ShowTipItem(slot, new TooltipState());
        Assert.False(frame.m_funContainer.ActiveSelf);
        Assert.False(frame.m_ScreenMask.GameObject.ActiveSelf);
        TooltipFrame.HideTip(new Engine.Scene.GameObject("other"));
        Assert.True(frame.m_pWndItem.ActiveSelf);
        slot.SetActive(false);
        // The tip notices that its source widget was switched off only when a frame runs.
        _h.Frame();
        Assert.False(frame.m_pWndItem.ActiveSelf);
    }

    [Fact]
    public void An_empty_row_leaves_the_card_and_its_height()
    {
        TooltipCreator.Instance.SetItemTips(Item(1101, 1, 5), false);
        var slot = new Engine.Scene.GameObject("slot");
        slot.AddComponent<UIWidget>();
        slot.Transform.SetParent(_h.Root.Transform, false);
        TooltipFrame.ShowTipItem(slot, null);
        var frame = TooltipFrame.instance!;
        // The sword has both a description and a durability row, so there is height to lose when
        // the two are blanked below.
        int tall = frame.Item.BackSprite!.Height;
        ToolTipImpl.SetItemRandomProperty(false, "");
        ToolTipImpl.SetItemDuraProperty(false, "");
        TooltipFrame.ShowTipItem(slot, null);
        Assert.False(frame.Item.Middle!.GameObject.ActiveSelf);
        // Only the relation is checked, as the exact heights depend on the layout.
        Assert.True(frame.Item.BackSprite.Height < tall, $"{frame.Item.BackSprite.Height} < {tall}");
    }
}
