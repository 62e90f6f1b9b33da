namespace Client.Data;

/// <summary>A title a player can carry.</summary>
public sealed class tagTitleData
{
    public int index;
    public string name = "";
}
