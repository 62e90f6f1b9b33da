namespace Client.Login;

/// <summary>One line (one login server address) of the server list.</summary>
public sealed class tagGameLine
{
    public int Rank;
    public string Name = "";
    /// <summary>The line's identity; stored as the last login's server id.</summary>
    public int ID;
    /// <summary>Load of the line.</summary>
    public int Status;
    /// <summary>Colour of the load, worked out by the server-select window.</summary>
    public int StatusColor;
    public string IP = "";
    public ushort Port;
    public byte Recommend;
    public int RecoRank;
}
