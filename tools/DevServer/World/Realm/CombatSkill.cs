namespace DevServer.World.Realm;

/// <summary>One skill as the server settles it: range, cooldown, damage, its motion's length, what it adds.</summary>
public sealed class CombatSkill
{
    public int Id;
    /// <summary>The client's skill kind (1 attack, 2 far attack, 3 protecting, 4 running, 6 passive).</summary>
    public int Kind;
    /// <summary>Its school (the table's "type"): a guild spell of that type is made after it.</summary>
    public int School;
    /// <summary>Damage in percent of the attacker's power.</summary>
    public int Damage;
    public float Radius;
    public int CooldownMs;
    /// <summary>How long the attack animation should take, in milliseconds.</summary>
    public int MotionMs = 1000;
    public int KeepMs;
    public int Energy;
    public bool Active;
    /// <summary>The buff the skill puts on its caster; 0 for none.</summary>
    public int BuffId;
    public SkillMove Move;
    public float MoveDistance = 3f;

    /// <summary>A skill that works on its caster and needs no target.</summary>
    public bool OnSelf => BuffId != 0;
}
