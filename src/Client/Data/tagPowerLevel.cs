namespace Client.Data;

/// <summary>A named power grade covering the role levels above low up to high.</summary>
public sealed class tagPowerLevel
{
    public int id;
    public string name = "";
    public int low;
    public int high;
}
