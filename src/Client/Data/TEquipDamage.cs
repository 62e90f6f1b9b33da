namespace Client.Data;

/// <summary>A damage range shown by the tooltip for a weapon class and level.</summary>
public sealed class TEquipDamage
{
    public int id;
    public int level;
    public EItemHitType postion;
    public int min;
    public int max;
    public int speed;
}
