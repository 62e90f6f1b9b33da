/*
 * Checks message boxes from opening to answer: CreateObj gives a box for a kind, Initialize fills
 * and shows it, and a button click or EscCancel broadcasts the result as a game event and closes
 * the box. The fixture supplies the harness and the layouts, and one recorder collects the
 * answers. A counting button placed beside the boxes shows whether a modal box holds the pointer.
 * Several tests use the recorder's During hook to act in the middle of an answer, which is where
 * the order of broadcasting, closing and releasing the pointer matters.
 */
using System.Numerics;
using Client.Message;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.GameFrame;

using Client.Frames;

public sealed class MsgBoxTests : ClientTest, IDisposable
{
    /// <summary>
    /// Two different answer events let a test with two open boxes tell which of them answered.
    /// </summary>
    private const GameEventType Answer = GameEventType.MBCB_UseItemCheck;
    private const GameEventType Other = GameEventType.MBCB_LockItem;

    private readonly BoxFixture _f = new();
    private readonly EventRecorder<tagMsgBoxEvent> _answers = new(Answer, Other, GameEventType.MsgBoxEvent);
    private readonly GameObject _behind;
    private int _behindClicks;

    /// <summary>
    /// The field initialisers have run by now, so the fixture's UI root exists and the recorder is
    /// already listening. The button needs the sprite's size and a collider to be clickable.
    /// </summary>
    public MsgBoxTests()
    {
        // A button beside the boxes: modal boxes keep the pointer from it.
        _behind = new GameObject("Behind_Button");
        _behind.Transform.SetParent(_f.H.Root.Transform, false);
        _behind.Transform.LocalPosition = new Vector3(450, 250, 0);
        var sprite = _behind.AddComponent<UISprite>();
        sprite.Width = 100; sprite.Height = 40;
        _behind.AddComponent<UICollider>();
        _behind.AddComponent<UIButton>().Clicked += _ => _behindClicks++;
    }

    public void Dispose()
    {
        // The recorder stops listening before the fixture that it was used with is taken down.
        _answers.Dispose();
        _f.Dispose();
    }

    private static GameFrameMgr Mgr => GameFrameMgr.Instance;
    private FrameHarness H => _f.H;

    /// <summary>
    /// Opens a box the way game code does. CreateObj returns the open box when one of this kind and
    /// class exists, so a second call with the same kind initialises that box again instead of
    /// adding one.
    /// </summary>
    private static MsgBox OpenBox(
        GameMsgFrameType kind = GameMsgFrameType.UseItemCheck, bool modal = false, MsgBoxFlag flags = MsgBoxFlag.OK | MsgBoxFlag.Cancel,
        string text = "Use it?", GameEventType ev = Answer)
    {
        var box = Mgr.CreateObj<MsgBox>(kind);
        box.Initialize(new MsgBoxParams { szEvent = ev, szText = text, bModal = modal, eFlag = flags });
        return box;
    }

    /// <summary>
    /// Searches the box's whole tree by name. A missing child or a closed box ends in a null
    /// reference here, so it must be called while the box is open.
    /// </summary>
    private static GameObject Child(GameMsgFrame box, string name) =>
        box.WindowObject!.Transform.FindDeep(name)!.GameObject;

    private static string LabelText(GameMsgFrame box, string name) => Child(box, name).GetComponent<UILabel>()!.Text;

    [Theory]
    [InlineData("enter_Button", MsgBoxFlag.OK)]
    [InlineData("cancel_Button", MsgBoxFlag.Cancel)]
    public void A_question_answers_with_the_clicked_button_and_closes(string button, MsgBoxFlag expected)
    {
        var box = OpenBox();
        // The tree is kept in a local because closing destroys it, and the last check needs the
        // reference to see that it is gone.
        var tree = box.WindowObject!;
        Assert.Equal("UseItemCheck", tree.Name);
        Assert.Equal("Notice", LabelText(box, "WndTitle_Label"));
        Assert.Equal("Use it?", LabelText(box, "Content_Label"));
        Assert.True(Mgr.GetObj(GameMsgFrameType.UseItemCheck));

        H.Click(Child(box, button));

        Assert.Equal([(Answer, expected)], _answers.Seen.Select(s => (s.Event, s.Payload.eResult)));
        Assert.Equal(expected, box.Result);
        Assert.Equal(0, Mgr.MessageBoxCount);
        Assert.False(EngineObject.IsAlive(tree));
    }

