namespace Client.Quest;

using Client.Frames;
using Client.Hud;

/// <summary>
/// The quest scripts' functions that drive the quiz window. Each finds the quiz window or creates
/// it (closing only finds it). The script host binds these to the scripts' quiz calls; the quest
/// manager hears the player's answer (<see cref="IQuizAnswers"/>).
/// </summary>
public static partial class QuestImpl
{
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
