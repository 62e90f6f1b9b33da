/*
 * Tests how an AvatarNode answers animation requests: which ones PlayTrack takes or ignores, and
 * how those it takes then play. The tests of the state machine use a Player without a model, where
 * an accepted request stays visible in m_CacheTrackData. The playback tests get a loaded role from
 * Model and read its animation's current state, time and speed. AvatarWorld supplies the
 * surroundings, collects the log and moves time forward with RunFor.
 */
using Client.Roles;

namespace Client.Tests.Roles;

public sealed class TrackTests : ClientTest, IDisposable
{
    private readonly AvatarWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>"U:name:pri[:f]" upper, "L:..." lower, "A:..." whole body; f forces a replay.</summary>
    private static void Request(AvatarNode node, string spec)
    {
        // "U:atk1:1" gives three pieces and "U:atk1:1:f" four; the mere presence of a fourth
        // forces the replay, whatever it says. A first letter other than U or L means the whole
        // body.
        var p = spec.Split(':');
        var part = p[0] switch { "U" => EAniPart.EAP_Upper, "L" => EAniPart.EAP_Lower, _ => EAniPart.EAP_All };
        node.PlayTrack(EAniType.EAT_Other, part, p[1], p.Length > 3, 0, 0.2f, (EPriority)int.Parse(p[2]), false);
    }

    /// <summary>
    /// A snapshot of the state and the three track names, compared before and after to show that an
    /// ignored request changed nothing.
    /// </summary>
    private static string Recorded(AvatarNode n) => $"{n.m_state} {n.m_szUpperTrack}/{n.m_szLowerTrack}/{n.m_szAllTrack}";

