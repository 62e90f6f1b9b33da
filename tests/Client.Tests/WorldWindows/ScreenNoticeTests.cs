/*
 * Checks on a fake clock how long the on-screen notices stay and what replaces them. Each test
 * creates one frame through the frame manager, feeds it by a utility call, a direct AddInfo or a
 * broadcast event, then moves time on and reads the shown text. Time passes only while frames run,
 * and the constructor hooks the manager's update into them, so expiry and queued destruction
 * happen during Wait. Most waits stop just short of a limit and then step just past it.
 */
using Client.CombatSys;
using Client.Hud;
using Client.Map;
using Client.Message;
using Client.Tests.Roles;

namespace Client.Tests.WorldWindows;

using Client.Frames;

/// <summary>The centre notice, the three pick-up lines and the area banner on the fake clock.</summary>
public sealed class ScreenNoticeTests : ClientTest, IDisposable
{
    private readonly ClientStage _s = new();

    public ScreenNoticeTests() => _s.Host.AddFrameCallback(() => GameFrameMgr.Instance.Update());

    public void Dispose() => _s.Dispose();

    private static T Open<T>(GameFrameType type) where T : GameFrame => Assert.IsType<T>(GameFrameMgr.Instance.CreateFrame(type));

    /// <summary>
    /// Rounds up to whole frames, so the wait is never shorter than asked: with a 20 ms step, 5510
    /// ms would take 276 frames. It may overshoot by part of a frame, which is why the checks keep
    /// some distance from the limits.
    /// </summary>
    private void Wait(int ms) => _s.Host.RunFrames((int)Math.Ceiling(ms / _s.Clock.StepMs));

    /// <summary>
    /// Asks whether the layout is really visible: a hidden parent makes this false even if the
    /// layout's own flag is on.
    /// </summary>
    private static bool Shown(string layout) => WorldWindowHarness.Find(layout).ActiveInHierarchy;

    [Fact]
    public void A_second_centre_notice_replaces_the_first_and_counts_its_six_seconds_afresh()
    {
        var f = Open<SceneCenterInfoFrame>(GameFrameType.SceneCenterInfoFrame);
        Assert.Empty(f.ShownTexts());
        CombatSysUtil.ShowScreenCenterMsg("first");
        Assert.Equal(["first"], f.ShownTexts());
        Wait(1000);
        CombatSysUtil.ShowScreenCenterMsg("second");
        Assert.Equal(["second"], f.ShownTexts());
        // Now 6.5 s after the first notice but 5.5 s after the second. A timer still running from
        // the first would have cleared the text already; the next wait takes the second to 6.1 s.
        Wait(5500);
        Assert.Equal(["second"], f.ShownTexts());
        Wait(600);
        Assert.Empty(f.ShownTexts());
        Assert.False(Shown("centerinfo_Container"));

        // Closing the window gives the notices back to the log.
        GameFrameMgr.Instance.AddToDestroyList(f);
        // Destruction is only queued until the manager updates. No frame runs here, so the update
        // is called by hand.
        GameFrameMgr.Instance.Update();
        CombatSysUtil.ShowScreenCenterMsg("after");
        Assert.Contains(_s.Logs, l => l.EndsWith("after"));
    }

    [Fact]
    public void Pick_up_lines_keep_the_newest_three_oldest_on_top_and_close_up_as_they_expire()
    {
        var f = Open<SceneTakeInfoFrame>(GameFrameType.SceneTakeInfoFrame);
        foreach (var line in new[] { "one", "two", "three" })
        {
            CombatSysUtil.Instance.ShowScreenTakeMsg(line, 0);
            Wait(1000);
        }
        Assert.Equal(["one", "two", "three"], f.ShownTexts());
        // All three slots are taken at 3 s, so the fourth line pushes out "one" and the others
        // move up a label.
        f.AddInfo("four", 0);
        Assert.Equal(["two", "three", "four"], f.ShownTexts());
        Assert.Equal(["two", "three", "four"], new[] { "info1_Label", "info2_Label", "info3_Label" }.Select(n => f.GetComponent<Engine.UI.UILabel>(n)!.Text));

        // "two" was set at 1 s, "three" at 2 s, "four" at 3 s; at 11.5 s only "three" and "four" remain,
        // the newest still in the last label.
        Wait(8600);
        // At 11.6 s "two" is 10.6 s old and gone, while "three" is 9.6 s old and stays. Lines fill
        // from the bottom, so the first label is the one switched off.
        Assert.Equal(["three", "four"], f.ShownTexts());
        Assert.False(f.GetComponent<Engine.UI.UILabel>("info1_Label")!.GameObject.ActiveSelf);
        Assert.Equal("four", f.GetComponent<Engine.UI.UILabel>("info3_Label")!.Text);
        Wait(2000);
        Assert.Empty(f.ShownTexts());
        Assert.False(Shown("Info2_Container"));
    }

