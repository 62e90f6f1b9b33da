using Client.Roles;

namespace Client.Login;

/// <summary>One role of the selection scene: its summary and its model.</summary>
public sealed class tagSeleRole
{
    public tagSimRole simRole = new();
    public Player? pPlayer;
}
