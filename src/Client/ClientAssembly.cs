namespace Client;

/// <summary>Assembly marker for the game's own code.</summary>
public static class ClientAssembly
{
    public const string Name = "Client";
}
