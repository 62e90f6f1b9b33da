using DevServer.Store;

namespace DevServer.World.Skills;

/// <summary>
/// The roles' skills in the realm database: every row is read when the world is made, and each change
/// of a role (its starting skills, a skill learned, the bar's drug) is one operation that writes the
/// role's rows as they stand after it. Without a database (tests of the world alone) nothing is kept.
/// </summary>
public sealed class SkillStore
{
    private static readonly string[] SkillColumns = ["role", "skill_id", "type_id", "level", "pos", "slot", "dik"];
    private static readonly string[] BarColumns = ["role", "drug_id"];
    private readonly IRealmStore? _realm;

    public SkillStore(IRealmStore? realm) => _realm = realm;

    /// <summary>Every role's skills as the database holds them.</summary>
    public Dictionary<int, RoleSkills> LoadAll(Action<string> log)
    {
        var roles = new Dictionary<int, RoleSkills>();
        if (_realm == null) return roles;
        RoleSkills Of(int role) => roles.TryGetValue(role, out var r) ? r : roles[role] = new RoleSkills(role);
        _realm.Read("SELECT role, skill_id, type_id, level, pos, slot, dik FROM role_skills ORDER BY role, pos", r =>
        {
            var role = Of(r.GetInt32(0));
            var skill = new LearnedSkill
            {
                SkillId = r.GetInt32(1), TypeId = r.GetInt32(2), Level = r.GetInt32(3), Pos = (short)r.GetInt32(4),
                Dik = r.GetInt32(6)
            };
            role.Skills.Add(skill);
            int slot = r.GetInt32(5);
            if (slot < 0) return;
            if (role.Used[slot] != 0) log($"role {role.RoleId} has two skills in place {slot}; skill {skill.SkillId} is left out of it");
            else role.Used[slot] = skill.SkillId;
        });
        _realm.Read("SELECT role, drug_id FROM role_bar", r => Of(r.GetInt32(0)).DrugId = r.GetInt32(1));
        return roles;
    }

    /// <summary>Writes the role's skills, places and drug as one operation; the forgotten skills' rows go in it.</summary>
    public void Save(string operation, RoleSkills role, params int[] forgotten)
    {
        if (_realm == null) return;
        var op = new RealmOp(operation);
        foreach (int id in forgotten)
            op.Add(new RowChange(RowChangeKind.Delete, "role_skills", ["role", "skill_id"], [role.RoleId, id], keyColumns: 2));
        foreach (var s in role.Skills)
            op.Add(new RowChange(RowChangeKind.Upsert, "role_skills", SkillColumns,
                [role.RoleId, s.SkillId, s.TypeId, s.Level, (int)s.Pos, role.PlaceOf(s.SkillId), s.Dik], keyColumns: 2));
        op.Add(RowChange.Upsert("role_bar", BarColumns, role.RoleId, role.DrugId));
        _realm.Submit(op);
    }
}
