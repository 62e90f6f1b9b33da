namespace Client.Script;

/// <summary>A script called a host function with an argument it cannot take; raised back to the script as its error.</summary>
public sealed class ScriptArgumentException(string message) : Exception(message);
