namespace DevServer.World.Realm;

/// <summary>The fight of a monster type: its life, blow, reward and how far it notices players.</summary>
public sealed class MonsterFight
{
    public int TypeID;
    public string Name = "";
    public float Radius = 0.5f;
    public int Life;
    public int Attack;
    public int Exp;
    public float Aggro = 8f;
    public int SkillId = -1;
}
