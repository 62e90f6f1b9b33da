/*
 * Plays the part of an NPC's script by calling the quiz functions of QuestImpl, then checks the
 * window they fill. Ask clears the old quiz, sets countdown, number and options, and shows the
 * question last. Two test hooks stand between the window and the game: one says whether the target
 * is out of reach, the other receives the submitted answer. Time passes only through the harness's
 * frames, so a closed window is hidden at once but leaves the manager only after a further frame.
 */
using Client.Hud;
using Client.Quest;
using Engine.UI;

namespace Client.Tests.WorldWindows;

using Client.Frames;

/// <summary>The quiz as a script drives it through the script functions: countdown, options, the answer and the closing when the player walks off.</summary>
public sealed class QuizFrameTests : ClientTest, IDisposable
{
    private const int Npc = 10_013;
    private readonly WorldWindowHarness _h = new();
    private readonly List<QuizAnswer> _answers = [];
    /// <summary>
    /// Read by the reach hook at each call, so setting it in the middle of a test moves the player
    /// away from the NPC.
    /// </summary>
    private bool _far;

    public QuizFrameTests()
    {
        // True means out of reach. An id other than Npc gives true from the start, which is how a
        // missing target is played.
        TestPorts.Reach(id => _far || id != Npc);
        TestPorts.Quiz(_answers.Add);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Asks the manager each time instead of keeping a reference, so null means that the window has
    /// really been removed.
    /// </summary>
    private static QuizFrame? Quiz => GameFrameMgr.Instance.GetFrame(GameFrameType.QuizFrame) as QuizFrame;

    private static string Text(string label) => Quiz!.GetComponent<UILabel>(label)!.Text;

    /// <summary>A quiz as an NPC's script asks it: number 3, 30 seconds, the given options.</summary>
    private static QuizFrame Ask(int target = Npc, params string[] options)
    {
        QuestImpl.QuizClear();
        QuestImpl.QuizSetCD(30);
        QuestImpl.QuizSetNum(3);
        // Ids count from 100 and steps from 7, so each option has its own pair: the second one is
        // (101, 8).
        for (int i = 0; i < options.Length; i++) QuestImpl.QuizSetOption(options[i], 100 + i, 7 + i);
        QuestImpl.QuizShow(1, target, "Which road leads to the harbour?");
        return Quiz!;
    }

    [Fact]
    public void The_script_calls_fill_the_window_and_a_fifth_option_is_kept_unshown()
    {
        var q = Ask(Npc, "North", "South", "East", "West", "Up");
        Assert.True(q.IsVisible());
        Assert.Equal(("Which road leads to the harbour?", "3", "30"), (Text("Question_Label"), Text("Number_Label"), Text("CountDown_Label")));
        Assert.Equal(["North", "South", "East", "West"], new[] { "OptA_Label", "OptB_Label", "OptC_Label", "OptD_Label" }.Select(Text));
        // Four labels exist for five options, yet the fifth is still stored, as (104, 11).
        Assert.Equal([(100, 7), (101, 8), (102, 9), (103, 10), (104, 11)], q.m_optAttrs.Select(o => (o.id, o.step)));
        Assert.Equal((1, Npc), (q.m_targetType, q.m_targetID));
    }

    [Fact]
    public void The_countdown_steps_about_once_a_second_keeps_running_through_Clear_and_stops_at_zero_without_closing()
    {
        var q = Ask(Npc, "North", "South");
        // The first step falls within the first half second, so the label reads 29 after 0.5 s, 28
        // after 1.5 s and 27 after 2.5 s.
        _h.Frames(0.5);
        Assert.Equal("29", Text("CountDown_Label"));
        _h.Frames(1.0);
        Assert.Equal("28", Text("CountDown_Label"));

        q.GetComponent<UIToggle>("OptA_Checkbox")!.Value = true;
        QuestImpl.QuizClear();
        // Clear resets the choice to -1 and empties the options and texts, but leaves the number
        // at 3 and the countdown running.
        Assert.Equal((-1, 0, "", "", "3"), (q.m_curOpt, q.m_optAttrs.Count, Text("Question_Label"), Text("OptA_Label"), Text("Number_Label")));
        Assert.False(q.GetComponent<UIToggle>("OptA_Checkbox")!.Value);
        _h.Frames(1.0);
        Assert.Equal("27", Text("CountDown_Label"));

        // Thirty seconds is more than the 27 left, so a countdown that did not stop would go below
        // zero here.
        _h.Frames(30);
        Assert.Equal("0", Text("CountDown_Label"));
        Assert.Same(q, Quiz);
        Assert.True(q.IsVisible());
    }

    [Fact]
    public void Submitting_hands_the_chosen_option_to_the_script_side_and_closes()
    {
        var q = Ask(Npc, "North", "South");
        var submit = q.GetComponent<UIButton>("Submit_Button")!;
        // Only the two options given show, and nothing is submitted without a choice.
        Assert.Equal([true, true, false, false],
            new[] { "OptA_Checkbox", "OptB_Checkbox", "OptC_Checkbox", "OptD_Checkbox" }.Select(n => q.GetGameObject(n)!.ActiveSelf));
        Assert.False(submit.IsEnabled);
        // Called directly, past the disabled button, to check that the handler itself refuses
        // while no option is chosen.
        q.OnSubmitClick();
        Assert.Empty(_answers);

        _h.Click(q.GetGameObject("OptA_Checkbox")!);
        _h.Click(q.GetGameObject("OptB_Checkbox")!);
        Assert.Equal(1, q.m_curOpt);
        _h.Click(submit.GameObject);
        // The fields are target type, target id, zero-based option index, option id and step. B
        // was clicked last, so index 1 brings 101 and 8 with it.
        Assert.Equal([new QuizAnswer(1, Npc, 1, 101, 8)], _answers);
        _h.Frame();
        Assert.Null(Quiz);
    }

    [Fact]
    public void A_next_question_asked_while_the_answer_is_heard_shows_in_the_same_window()
    {
        var q = Ask(Npc, "North", "South");
        // Replaces the constructor's hook with one that asks a new question while the first answer
        // is still being handled.
        TestPorts.Quiz(a =>
        {
            _answers.Add(a);
            QuestImpl.QuizClear();
            QuestImpl.QuizSetNum(4);
            QuestImpl.QuizSetOption("Yes", 200, 1);
            QuestImpl.QuizShow(1, Npc, "Is the harbour open at night?");
        });
        q.GetComponent<UIToggle>("OptA_Checkbox")!.Value = true;
        q.OnSubmitClick();
        // Lets frames pass so that a close still pending from the submit would take effect before
        // the window is checked.
        _h.Frames(0.2);
        Assert.Same(q, Quiz);
        Assert.True(q.IsVisible());
        Assert.Equal(("Is the harbour open at night?", "4", "Yes", -1), (Text("Question_Label"), Text("Number_Label"), Text("OptA_Label"), q.m_curOpt));
        // The answer still carries option 0 of the first question, although the hook has since
        // cleared the options and set new ones.
        Assert.Equal([new QuizAnswer(1, Npc, 0, 100, 7)], _answers);
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("close")]
    [InlineData("escape")]
    [InlineData("script")]
    public void Cancel_close_Escape_and_the_script_close_the_quiz_without_an_answer(string how)
    {
        var q = Ask(Npc, "North");
        // An option is chosen first, so the empty answer list proves that closing does not submit,
        // not merely that nothing was selected.
        q.GetComponent<UIToggle>("OptA_Checkbox")!.Value = true;
        switch (how)
        {
            case "cancel": _h.Click(q.GetGameObject("Cancel_Button")!); break;
            case "close": _h.Click(q.GetGameObject("Close_Button")!); break;
            case "escape": Assert.True(q.EscCancel()); break;
            default: QuestImpl.QuizClose(); break;
        }
        Assert.False(q.IsVisible());
        _h.Frame();
        Assert.Null(Quiz);
        Assert.Empty(_answers);
        Assert.False(q.EscCancel());

        // The next quiz is a new window.
        Assert.NotSame(q, Ask(Npc, "East"));
        Assert.Equal("East", Text("OptA_Label"));
    }

    [Theory]
    [InlineData(true, Npc)]
    [InlineData(false, 10_023)]
    public void Walking_out_of_reach_of_the_target_or_losing_it_closes_the_quiz_within_a_second(bool targetThere, int target)
    {
        var q = Ask(target, "North");
        if (!targetThere)
        {
            // The target is not there: the first check closes the quiz.
            _h.Frames(0.2);
            Assert.Null(Quiz);
            return;
        }
        // Three seconds within reach span several checks and must leave the window open; only then
        // does the player walk off.
        _h.Frames(3);
        Assert.Same(q, Quiz);
        _far = true;
        // Slightly more than a second, so a check made once a second falls inside it wherever the
        // last one landed.
        _h.Frames(1.1);
        Assert.Null(Quiz);
        Assert.False(q.IsVisible());
        Assert.Empty(_answers);
    }
}
