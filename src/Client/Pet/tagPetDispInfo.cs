namespace Client.Pet;

/// <summary>A pet's display data.</summary>
public class tagPetDispInfo
{
    public string szName = "";
    public int dwTypeID;
}