    [Fact]
    public void A_modal_box_keeps_the_pointer_until_it_is_answered()
    {
        var box = OpenBox(modal: true);
        // The hold on the pointer is the camera's ModalObject; while it names the box, clicks on
        // objects outside the box's tree do not arrive.
        Assert.Same(box.WindowObject, UICamera.ModalObject);
        H.Click(_behind);
        Assert.Equal(0, _behindClicks);

        Assert.True(box.EscCancel());
        Assert.Equal(MsgBoxFlag.Cancel, Assert.Single(_answers.Seen).Payload.eResult);
        Assert.Null(UICamera.ModalObject);
        H.Click(_behind);
        Assert.Equal(1, _behindClicks);

        // Not modal: the pointer reaches the rest of the screen while the box is open.
        OpenBox();
        H.Click(_behind);
        Assert.Equal(2, _behindClicks);
    }

    [Fact]
    public void A_button_left_out_of_the_flags_stays_disabled_when_the_box_is_reused()
    {
        var box = OpenBox(flags: MsgBoxFlag.OK);
        // The cancel button was left out of the flags, so the click must neither answer nor close
        // the box.
        H.Click(Child(box, "cancel_Button"));
        Assert.Empty(_answers.Seen);

        var again = OpenBox(flags: MsgBoxFlag.OK | MsgBoxFlag.Cancel, text: "Really?");
        Assert.Same(box, again);
        Assert.Equal("Really?", LabelText(box, "Content_Label"));
        // Initialising a reused box replaces the text but does not enable the button again,
        // although the second call asks for it. Anyone who needs other buttons must let the box
        // close first.
        Assert.False(Child(box, "cancel_Button").GetComponent<UIButton>()!.IsEnabled);
        Assert.Single(H.Root.GetComponentsInChildren<UIPanel>(true), p => p.GameObject.Name == "UseItemCheck");
        H.Click(Child(box, "enter_Button"));
        Assert.Equal(MsgBoxFlag.OK, Assert.Single(_answers.Seen).Payload.eResult);
    }

    [Fact]
    public void The_same_kind_as_another_class_opens_a_second_box_and_each_answer_closes_its_own_box()
    {
        var question = OpenBox();
        // Boxes are told apart by kind and class together, so MsgBoxEx does not get the open
        // MsgBox of the same kind.
        var notice = Mgr.CreateObj<MsgBoxEx>(GameMsgFrameType.UseItemCheck);
        notice.Initialize("Done", null, Other, MsgBoxFlag.OK, false);
        Assert.Equal(2, Mgr.MessageBoxCount);

        // The newer box's answer closes the newer box, not the older one of the same kind.
        H.Click(Child(notice, "CancelButton"));
        // The notice's button is named CancelButton, yet its answer is OK.
        Assert.Equal([(Other, MsgBoxFlag.OK)], _answers.Seen.Select(s => (s.Event, s.Payload.eResult)));
        Assert.Same(question, Assert.Single(Mgr.MessageBoxes));

        // Other code closes the oldest of a kind, without an answer.
        var second = Mgr.CreateObj<MsgBoxEx>(GameMsgFrameType.UseItemCheck);
        second.Initialize("Again", "", Other, MsgBoxFlag.OK, false);
        // Two boxes of this kind are open, the question and the second notice. The first call
        // removes the older question, the next one the notice, and the third finds nothing and
        // returns false.
        Assert.True(Mgr.KillObj(GameMsgFrameType.UseItemCheck));
        Assert.Same(second, Assert.Single(Mgr.MessageBoxes));
        Assert.True(Mgr.KillObj(GameMsgFrameType.UseItemCheck));
        Assert.False(Mgr.KillObj(GameMsgFrameType.UseItemCheck));
        Assert.Single(_answers.Seen);
    }

    [Fact]
    public void A_listener_reopening_the_same_kind_gets_the_answering_box_which_then_closes()
    {
        var box = OpenBox();
        MsgBox? reopened = null;
        _answers.During = _ => reopened = OpenBox(text: "Second question");
        H.Click(Child(box, "enter_Button"));

        // The box is still held while its answer is broadcast, so the listener's call gets the
        // same box. Closing follows the broadcast and takes the second question with it, so a
        // listener that wants to ask again needs another kind.
        Assert.Same(box, reopened);
        Assert.Equal(0, Mgr.MessageBoxCount);
        Assert.Single(_answers.Seen);
    }

    [Fact]
    public void A_modal_box_opened_while_answering_a_modal_box_keeps_its_hold()
    {
        var first = OpenBox(modal: true);
        MsgBox? next = null;
        // The hook runs for each recorded event; the ??= makes it open the follow-up box just
        // once.
        _answers.During = _ => next ??= OpenBox(GameMsgFrameType.LeaveTeam, modal: true, ev: Other);
        H.Click(Child(first, "enter_Button"));

        Assert.NotNull(next);
        // The first box closes after the new one has taken the hold. Closing must therefore
        // release only its own hold, or the new modal box would let the pointer through.
        Assert.Same(next.WindowObject, UICamera.ModalObject);
        H.Click(_behind);
        Assert.Equal(0, _behindClicks);
    }

