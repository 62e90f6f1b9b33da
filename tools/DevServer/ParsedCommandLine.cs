namespace DevServer;

/// <summary>What the command line asks for: serve, an operator command, or nothing more (help shown, or refused).</summary>
public sealed record ParsedCommandLine(ServerOptions Options, string Command, string? Name, string? File, int? Exit);
