namespace Client.Quest;

using Client.Frames;
using Client.Hud;

/// <summary>The player's answer to a quiz: the quiz's target and the chosen option with its script values.</summary>
public readonly record struct QuizAnswer(int TargetType, int TargetID, int Option, int Id, int Step);

/// <summary>
/// The quest scripts' functions that drive the quiz window. Each finds the quiz window or creates
/// it (closing only finds it). The script host binds these to the scripts' quiz calls and hears the
/// player's answer through <see cref="QuizAnswered"/>.
/// </summary>
public static partial class QuestImpl
{
    /// <summary>This type's mutable state, one per ClientContext: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal Action<QuizAnswer>? QuizAnswered;
    }

    private static Statics S => ClientContext.Current.QuestHooks;

    /// <summary>The player submitted an option; the script host passes it to the asking NPC's script.</summary>
    public static Action<QuizAnswer>? QuizAnswered { get => S.QuizAnswered; set => S.QuizAnswered = value; }

    public static void QuizClear() => Quiz()?.Clear();

    /// <summary>cd: the answer time in seconds.</summary>
    public static void QuizSetCD(int cd) => Quiz()?.SetCD(cd);

    public static void QuizSetNum(int num) => Quiz()?.SetNum(num);

    public static void QuizSetOption(string text, int p1, int p2) => Quiz()?.SetOption(text, p1, p2);

    /// <summary>Shows the quiz for the target (p1 its type, p2 its role id) with the question text.</summary>
    public static void QuizShow(int p1, int p2, string text)
    {
        var quiz = Quiz();
        if (quiz is null) return;
        // A script does not know the NPC's role id: 0 names the NPC being talked to.
        quiz.SetTarget(p1, p2 == 0 ? QuestMgr.Instance.GetTalkNPCGlobalID() : p2);
        quiz.SetContent(text);
        quiz.ShowWnd(true);
    }

    public static void QuizClose()
    {
        if (GameFrameMgr.Instance.GetFrame(GameFrameType.QuizFrame) is not QuizFrame quiz) return;
        quiz.ShowWnd(false);
        GameFrameMgr.Instance.AddToDestroyList(quiz);
    }

    private static QuizFrame? Quiz() => GetQuizFrame(true);

    public static QuizFrame? GetQuizFrame(bool bCreate)
    {
        var mgr = GameFrameMgr.Instance;
        return (mgr.GetFrame(GameFrameType.QuizFrame) ?? (bCreate ? mgr.CreateFrame(GameFrameType.QuizFrame) : null)) as QuizFrame;
    }
}