    [Fact]
    public void A_box_opened_over_a_modal_box_at_its_place_takes_the_clicks_and_then_gives_the_hold_back()
    {
        var under = OpenBox(GameMsgFrameType.LeaveTeam, modal: true, ev: Other, text: "Refused.");
        var over = OpenBox(text: "Fight automatically?");
        // Both boxes lie at the same place, so their buttons overlap and the click below tests
        // which box is in front.
        Assert.Equal(under.WindowObject!.Transform.Position, over.WindowObject!.Transform.Position);
        H.Click(Child(over, "enter_Button"));
        Assert.Equal((Answer, MsgBoxFlag.OK), (Assert.Single(_answers.Seen).Event, _answers.Seen[0].Payload.eResult));
        Assert.True(Mgr.IsOpen(under));
        // The box under it holds the pointer again, and answers its own click.
        Assert.Same(under.WindowObject, UICamera.ModalObject);
        H.Click(_behind);
        Assert.Equal(0, _behindClicks);
        H.Click(Child(under, "enter_Button"));
        Assert.Equal(Other, _answers.Seen[1].Event);
        Assert.Null(UICamera.ModalObject);
    }

    [Fact]
    public void A_listener_that_throws_still_leaves_the_box_closed_and_the_pointer_free()
    {
        var box = OpenBox(modal: true);
        _answers.During = _ => throw new InvalidOperationException("listener fault");
        // The exception reaches the caller, but closing the box and freeing the pointer must
        // happen all the same; otherwise the screen would stay blocked by a box that cannot be
        // answered.
        Assert.Throws<InvalidOperationException>(() => box.EscCancel());
        Assert.Equal(0, Mgr.MessageBoxCount);
        Assert.Null(UICamera.ModalObject);
        // A closed box answers nothing more.
        box.EscCancel();
        Assert.Single(_answers.Seen);
    }

    [Fact]
    public void A_notice_answers_OK_shows_Tip_for_an_empty_caption_and_goes_above_top_most_windows()
    {
        var notice = Mgr.CreateObj<MsgBoxEx>(GameMsgFrameType.DisconnectServer);
        notice.Initialize("Connection lost", "", GameEventType.MsgBoxEvent, MsgBoxFlag.OK, true);
        // An empty caption is replaced by the default title, the same one that a question box
        // shows.
        Assert.Equal("Notice", LabelText(notice, "WndTitle_Label"));
        Assert.Equal("Connection lost", LabelText(notice, "commonWords_Label"));
        Assert.Same(notice.WindowObject, UICamera.ModalObject);

        int top = Mgr.MaxTopDepth, view = Mgr.MaxViewDepth;
        notice.SetTop();
        // SetTop moves both counters: the top counter by one and the view counter by two. The
        // panel's depth follows the view counter, one above its new value.
        Assert.Equal(top + 1, Mgr.MaxTopDepth);
        Assert.Equal(view + 2, Mgr.MaxViewDepth);
        Assert.Equal(view + 3, notice.View!.Depth);

        Assert.True(notice.EscCancel());
        Assert.Equal((GameEventType.MsgBoxEvent, MsgBoxFlag.OK), (_answers.Seen[0].Event, _answers.Seen[0].Payload.eResult));
        Assert.Null(UICamera.ModalObject);
    }

    [Fact]
    public void A_box_sits_one_above_the_view_counter_and_a_window_raised_next_shares_its_depth()
    {
        int view = Mgr.MaxViewDepth;
        var box = OpenBox();
        // With the counter at 10000 the box leaves it at 10002 and sits at 10003. The next window
        // raised takes counter + 1, which is 10003 as well.
        Assert.Equal(view + 2, Mgr.MaxViewDepth);
        Assert.Equal(view + 3, box.View!.Depth);

        H.Register(GameFrameType.HelpFrame, () => new ProbeFrame("HelpFrame", []));
        var window = (ProbeFrame)Mgr.CreateFrame(GameFrameType.HelpFrame)!;
        window.FlipToTop();
        Assert.Equal(box.View.Depth, window.FrameDepth);
    }

    [Fact]
    public void Without_its_layout_a_box_logs_and_answers_without_crashing()
    {
        using var empty = new BoxFixture(withLayouts: false);
        var box = Mgr.CreateObj<MsgBox>(GameMsgFrameType.SellCheck);
        // Initialize reports success even though no tree could be built, and the box can still be
        // answered, so whoever waits for the event is not left hanging.
        Assert.True(box.Initialize(new MsgBoxParams { szEvent = Answer, szText = "?" }));
        Assert.Null(box.WindowObject);
        Assert.Contains(empty.H.Errors, e => e.Contains(MsgBox.LayoutName));
        Assert.True(box.EscCancel());
        Assert.Single(_answers.Seen);
    }
}
