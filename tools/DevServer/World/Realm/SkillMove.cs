namespace DevServer.World.Realm;

/// <summary>How a skill's hit moves its target, besides the damage.</summary>
public enum SkillMove { None, HitFly, Repel, Pull, Assault }
