namespace Client.Hud;
/// <summary>The quest scripts' ear for the quiz window: the asking NPC's script hears the answer.</summary>
public interface IQuizAnswers
{
    void Answered(QuizAnswer answer);
}
