namespace Client.Script;

/// <summary>A pattern the matcher cannot take (malformed, a bad capture); raised to the script as its error.</summary>
internal sealed class LuaPatternException(string message) : Exception(message);
