namespace Client.Script;

/// <summary>The matcher spent the steps it was given: the script's budget is gone.</summary>
internal sealed class LuaPatternBudgetException() : Exception("the pattern ran out of steps");
