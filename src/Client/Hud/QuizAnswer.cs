namespace Client.Hud;
/// <summary>The player's answer to a quiz: the quiz's target and the chosen option with its script values.</summary>
public readonly record struct QuizAnswer(int TargetType, int TargetID, int Option, int Id, int Step);