    /// <summary>
    /// Ids are compared only with lines that are still showing. Once a line has expired, its id may
    /// be used again.
    /// </summary>
    [Fact]
    public void A_repeated_positive_message_id_is_held_back_while_its_twin_shows_and_id_zero_never()
    {
        var f = Open<SceneTakeInfoFrame>(GameFrameType.SceneTakeInfoFrame);
        // An expired line keeps its id with time -1; early in the run that must not read as recent.
        f.AddInfo("picked 9", 9);
        Wait(10200);
        f.AddInfo("picked 9 again", 9);
        Assert.Equal(["picked 9 again"], f.ShownTexts());
        Wait(10200);
        f.AddInfo("picked 7", 7);
        Wait(3000);
        f.AddInfo("picked 7 again", 7);
        f.AddInfo("zero", 0);
        f.AddInfo("zero", 0);
        // "picked 7 again" was dropped. Had it been taken, it and the two zeros would have filled
        // the three slots and pushed "picked 7" out.
        Assert.Equal(["picked 7", "zero", "zero"], f.ShownTexts());
        Wait(11000);
        Assert.Empty(f.ShownTexts());
        f.AddInfo("picked 7 later", 7);
        Assert.Equal(["picked 7 later"], f.ShownTexts());
    }

    /// <summary>
    /// An empty text still occupies a slot and has to expire like any other, or the slot would be
    /// lost. Lines added in one frame share the same clock time, so time alone cannot give their
    /// order.
    /// </summary>
    [Fact]
    public void An_empty_line_frees_its_slot_in_time_and_lines_of_one_frame_keep_their_order()
    {
        var f = Open<SceneTakeInfoFrame>(GameFrameType.SceneTakeInfoFrame);
        f.AddInfo("", 0);
        Wait(500);
        f.AddInfo("a", 0);
        f.AddInfo("b", 0);
        Wait(10200);
        Assert.All(f.Slots, s => Assert.True(s.IsFree));
        foreach (var line in new[] { "c", "d", "e" }) f.AddInfo(line, 0);
        Assert.Equal(["c", "d", "e"], f.ShownTexts());
    }

    [Fact]
    public void The_area_banner_shows_the_last_area_entered_for_six_seconds_from_that_entry()
    {
        var f = Open<SceneMapInfoFrame>(GameFrameType.SceneMapInfoFrame);
        Assert.Equal("", f.ShownName);
        TGameMessage.Broadcast(GameEventType.MapEvent_EnterArea, new tagEnterMapAreaEvent { eAreaType = EMapArea.Display, mapAreaName = "Old Road" });
        Assert.Equal("Old Road", f.ShownName);
        Wait(2000);
        TGameMessage.Broadcast(GameEventType.MapEvent_EnterArea, new tagEnterMapAreaEvent { mapAreaName = "Green Field" });
        // This is 7.5 s after "Old Road" but only 5.5 s after "Green Field", so the six seconds
        // must have started again with the second area.
        Wait(5500);
        Assert.Equal("Green Field", f.ShownName);
        Wait(600);
        Assert.Equal("", f.ShownName);
        Assert.False(Shown("SceneTips_Container"));

        // An area entered behind the loading screen keeps its banner until six seconds after the screen is gone.
        var loading = Open<LoadingFrame>(GameFrameType.LoadingFrame);
        TGameMessage.Broadcast(GameEventType.MapEvent_EnterArea, new tagEnterMapAreaEvent { mapAreaName = "Market Square" });
        Wait(9000);
        Assert.Equal("Market Square", f.ShownName);
        // No update by hand is needed, since the frames run by Wait carry out the destruction. The
        // six seconds start from there, although the banner has already been up for nine.
        GameFrameMgr.Instance.AddToDestroyList(loading);
        Wait(5500);
        Assert.Equal("Market Square", f.ShownName);
        Wait(600);
        Assert.Equal("", f.ShownName);

        GameFrameMgr.Instance.AddToDestroyList(f);
        GameFrameMgr.Instance.Update();
        TGameMessage.Broadcast(GameEventType.MapEvent_EnterArea, new tagEnterMapAreaEvent { mapAreaName = "after" });
        // A broadcast after the frame is gone must not bring its layout back.
        Assert.Null(FrameRoot.UIRoot2D!.Transform.FindDeep("SceneTips_Container"));
    }
}
