namespace Client.Data;

/// <summary>The definition of one skill (a row of the magic table, or a guild skill built at run time).</summary>
public class TagSkillProto
{
    public int ID;
    public string Name = "";
    public string Desc = "";
    public string Icon = "";
    /// <summary>Action name; may be empty.</summary>
    public string Action = "";
    public RoleMagicKind Kind;
    public RoleMagicType MagicType;
    public int Damage;
    public int Recovery;
    public int Avoid;
    public int Armor;
    public int Speed;
    public int DamageType;
    public bool Active;
    public float Radius;
    public int Energy;
    public int Cooldown;
    public int KeepTime;
    public bool bMoveable;
    public int Sound;
    public int AddLifeLow;
    public int AddLifeHigh;
    public int Point;
    public string PrepareEffect = "";
    public List<string> PrepareEffectTagList = [];
    public string AttackEffect = "";
    public List<string> AttackEffectTagList = [];
    public string LaunchEffect = "";
    public string LaunchEffectTag = "";
    public string BeatenEffect = "";
    public int BeatenEffectCount;
}
