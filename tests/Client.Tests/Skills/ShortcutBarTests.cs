using Client.Data;
using Client.Frames;
using Client.Roles;
using Client.ShortcutBar;
using Client.Skill;
using Client.Tests.GameFrame;
using Client.Tests.Roles;

namespace Client.Tests.Skills;

/// <summary>
/// The shortcut bar's layout without a server: its slots filled from used-skill arrays of any length,
/// and its buff strip (capacity, buffs without an icon, endless and ending buffs, stacks).
/// </summary>
public sealed class ShortcutBarTests : ClientTest, IDisposable
{
    private readonly ClientStage _f = new();
    private readonly ShortcutBarFrame _bar;

    // The sample tables: skills 1 Cleave, 2 Arrow Shot, 5 Toughness (passive); buffs 4 Vigour and 5 Blessing (no icon).
    public ShortcutBarTests()
    {
        SkillMgr.Instance.Initialize();
        foreach (var id in new[] { 1, 2, 5 })
            SkillMgr.Instance.AddSkill(new TagSkillMsgInfo { ID = id, TypeID = id, Level = 100 });
        _bar = (ShortcutBarFrame)FrameHarness.Mgr.CreateFrame(GameFrameType.ShortcutBarFrame)!;
    }

    public void Dispose()
    {
        SkillMgr.Instance.Destroy();
        _f.Dispose();
    }

    private static tagNC_MagicArray Array(params int[] ids) =>
        new() { MagicArray = [.. ids.Select(id => new tagMagicInfo { dwID = id, CanUse = true })] };

    [Fact]
    public void An_array_fills_the_slots_it_names_and_the_secondary_buttons_and_leaves_the_rest()
    {
        _bar.Slots.NetGetLocalMagic(Array(0, 1, 2, 2, 1, 0));
        Assert.Equal(["0", "b_cleave", "b_arrow", "b_arrow", "b_cleave", "0"], _bar.Slots.m_pBtn.Take(6).Select(b => b!.m_Icon));
        Assert.Equal([-1, 2, 3, 4, 5, -1], _bar.Slots.m_pBtn.Take(6).Select(b => b!.Position));
        Assert.Equal([false, true, true, true, true, false], _bar.Slots.m_pBtn.Take(6).Select(b => b!.Clickable));

        // Three entries refresh slots 0 to 2 only.
        _bar.Slots.NetGetLocalMagic(Array(2, 0, 1));
        Assert.Equal(["b_arrow", "0", "b_cleave", "b_arrow", "b_cleave", "0"], _bar.Slots.m_pBtn.Take(6).Select(b => b!.m_Icon));

        // Twelve: the secondary buttons take entries 6 to 9 with the icon as it stands; 10 and 11 are ignored.
        _bar.Slots.NetGetLocalMagic(Array(1, 1, 1, 1, 1, 1, 5, 0, 9, 5, 2, 2));
        Assert.Equal([5, 0, 9, 5], _bar.Slots.m_SecondMagicID);
        Assert.Equal([true, false, false, true], _bar.Slots.m_pSecondBtn.Select(b => b!.GameObject.ActiveSelf));
        Assert.Equal("m_tough", _bar.Slots.m_pSecondBtn[0]!.NormalSprite);
    }

    private static TagRoleBuff Buff(int type, int left, int max, int stacks = 1) => new()
    {
        BuffTypeID = type, PersistTimeLeft = left, MaxPersistTime = max, WarpCount = stacks,
        StartTime = Client.Common.Tools.RunTicks, pBuffProto = SkillProtoData.Instance.FindBuffProto(type),
    };

    [Fact]
    public void The_buff_strip_shows_what_fits_skips_buffs_without_an_icon_and_blinks_only_timed_buffs_near_their_end()
    {
        var strip = _bar.Slots.m_pBuffUIList;
        Assert.Equal(ShortcutBarFrame.BUFFUI_NUM, strip.m_vecBuffUI.Count);
        bool[] Shown() => [.. strip.m_vecBuffUI.Select(s => s.pViewObject!.ActiveSelf)];

        strip.UpdateBuffs([.. Enumerable.Range(0, 12).Select(_ => Buff(4, 10000, 20000))]);
        Assert.Equal(9, strip.m_nCurShowNum);
        Assert.All(Shown(), Assert.True);

        // The second has no icon: the third moves up, and every slot after it is emptied.
        strip.UpdateBuffs([Buff(4, 10000, 20000, stacks: 3), Buff(5, 5000, 5000), Buff(4, -1, -1)]);
        Assert.Equal(2, strip.m_nCurShowNum);
        Assert.Equal([true, true, false, false, false, false, false, false, false], Shown());
        var (timed, endless) = (strip.m_vecBuffUI[0], strip.m_vecBuffUI[1]);
        Assert.Equal(("3", 0.5f, "buff_vigour"), (timed.pBufLabel!.Text, timed.pBufTime!.Value, timed.pBufPic!.SpriteName));
        Assert.Equal(("", 1f), (endless.pBufLabel!.Text, endless.pBufTime!.Value));

        // 8.5 s on: the timed one is in its last two seconds and blinks; the endless one stays full and still.
        _f.Clock.Advance(8500);
        _f.Host.RunFrame();
        strip.Updata();
        Assert.True(timed.pBufPic.m_bGlint);
        Assert.InRange(timed.pBufTime.Value, 0.05f, 0.1f);
        Assert.False(endless.pBufPic!.m_bGlint);
        Assert.Equal(1f, endless.pBufTime.Value);
        // A copy, not the role's record: the slot keeps its values when the list changes under it.
        Assert.Equal(3, timed.pBufData.WarpCount);

        strip.UpdateBuffs([]);
        Assert.Equal(0, strip.m_nCurShowNum);
        Assert.All(Shown(), Assert.False);
        Assert.False(timed.pBufPic.m_bGlint);
    }
}
