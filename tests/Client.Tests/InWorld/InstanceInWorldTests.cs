/*
 * Drives the client and a held development server through one dungeon visit, and checks the
 * countdown's arithmetic apart from it. The constructor hangs the server's step on the harness's
 * frame callback, so both sides advance only as frames run, and answers are awaited with Until.
 * The long test sets level and position on the server, talks to the warden, feeds the picker
 * hand-made answers, then presses start and compares both sides. The other two tests need no world
 * of their own: one reads a countdown on a headless host whose clock is far ahead, the other calls
 * the formatter directly.
 */
using System.Numerics;
using Client.Frames;
using Client.Map;
using Client.Message;
using Client.Roles;
using Client.Social;
using Client.Tests.MainRoad;
using Client.Tests.World;
using DevServer.World.Realm;
using DevServer.World.Service;

namespace Client.Tests.InWorld;

/// <summary>
/// The dungeon warden against the development server's sample realm: its dialogue opens the level
/// picker, which asks for the best level and starts the slider in the middle (or at the level last
/// chosen, held to the range); start takes the player into its copy of the dungeon, where the
/// mini-map shows the time left.
/// </summary>
public sealed class InstanceInWorldTests : ClientTest, IDisposable
{
    private const int Warden = 10057;
    private static readonly Vector3 ByWarden = new(27, 0, 24);
    private readonly MainRoadHarness _h = new();
    private readonly WorldHost _world;

    public InstanceInWorldTests()
    {
        _world = new WorldHost(RealmLoader.Load(SampleRealmTests.Asset), _h.Login.Gate, _h.Roles, held: true);
        _h.Host.AddFrameCallback(() => _world.World.Step());
    }

