namespace DevServer.World.Realm.Rules;

/// <summary>What using one item of a type does: life it gives back, the skill it teaches, the buff it puts on (with its length).</summary>
public sealed record ItemUse(int TypeId, int Heal, int SkillId, int BuffId, int BuffMs);
