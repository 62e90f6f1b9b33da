using System.Globalization;
using System.Xml.Linq;

namespace DevServer.World.Realm;

/// <summary>
/// The skill, monster and level tables the world fights by: the client's own tables ("magic", "monster",
/// "exp" of the entry bundle) so both sides agree on ranges, damage and levels, with the server's
/// additions from the realm table (what a skill moves or adds, a monster's life, blow and reward).
/// </summary>
public sealed class CombatTables
{
    public readonly Dictionary<int, CombatSkill> Skills = [];
    public readonly Dictionary<int, MonsterFight> Monsters = [];
    /// <summary>Experience a role of level n needs to reach n + 1, at index n; 0 where the table ends.</summary>
    public readonly List<long> LevelExp = [0];

    public const int NormalAttack = -1;

    public CombatSkill? Skill(int id) => Skills.TryGetValue(id, out var s) ? s : null;

    public long ExpToNext(int level) => level > 0 && level < LevelExp.Count ? LevelExp[level] : 0;

    /// <summary>The monster's fight; one made from its level when the tables have none.</summary>
    public MonsterFight Monster(int type, int level)
    {
        if (Monsters.TryGetValue(type, out var m) && m.Life > 0) return m;
        var made = new MonsterFight { TypeID = type, Life = 100 + 20 * level, Attack = 5 + 3 * level, Exp = 20 * level };
        if (m != null) { made.Name = m.Name; made.Radius = m.Radius; }
        return made;
    }

    /// <summary>The rows of the sample content, for realms made in code.</summary>
    public static CombatTables Sample()
    {
        var t = new CombatTables();
        t.Skills[-1] = new CombatSkill { Id = -1, Kind = 1, School = 1, Damage = 100, Radius = 2, CooldownMs = 1000, MotionMs = 1000, Active = true };
        t.Skills[1] = new CombatSkill { Id = 1, Kind = 1, Damage = 180, Radius = 3, CooldownMs = 5000, Energy = 10, Active = true, Move = SkillMove.HitFly };
        t.Skills[2] = new CombatSkill { Id = 2, Kind = 2, Damage = 120, Radius = 15, CooldownMs = 2000, Energy = 5, Active = true, Move = SkillMove.Repel };
        t.Skills[3] = new CombatSkill { Id = 3, Kind = 3, Radius = 0, CooldownMs = 60000, KeepMs = 30000, Energy = 20, Active = true, BuffId = 1 };
        t.Skills[4] = new CombatSkill { Id = 4, Kind = 4, CooldownMs = 20000, KeepMs = 10000, Energy = 15, Active = true, Move = SkillMove.Assault };
        t.Monsters[20001] = new MonsterFight { TypeID = 20001, Name = "Grey Wolf", Radius = 0.6f, Life = 160, Attack = 14, Exp = 60, Aggro = 10 };
        t.Monsters[20002] = new MonsterFight { TypeID = 20002, Name = "Wild Boar", Radius = 0.7f, Life = 140, Attack = 10, Exp = 40, Aggro = 6 };
        long[] exp = [100, 250, 500, 900, 1500, 2400, 3600, 5200, 7200, 10000];
        t.LevelExp.AddRange(exp);
        return t;
    }

    /// <summary>
    /// Reads the tables from the client's entry tables and the realm table; a missing or damaged table
    /// is logged and the sample rows serve in its place.
    /// </summary>
    public static CombatTables Load(XDocument? magic, XDocument? monster, XDocument? exp, XDocument? realm, Action<string> log)
    {
        var sample = Sample();
        var t = new CombatTables();
        try
        {
            foreach (var r in magic?.Root?.Elements() ?? [])
            {
                var s = new CombatSkill
                {
                    Id = Int(r, "id", -1), Kind = Int(r, "kind"), School = Int(r, "type"), Damage = Int(r, "hurt"), Radius = Float(r, "radius"),
                    CooldownMs = Int(r, "cooldown"), KeepMs = Int(r, "time"), Energy = Int(r, "energy"), Active = Int(r, "active") != 0,
                };
                // The table's speed is the attack's length for attacks; for running skills it is the pace.
                if (s.Kind is 1 or 2) s.MotionMs = Math.Clamp(Int(r, "speed", 1000), 100, 10_000);
                t.Skills.TryAdd(s.Id, s);
            }
            foreach (var r in monster?.Root?.Elements() ?? [])
            {
                int id = Int(r, "id");
                t.Monsters.TryAdd(id, new MonsterFight { TypeID = id, Name = (string?)r.Attribute("name") ?? "", Radius = Float(r, "collider", 0.5f) });
            }
            foreach (var r in (exp?.Root?.Elements() ?? []).OrderBy(e => Int(e, "level")))
            {
                int level = Int(r, "level");
                if (level != t.LevelExp.Count) continue;
                t.LevelExp.Add(Math.Max(1, (long)Int(r, "exp")));
            }
            foreach (var r in realm?.Root?.Elements("skill") ?? [])
                if (t.Skills.TryGetValue(Int(r, "id"), out var s))
                {
                    s.BuffId = Int(r, "buff");
                    s.Move = Enum.TryParse<SkillMove>((string?)r.Attribute("move") ?? "None", true, out var mv) ? mv : SkillMove.None;
                    s.MoveDistance = Float(r, "distance", 3f);
                }
            foreach (var r in realm?.Root?.Elements("monster") ?? [])
            {
                int id = Int(r, "type");
                if (!t.Monsters.TryGetValue(id, out var m)) { log($"the realm table fights monster {id}, which the monster table lacks"); continue; }
                m.Life = Math.Max(1, Int(r, "life", 100));
                m.Attack = Math.Max(0, Int(r, "attack", 5));
                m.Exp = Math.Max(0, Int(r, "exp"));
                m.Aggro = Math.Clamp(Float(r, "aggro", 8f), 0f, 40f);
                m.SkillId = Int(r, "skill", -1);
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            log($"the fight tables are damaged ({e.Message}); the sample rows serve");
            return sample;
        }
        if (!t.Skills.ContainsKey(NormalAttack))
        {
            log(
            "the skill table has no normal attack; the sample skills serve"); foreach (var kv in sample.Skills) t.Skills.TryAdd(kv.Key, kv.Value);
        }
        if (t.LevelExp.Count < 2) { log("the level table is empty; the sample levels serve"); t.LevelExp.Clear(); t.LevelExp.AddRange(sample.LevelExp); }
        return t;
    }

    private static int Int(XElement e, string name, int fallback = 0) =>
        int.TryParse((string?)e.Attribute(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private static float Float(XElement e, string name, float fallback = 0) =>
        float.TryParse((string?)e.Attribute(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : fallback;
}
