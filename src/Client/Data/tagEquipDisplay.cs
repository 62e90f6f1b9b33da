namespace Client.Data;

/// <summary>One displayed piece of equipment.</summary>
public class tagEquipDisplay
{
    /// <summary>Item type id; 0 for none.</summary>
    public int TypeID;
    public EAvatarElement DisplayPos;
    /// <summary>Glow level.</summary>
    public byte FlareVal;
    public EEquipEffect EquipEffect;
    public ECorlor n8ColorID;
}
