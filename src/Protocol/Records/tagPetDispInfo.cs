namespace Protocol.Records;

/// <summary>A pet's display data.</summary>
public class tagPetDispInfo
{
    public string szName = "";
    public int dwTypeID;
}