    /// <summary>
    /// The columns are the requests made beforehand, separated by spaces, the request under test,
    /// whether it is taken, and the state afterwards. For example, "L:run1:1 U:atk1:2" makes a
    /// blend whose upper track has priority 2, so "A:std1:1" is ignored and the blend stays; with
    /// the upper track at priority 1 the same request is taken and gives EPS_All.
    /// </summary>
    [Theory]
    // From nothing every request is taken.
    [InlineData("", "U:atk1:0", true, EPlayState.EPS_Upper)]
    [InlineData("", "A:std1:0", true, EPlayState.EPS_All)]
    // Whole body: the same track again needs a forced replay; lower priorities never pass.
    [InlineData("A:std1:1", "A:std1:1", false, EPlayState.EPS_All)]
    [InlineData("A:std1:1", "A:std1:1:f", true, EPlayState.EPS_All)]
    [InlineData("A:std1:2", "A:run1:1:f", false, EPlayState.EPS_All)]
    [InlineData("A:std1:2", "L:run1:1", false, EPlayState.EPS_All)]
    [InlineData("A:std1:1", "L:run1:1", true, EPlayState.EPS_Lower)]
    // Upper and lower tracks blend whatever their priorities.
    [InlineData("L:run1:2", "U:atk1:0", true, EPlayState.EPS_Blend)]
    [InlineData("U:atk1:2", "L:run1:0", true, EPlayState.EPS_Blend)]
    [InlineData("U:atk1:1", "U:atk1:1", false, EPlayState.EPS_Upper)]
    [InlineData("U:atk1:1", "U:atk1:1:f", true, EPlayState.EPS_Upper)]
    [InlineData("L:run1:1 U:atk1:1", "U:atk1:1", false, EPlayState.EPS_Blend)]
    [InlineData("L:run1:1 U:atk1:2", "A:std1:1", false, EPlayState.EPS_Blend)]
    [InlineData("L:run1:1 U:atk1:1", "A:std1:1", true, EPlayState.EPS_All)]
    // A whole-body request after an upper track has no name test.
    [InlineData("U:atk1:1", "A:atk1:1", true, EPlayState.EPS_All)]
    [InlineData("", "L:run1:0", true, EPlayState.EPS_Lower)]
    [InlineData("A:std1:2", "U:atk1:1", false, EPlayState.EPS_All)]
    [InlineData("U:atk1:2", "A:std1:1", false, EPlayState.EPS_Upper)]
    // Lower tracks: a repeat or a lower priority is ignored, also inside a blend.
    [InlineData("L:run1:1", "L:run1:1", false, EPlayState.EPS_Lower)]
    [InlineData("L:run1:2", "L:wlk1:1", false, EPlayState.EPS_Lower)]
    [InlineData("L:run1:1", "L:wlk1:1", true, EPlayState.EPS_Lower)]
    [InlineData("L:run1:2", "A:std1:1", false, EPlayState.EPS_Lower)]
    [InlineData("L:run1:1", "A:std1:2", true, EPlayState.EPS_All)]
    [InlineData("U:atk1:1 L:run1:1", "L:run1:1", false, EPlayState.EPS_Blend)]
    [InlineData("U:atk1:1 L:run1:1", "L:run1:1:f", true, EPlayState.EPS_Blend)]
    [InlineData("U:atk1:1 L:run1:2", "L:wlk1:1", false, EPlayState.EPS_Blend)]
    [InlineData("U:atk1:1 L:run1:2", "A:std1:1", false, EPlayState.EPS_Blend)]
    public void Blend_machine_takes_or_ignores_requests(string setup, string request, bool accepted, EPlayState after)
    {
        var node = new Player().m_pAvatarNode;
        // An empty setup yields no requests at all, so the request under test meets a fresh node.
        foreach (var s in setup.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Request(node, s);
        var before = Recorded(node);
        // The setup has filled the cache too; emptied here, it can only be filled again by the
        // request under test.
        node.m_CacheTrackData = null;
        Request(node, request);
        // With no model loaded, an accepted request is kept for later instead of played, so a
        // filled cache means it was taken.
        Assert.Equal(accepted, node.m_CacheTrackData is not null);
        Assert.Equal(after, node.m_state);
        if (!accepted) Assert.Equal(before, Recorded(node));
    }

    [Fact]
    public void A_bad_part_is_logged_and_ignored()
    {
        var node = new Player().m_pAvatarNode;
        // 7 is cast in as a part the node does not handle; the request must leave the state
        // untouched and not throw.
        node.PlayTrack(EAniType.EAT_Other, (EAniPart)7, "std1", false, 0, 0.2f, EPriority.EPri_Normal, false);
        Assert.Equal(EPlayState.EPS_None, node.m_state);
        Assert.Contains(_w.Logs, l => l.Contains("PlayTrack Error"));
    }

    [Fact]
    public void Sync2Lower_replays_the_lower_track_only_after_a_blend()
    {
        var node = new Player().m_pAvatarNode;
        Request(node, "U:atk1:1");
        // Only an upper track is playing, so there is no lower one to return to and the call
        // changes nothing.
        node.Sync2Lower();
        Assert.Equal(EPlayState.EPS_Upper, node.m_state);
        Request(node, "L:run1:1");
        // Emptied so that the run1 found below must come from Sync2Lower and not from the request
        // above.
        node.m_CacheTrackData = null;
        node.Sync2Lower();
        Assert.Equal(EPlayState.EPS_Lower, node.m_state);
        Assert.Equal("run1", node.m_CacheTrackData!.szName);
        // The upper track's name stays recorded even though the state has gone back to the lower
        // track alone.
        Assert.Equal("atk1", node.m_szUpperTrack);
    }

    /// <summary>
    /// Makes a role whose model is loaded by the time it is returned. The tracks named are
    /// requested before loading, each one forced, so a later one replaces the one before and only
    /// the last is left to play.
    /// </summary>
    private Player Model(params string[] beforeLoad)
    {
        var p = new Player { ID = 10 };
        foreach (var t in beforeLoad)
            p.m_pAvatarNode.PlayTrack(EAniType.EAT_Other, EAniPart.EAP_All, t, true, 0, 0.2f, EPriority.EPri_Normal, false);
        p.LoadAvatar(AvatarWorld.Att(ERoleSex.ERS_Man), new tagAvatarEquip(), false);
        return p;
    }

    [Fact]
    public void The_last_request_before_the_model_plays_when_it_loads()
    {
        var p = Model("run1", "zee2");
        var anim = p.m_pAvatarNode.GetResource()!;
        Assert.Equal("zee2", anim.GetCurrentStateInfo().Name);
        // Once played, the request must leave the cache, which holds only what still waits for a
        // model.
        Assert.Null(p.m_pAvatarNode.m_CacheTrackData);
    }

    [Fact]
    public void Track_end_for_a_single_pass_and_a_loop()
    {
        var p = Model("std1");
        var node = p.m_pAvatarNode;
        Assert.False(node.IsTrackEnd(EAniType.EAT_Other, "std1"));
        // A track that is not the one playing counts as ended.
        Assert.True(node.IsTrackEnd(EAniType.EAT_Other, "zee1"));

        // zee1 (1.2 s, one pass) is playing until 1.3 of its length, 1.56 s.
        node.PlayTrack(EAniType.EAT_Other, EAniPart.EAP_All, "zee1", false, 0, 0.2f, EPriority.EPri_Normal, false);
        Assert.False(node.IsTrackEnd(EAniType.EAT_Other, "zee1"));
        // 1.4 s is past the clip's own 1.2 s but short of the 1.56 s limit; the further 0.3 s make
        // 1.7 s and pass it.
        _w.RunFor(1.4);
        Assert.False(node.IsTrackEnd(EAniType.EAT_Other, "zee1"));
        _w.RunFor(0.3);
        Assert.True(node.IsTrackEnd(EAniType.EAT_Other, "zee1"));

        // std1 (2 s, looping) ends only in its second pass.
        node.PlayTrack(EAniType.EAT_Other, EAniPart.EAP_All, "std1", false, 0, 0.2f, EPriority.EPri_Normal, false);
        // 2.3 s is 1.15 passes of the 2 s clip, still under 1.3; the next 0.5 s bring it to 1.4.
        _w.RunFor(2.3);
        Assert.False(node.IsTrackEnd(EAniType.EAT_Other, "std1"));
        _w.RunFor(0.5);
        Assert.True(node.IsTrackEnd(EAniType.EAT_Other, "std1"));
        Assert.True(node.IsTrackEnd(EAniType.EAT_Other, "zee1"));
    }

    [Fact]
    public void Forced_replay_restarts_without_a_fade_and_a_start_time_shows_a_late_frame()
    {
        var p = Model("std3");
        var node = p.m_pAvatarNode;
        var anim = node.GetResource()!;
        _w.RunFor(1);
        // Without force, a request for the track already playing is ignored, so its time runs on
        // instead of starting again.
        node.PlayTrack(EAniType.EAT_Other, EAniPart.EAP_All, "std3", false, 0, 0.2f, EPriority.EPri_Normal, false);
        Assert.True(anim.GetCurrentStateInfo().NormalizedTime > 0.3f);
        node.PlayTrack(EAniType.EAT_Other, EAniPart.EAP_All, "std3", true, 0, 0.2f, EPriority.EPri_Normal, false);
        Assert.Equal(0f, anim.GetCurrentStateInfo().NormalizedTime);
        Assert.False(anim.IsInTransition);
        // The start time is a fraction of the clip, so 1 shows the last frame of dead straight
        // away, as a role needs that is already lying there.
        node.PlayTrack(EAniType.EAT_Dead, EAniPart.EAP_All, "dead", false, 1, 0.2f, EPriority.EPri_Normal, false);
        Assert.Equal("dead", anim.GetCurrentStateInfo().Name);
        Assert.Equal(1f, anim.GetCurrentStateInfo().NormalizedTime);
        // An ordinary change to another track does fade, unlike the forced replay and the start at
        // the end above.
        node.PlayTrack(EAniType.EAT_Other, EAniPart.EAP_All, "std1", false, 0, 0.2f, EPriority.EPri_Normal, false);
        Assert.True(anim.IsInTransition);
    }

    /// <summary>
    /// atk1 lasts 1 s. A wanted time of 0.5 s gives speed 1 / 0.5 = 2; a wanted 2 s would give 0.5,
    /// which is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f)]
    [InlineData(2f, 1f)]
    public void Attack_tracks_speed_up_to_the_wanted_time_but_never_slow_down(float attackTime, float speed)
    {
        var p = Model("std1");
        p.AttackAnimTime = attackTime;
        var checker = Client.CombatSys.CombatActionChecker.Instance;
        // The checker is shared, so the field is set to a value that shows whether the attack
        // touched it.
        checker.WaitAttackAniTime = -1;
        // Only an attack that asks for it holds the next action back.
        p.m_pAvatarNode.PlayTrack(EAniType.EAT_Attack, EAniPart.EAP_Upper, "atk1", true, 0, 0.2f, EPriority.EPri_Normal, false);
        Assert.Equal(-1f, checker.WaitAttackAniTime);
        p.m_pAvatarNode.PlayTrack(EAniType.EAT_Attack, EAniPart.EAP_Upper, "atk1", true, 0, 0.2f, EPriority.EPri_Normal, true);
        Assert.Equal(speed, p.m_pAvatarNode.GetResource()!.Speed, 3);
        // The next action is held back for 1.1 s from now in both cases, whatever speed the attack
        // plays at.
        Assert.Equal(Client.Common.Tools.RunTime + 1.1f, checker.WaitAttackAniTime, 3);
        Assert.Equal(1f, p.m_pAvatarNode.GetTrackLength("atk1"));
        // A track the model does not have has length 0 and raises no error.
        Assert.Equal(0f, p.m_pAvatarNode.GetTrackLength("nope"));
    }

    [Fact]
    public void Clip_events_reach_the_role_until_read()
    {
        var p = Model("atk1");
        // Half a second of atk1 is enough to pass the point in the clip that raises its event.
        _w.RunFor(0.5);
        Assert.Contains("atk", p.GetMsgCodes());
        // The list is empty after the role's next Update, so whoever needs a code has to read it
        // before then.
        p.Update();
        Assert.Empty(p.MsgCodeList);
    }
}
