namespace Client.Login;

/// <summary>One server group of the server list with its lines.</summary>
public sealed class tagGameServer
{
    public int Rank;
    public string Name = "";
    public List<tagGameLine> LineList = new();
}
