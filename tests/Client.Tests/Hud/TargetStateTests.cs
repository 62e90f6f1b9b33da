/*
 * Drives TargetStateFrame through the same events the game raises and reads its labels, buttons
 * and counters back. Pick broadcasts a role pick, the frame looks the id up in the role registry,
 * and later changes reach it through harness frames or further events. What the player may do with
 * the target is decided by the FakeHud functions, which tests replace as they go. Actions are
 * observed from outside, by listeners and by fake delegates that note the id they were given.
 */
using System.Numerics;
using Client.Hud;
using Client.Message;
using Client.Roles;

namespace Client.Tests.Hud;

using Client.Frames;

/// <summary>The target portrait: it follows the selection, writes changes once, and its panel and menu raise their events.</summary>
public sealed class TargetStateTests : ClientTest, IDisposable
{
    /// <summary>
    /// Role id and serial id differ on purpose, so an action that passes the wrong one is seen.
    /// </summary>
    private const int Ann = 110, AnnSerial = 8;
    /// <summary>
    /// Initialisers run from top to bottom: the stage is up before the fake registers its ports,
    /// and both stand before the constructor opens the window.
    /// </summary>
    private readonly HudHarness _h = new();
    private readonly FakeHud _hud = new();
    private readonly TargetStateFrame _frame;
    private readonly List<int> _deselects = [];

