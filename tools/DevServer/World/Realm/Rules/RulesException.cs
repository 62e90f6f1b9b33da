namespace DevServer.World.Realm.Rules;

/// <summary>A row of a rules file that cannot be taken, with its line in the file.</summary>
public sealed class RulesException(int line, string message) : Exception(message)
{
    public int Line { get; } = line;
}
