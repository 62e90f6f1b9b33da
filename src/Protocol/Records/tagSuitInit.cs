namespace Protocol.Records;

/// <summary>How many pieces of a suit a role wears.</summary>
public class tagSuitInit
{
    public int dwSuitID;
    public int nEquipNum;
}