    public TargetStateTests()
    {
        _frame = _h.Open<TargetStateFrame>(GameFrameType.TargetStateFrame);
        // A pick of -1 means nothing is selected. The listener hears the test's own Pick(-1) as
        // well as those the frame raises, so tests that count deselections must not make that pick
        // themselves.
        TGameMessage.AddListener<tagRolePickEvent>(GameEventType.RolePickEvent, e => { if (e.RoleID == -1) _deselects.Add(e.RoleID); });
        HudHarness.OtherPlayer(Ann, AnnSerial, "Ann", new Vector3(33, 0, 33), level: 12);
        HudHarness.Local.SetRoleName("Me");
        HudHarness.Local.m_bAttributeInited = true;
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Raises the event directly, without a mouse or a scene, so the id need not lie under any
    /// pointer.
    /// </summary>
    private static void Pick(int id, bool alt = false) =>
        TGameMessage.Broadcast(GameEventType.RolePickEvent, new tagRolePickEvent { eType = EWorldPickType.EWPT_LClick, RoleID = id, bUseAlt = alt });

    private bool Shown => HudHarness.Find("TargetRole_Container").ActiveSelf;

    private static bool Visible(string name) => HudHarness.Find(name).ActiveSelf;

    [Fact]
    public void The_portrait_follows_the_selection_of_players_only()
    {
        Assert.False(Shown);
        Pick(Ann);
        Assert.True(Shown);
        Assert.Equal(("Ann", "12", Ann, AnnSerial), (_frame.m_pStName!.Text, _frame.m_pStLevel!.Text, _frame.m_dwCurShowRoleID, _frame.m_dwSeriaID));

        // An NPC or a monster leaves it as it was.
        HudHarness.Creature(10_003, 10001, new Vector3(31, 0, 31));
        HudHarness.Creature(10_011, 20001, new Vector3(30, 0, 31));
        Pick(10_003);
        Pick(10_011);
        Assert.Equal(Ann, _frame.m_dwCurShowRoleID);

        Pick(HudHarness.LocalID);
        Assert.Equal(("Me", HudHarness.LocalID), (_frame.m_pStName!.Text, _frame.m_dwCurShowRoleID));

        Pick(-1);
        Assert.False(Shown);
        Assert.Equal((-1, -1), (_frame.m_dwCurShowRoleID, _frame.m_dwSeriaID));
    }

    [Fact]
    public void A_player_leaving_the_view_is_deselected_and_Escape_deselects_only_while_shown()
    {
        // EscCancel returns whether it had a target to drop. Nothing is picked yet, so it answers
        // false, and the single deselection counted further down shows that it raised none.
        Assert.False(_frame.EscCancel());
        Pick(Ann);
        // Taking the player out of the registry raises no pick; the frame finds the role gone in
        // its next step and deselects by itself.
        RoleMgr.Instance.m_roleMap.Remove(Ann);
        _h.Frame();
        Assert.Single(_deselects);
        Assert.False(Shown);

        HudHarness.OtherPlayer(Ann, AnnSerial, "Ann", new Vector3(33, 0, 33));
        Pick(Ann);
        Assert.True(_frame.EscCancel());
        // One deselection came from the player leaving, one from Escape.
        Assert.Equal(2, _deselects.Count);
        Assert.False(Shown);
        Assert.False(_frame.EscCancel());
    }

    [Fact]
    public void Level_and_life_changes_are_written_once_and_a_late_name_from_the_cache_replaces_the_label()
    {
        var ann = (Player)RoleMgr.Instance.m_roleMap[Ann];
        // The slider shows life as a share of the maximum: 150 of 200 is 0.75, and 50 of 200 later
        // is 0.25.
        ann.SetMaxHP(200);
        ann.SetHP(150);
        Pick(Ann);
        var slider = _frame.m_pProHp!;
        Assert.Equal(0.75f, slider.Value, 3);
        // The counters are read after the pick, whose own first writes would otherwise be counted
        // as changes.
        int levels = _frame.LevelWrites, lives = _frame.LifeWrites;
        for (int i = 0; i < 3; i++) _h.Frame();
        Assert.Equal((levels, lives), (_frame.LevelWrites, _frame.LifeWrites));
        ann.SetHP(50);
        ann.SetRoleLevel(13, false);
        // Three frames follow one change of each value, so a frame that rewrote unchanged values
        // would add three instead of one.
        for (int i = 0; i < 3; i++) _h.Frame();
        Assert.Equal((levels + 1, lives + 1), (_frame.LevelWrites, _frame.LifeWrites));
        Assert.Equal(("13", 0.25f), (_frame.m_pStLevel!.Text, MathF.Round(slider.Value, 3)));

        TGameMessage.Broadcast(GameEventType.RoleName_Get, new tagRoleGetNameEvent { SerializeID = 99, RoleName = "Other" });
        TGameMessage.Broadcast(GameEventType.RoleName_Get, new tagRoleGetNameEvent { SerializeID = AnnSerial, RoleName = "Ann [b]the Bold[/b]" });
        // Another player's text never draws as markup.
        Assert.Equal(Client.UI.ChatMarkup.EscapePlayerText("Ann [b]the Bold[/b]"), _frame.m_pStName!.Text);
    }

    [Fact]
    public void Alt_with_a_pick_opens_the_remote_character_window_as_well()
    {
        var asked = new List<int>();
        TGameMessage.AddListener<tagDispPlayerState>(GameEventType.DispPlayerState, e => asked.Add(e.dwRoleID));
        // The pick must do both: raise the request for the character window and still show the
        // portrait. The button clicked afterwards raises the same request, hence Ann twice.
        Pick(Ann, alt: true);
        Assert.Equal([Ann], asked);
        Assert.True(Shown);
        _h.Click(HudHarness.Find("Rolestate_Btn"));
        Assert.Equal([Ann, Ann], asked);
    }

    [Fact]
    public void The_party_and_guild_buttons_are_evaluated_for_the_own_portrait_too_and_hidden_there()
    {
        // The guild rights are granted for everybody, so the buttons missing on the own portrait
        // are hidden because it is the local player, not because a right is lacking.
        _hud.CanGuildJoinRequest = _ => true;
        _hud.CanTeachGuildMagic = _ => true;
        Pick(Ann);
        _h.Click(HudHarness.Find("bg_Button"));
        Assert.True(Visible("ExtendContainer"));
        Assert.True(Visible("InviteTeamBtn") && Visible("JoinTeamBtn") && Visible("InviteGuildBtn") && Visible("GuildMagicBtn"));
        Pick(HudHarness.LocalID);
        _h.Click(HudHarness.Find("bg_Button"));
        Assert.True(Visible("ExtendContainer"));
        Assert.False(Visible("InviteTeamBtn") || Visible("JoinTeamBtn") || Visible("InviteGuildBtn") || Visible("GuildMagicBtn"));
        Assert.True(Visible("PrivateTalkBtn") && Visible("TradeBtn"));
        // Fills the menu's index table for the current target without opening the menu; -1 marks
        // an item that is not listed.
        _frame.UpdataMenuItem();
        Assert.Equal(
            (-1, -1),
            (_frame.m_nCurMenuIndex[(int)TargetStateFrame.ETargetRoleMenuItem.TeamInvite],
                _frame.m_nCurMenuIndex[(int)TargetStateFrame.ETargetRoleMenuItem.TeamApply]));
    }

    [Fact]
    public void Friends_and_blocked_players_lose_their_buttons()
    {
        _hud.HasFriend = s => s == AnnSerial;
        Pick(Ann);
        _h.Click(HudHarness.Find("bg_Button"));
        Assert.False(Visible("AddFriendBtn"));
        Assert.True(Visible("AddShieldBtn"));
        // Ann is blocked while the panel is already open. No click follows: the team event alone
        // makes the frame work out its buttons again.
        _hud.HasBlack = s => s == AnnSerial;
        TGameMessage.Broadcast(GameEventType.TeamEvent_Add, new tagAddTeammateEvent());
        Assert.False(Visible("AddShieldBtn"));
    }

    /// <summary>The events the panel and the menu raise, with the id each carries.</summary>
    private List<string> Listen()
    {
        // The list is filled as actions happen, so its order is the order they were raised in.
        // Call this before the panel or the menu opens, since it also sets the guild rights that
        // decide which entries appear.
        var seen = new List<string>();
        TGameMessage.AddListener<tagPrivateChatEvent>(GameEventType.ChatEvent_Private, e => seen.Add($"private {e.RoleID} {e.RoleName}"));
        TGameMessage.AddListener<tagAddFriendEvent>(GameEventType.SocialEvent_AddFriend, e => seen.Add($"friend {e.roleID}"));
        TGameMessage.AddListener<tagAddBlackEvent>(GameEventType.SocialEvent_AddBlack, e => seen.Add($"black {e.roleID}"));
        TGameMessage.AddListener<tagFollowRoleEvent>(GameEventType.TargetEvent_ReqTrade, e => seen.Add($"trade {e.TargetRoleID}"));
        TGameMessage.AddListener<tagApplyJoinTeamEvent>(GameEventType.TeamEvent_ApplyJoin, e => seen.Add($"apply {e.RoleID}"));
        TGameMessage.AddListener<tagDispPlayerState>(GameEventType.DispPlayerState, e => seen.Add($"info {e.dwRoleID}"));
        // Team invitations and the two guild actions go out through ports, so fake delegates
        // record them; the others are events and need listeners.
        _hud.InviteJoinTeam = s => seen.Add($"invite {s}");
        _hud.CanGuildJoinRequest = id => id == Ann;
        _hud.CanTeachGuildMagic = id => id == Ann;
        _hud.SendGuildJoinReq = id => seen.Add($"guild {id}");
        _hud.SendTeachGuildMagic = id => seen.Add($"teach {id}");
        return seen;
    }

    /// <summary>
    /// The expected number tells which id an action carries: friend, black list and both team
    /// actions send the serial id 8, while chat, trade and the guild actions send the role id 110.
    /// </summary>
    [Theory]
    [InlineData("PrivateTalkBtn", "private 110 Ann")]
    [InlineData("AddFriendBtn", "friend 8")]
    [InlineData("AddShieldBtn", "black 8")]
    [InlineData("TradeBtn", "trade 110")]
    [InlineData("InviteTeamBtn", "invite 8")]
    [InlineData("JoinTeamBtn", "apply 8")]
    [InlineData("InviteGuildBtn", "guild 110")]
    [InlineData("GuildMagicBtn", "teach 110")]
    public void Each_panel_button_raises_its_action_and_closes_the_panel(string button, string expected)
    {
        var seen = Listen();
        Pick(Ann);
        _h.Click(HudHarness.Find("bg_Button"));
        _h.Click(HudHarness.Find(button));
        // Comparing the whole list also rules out a second action raised by the same click.
        Assert.Equal([expected], seen);
        Assert.False(Visible("ExtendContainer"));
    }

    [Fact]
    public void The_menu_lists_its_items_in_order_and_each_raises_the_same_action_as_its_button()
    {
        var seen = Listen();
        Pick(Ann);
        _frame.OnMenuClick();
        var list = _frame.m_pLbMenu!;
        Assert.True(list.IsOpen);
        Assert.Equal(
            ["Private talk", "Add friend", "Trade", "Invite to team", "Ask to join team", "Invite to guild", "Teach guild spell", "View player", "Black list"],
            list.Items);
        // Follow has a place in the enum but is not offered, so its index stays -1, and the
        // indexes of listed items cannot be taken from the enum values.
        Assert.Equal(-1, _frame.m_nCurMenuIndex[(int)TargetStateFrame.ETargetRoleMenuItem.Follow]);
        // Selects each entry by its position, as a user would one after another. The count is read
        // on every pass, so the items must outlast a selection for the loop to reach all nine.
        for (int i = 0; i < list.Items.Count; i++) list.Select(i, true);
        Assert.Equal(["private 110 Ann", "friend 8", "trade 110", "invite 8", "apply 8", "guild 110", "teach 110", "info 110", "black 8"], seen);
    }
}
