namespace Client.Data;

/// <summary>An armour range shown by the tooltip for a position and level.</summary>
public sealed class TEquipArmor
{
    public int id;
    public int level;
    public EEquipPos postion;
    public int min;
    public int max;
}