    /// <summary>
    /// The world goes first because it was built on the harness's gate and roles.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _h.Dispose();
    }

    private static LocalPlayer Me => RoleMgr.Instance.LocalPlayer!;

    /// <summary>
    /// Broadcasts the talk event, then clicks the row whose title equals the text exactly. The
    /// warden must already be in the role map, or Single throws. The frame after the broadcast
    /// precedes the dialogue's lookup, and the one after the click lets its effects run.
    /// </summary>
    private void Talk(string row)
    {
        var npc = RoleMgr.Instance.m_roleMap.Values.OfType<NPC>().Single(n => n.TypeID == Warden);
        TGameMessage.Broadcast(GameEventType.ChatEvent_NPCTalk, new tagStartNPCTalkEvent { globalID = npc.ID, typeID = Warden });
        _h.Host.RunFrame();
        var talk = Assert.IsType<Client.Quest.NPCTalkFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.NPCTalkFrame));
        var item = talk.m_pListOptions!.GetChildList().Select(r => r.GameObject.GetComponent<Client.UI.UITreeSubItem>()!).First(i => i.Title == row);
        ((Engine.UI.IUIEventHandler)item).OnClick();
        _h.Host.RunFrame();
    }

    [Fact]
    public void The_warden_opens_the_picker_at_the_middle_level_and_start_enters_the_dungeon_with_its_countdown()
    {
        Client.Script.GameScriptMgr.Instance.Initialize();
        Client.Data.CreatureData.Instance.LoadFromFile();
        _h.LogInToRoleSelection();
        _h.EnterWorld();
        int id = Me.ID;
        _world.World.Call(w => { var p = w.Player(id)!; p.Info.Level = 12; w.Map(1)!.Move(p, ByWarden); });
        // The server's move above changes only its own copy of the player, so the client's
        // position is set to match.
        Me.SetPos(ByWarden, true);
        _h.Until(() => RoleMgr.Instance.m_roleMap.Values.OfType<NPC>().Any(n => n.TypeID == Warden), "the warden shown");

        Talk("Enter the wolf den.");
        var picker = Assert.IsType<InstanceSelectFrame>(_h.Frame<InstanceSelectFrame>(GameFrameType.InstanceSelectFrame));
        Assert.True(picker.IsVisible());
        string Text(string name) => picker.GetGameObject(name)!.GetComponent<Engine.UI.UILabel>()!.Text;
        _h.Until(() => picker.m_dwMaxLevel == 12, "the best level answered");
        Assert.Equal(("5", "13", "1", "12"), (Text("remain_Label"), Text("nextlevel_Label"), Text("min_Label"), Text("max_Label")));
        Assert.Equal("Wolf Den", Text("WndTitle_Label"));
        // Nothing remembered yet: 1 + 11 / 2.
        Assert.Equal(6, picker.SelectedLevel);
        Assert.Equal("6 Lv", Text("lev_Label"));
        Assert.True(picker.Reward1!.GameObject.ActiveSelf && picker.Reward2!.GameObject.ActiveSelf);
        Assert.NotEqual(picker.Reward1.QualitySprite!.SpriteName, picker.Reward2.QualitySprite!.SpriteName);

        // An answer for another NPC changes nothing; a remembered level is held to the range; a best level below the lowest disables start.
        int npc = picker.m_dwNPCId;
        // Level 3 and Remain 0 differ from the 12 and 5 on show, so a wrongly accepted answer
        // would be seen.
        picker.NetSetTopLevel(new tagNS_InstanceTopPass { Level = 3, NpcID = npc + 1, Remain = 0 });
        Assert.Equal((12, "5"), (picker.m_dwMaxLevel, Text("remain_Label")));
        // The remembered 20 lies above the next answer's best level of 10, so the selection is cut
        // to 10.
        InstanceMgr.Instance.SetLastMapLevel(20);
        picker.NetSetTopLevel(new tagNS_InstanceTopPass { Level = 10, NpcID = npc, Remain = 5 });
        Assert.Equal(10, picker.SelectedLevel);
        picker.NetSetTopLevel(new tagNS_InstanceTopPass { Level = 0, NpcID = npc, Remain = 5 });
        Assert.False(picker.StartButton!.IsEnabled);
        // Level 1 equals the lowest level: the boundary enables start again after the 0 disabled
        // it.
        picker.NetSetTopLevel(new tagNS_InstanceTopPass { Level = 1, NpcID = npc, Remain = 5 });
        Assert.True(picker.StartButton.IsEnabled);
        // Zero counts as nothing remembered, which brings back the middle level, 6, that start
        // then uses.
        InstanceMgr.Instance.SetLastMapLevel(0);
        picker.NetSetTopLevel(new tagNS_InstanceTopPass { Level = 12, NpcID = npc, Remain = 5 });
        Assert.Equal(6, picker.SelectedLevel);

        _h.Click(picker.StartButton.GameObject);
        _h.Until(() => MapMgr.Instance.GetCurMapID() == 3 && GameFrameMgr.Instance.GetFrame(GameFrameType.CountDownFrame) is CountDownFrame { Shown: true },
            "in the dungeon, its time shown");
        Assert.Equal(6, InstanceMgr.Instance.GetLastMapLevel());
        Assert.Null(GameFrameMgr.Instance.GetFrame(GameFrameType.InstanceSelectFrame));
        var countdown = Assert.IsType<CountDownFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.CountDownFrame));
        _h.Host.RunFrame();
        // The prefix accepts 14:50 to 14:59, leaving room for the frames spent since entering.
        Assert.StartsWith("14:5", countdown.TimeText, StringComparison.Ordinal);
        Assert.Equal("Time left", countdown.GetGameObject("word_Label")!.GetComponent<Engine.UI.UILabel>()!.Text);
        // Escape never closes it.
        Assert.False(countdown.EscCancel());
        var p = _world.World.Player(id)!;
        Assert.Equal((3, true), (p.Info.MapId, p.InstanceId != 0));
        // The level picked on the client must have reached the server's copy of the dungeon.
        Assert.All(p.Map!.Creatures.Where(c => c.Kind == DevServer.World.Entities.EntityKind.Monster), c => Assert.Equal(6, c.Level));
    }

    [Fact]
    public void The_countdown_keeps_its_time_after_weeks_of_running()
    {
        var host = Engine.Core.EngineHost.CreateHeadless(out var clock, out _);
        // Forty days are 3,456,000,000 ms, past a signed 32-bit integer's range, and a float there
        // steps by 256 ms; the exact 900,000 expected below would expose either.
        clock.Advance(40.0 * 24 * 3_600_000);
        host.RunFrame();
        var countdown = new CountDownFrame();
        countdown.SetCDTime(15 * 60_000);
        Assert.Equal(15 * 60_000, countdown.LeftMs);
    }

    /// <summary>
    /// 5,399,700 ms is cut to 5,399 seconds, 01:29:59. Exactly one hour still reads in minutes, and
    /// hours run on past 24.
    /// </summary>
    [Theory]
    [InlineData(90 * 60_000 - 300, "01:29:59")]
    [InlineData(3_600_000, "60:00")]
    [InlineData(3_600_000 - 300, "59:59")]
    [InlineData(25 * 3_600_000L + 61_000, "25:01:01")]
    [InlineData(999, "00:00")]
    public void The_time_left_shows_whole_hours_past_an_hour_and_cuts_the_seconds(long ms, string shown) =>
        Assert.Equal(shown, CountDownFrame.FormatLeft(ms));
}
