using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Realm;
using DevServer.World.Simulation;

namespace DevServer.World.Skills;

/// <summary>
/// The skill window's commands, which name skills by their place in the role's skill list: put a skill
/// into the active place of its kind, set the four passive places, forget a skill, move a skill to
/// another place of the list (a drag), and bind a function key to a skill. Each is checked against the
/// role's skills and the skill table, saved as one operation and answered with the changed skills and
/// the used-skill array; a refused one changes nothing and is logged.
/// </summary>
public sealed class SkillWindows
{
    /// <summary>The skill window's double clicks: put into use (the kinds 1 to 6, or 7 for the passives) and forget.</summary>
    public const byte Choose = 0, ForgetOpt = 1;
    /// <summary>The kind of the passive places.</summary>
    public const int PassiveKind = 7;
    /// <summary>The function keys a skill can be bound to (F5 to F12 as the client numbers keys).</summary>
    public const int FirstKey = 286, LastKey = 293;

    private readonly GameWorld _world;
    private readonly SkillStore _store;
    private readonly Func<int, RoleSkills> _of;

    public SkillWindows(GameWorld world, SkillStore store, Func<int, RoleSkills> of)
    {
        _world = world;
        _store = store;
        _of = of;
    }

    public void Register(AreaSetup setup)
    {
        setup.Window(WindowClass.WINDOW_MAGICS).On<tagNC_DBLClick>(Magics).On<tagNC_DragDrop>((p, d) => Move(p, d.Sourkey, d.Destkey));
        setup.Window(WindowClass.WINDOW_DIK).On<tagNC_DBLClick>((p, c) => Bind(p, c.ClickedId, c.Key));
        setup.Command<tagNC_ForgetSkill>((p, c) => Forget(p, _of(p.Id).Find(c.dwSkillID), $"skill {c.dwSkillID}"));
    }

    private void Magics(PlayerEntity p, tagNC_DBLClick c)
    {
        var r = _of(p.Id);
        if (c.OptType == ForgetOpt) { Forget(p, r.AtPos(c.Key), $"skill place {c.Key}"); return; }
        if (c.OptType != Choose) { Refuse(p, $"the skill window has no command {c.OptType}"); return; }
        if (c.ClickedId == PassiveKind) { SetPassives(p, r, [c.Key, c.Param1, c.Param2, c.Param3]); return; }
        if (c.ClickedId < 1 || c.ClickedId > RoleSkills.ActivePlaces) { Refuse(p, $"skill kind {c.ClickedId} has no place"); return; }
        UseActive(p, r, c.ClickedId, c.Key);
    }

    /// <summary>The skill at that list place goes into the active place of its kind (kind k is place k - 1), leaving any other place it held.</summary>
    private void UseActive(PlayerEntity p, RoleSkills r, int kind, int pos)
    {
        if (r.AtPos(pos) is not { } s) { Refuse(p, $"skill place {pos} is empty"); return; }
        if (_world.Realm.Tables.Skill(s.TypeId) is not { Active: true } fact) { Refuse(p, $"skill {s.SkillId} is no active skill"); return; }
        if (fact.Kind != kind) { Refuse(p, $"skill {s.SkillId} is of kind {fact.Kind}, not {kind}"); return; }
        int place = kind - 1;
        if (r.Used[place] == s.SkillId) { _world.Send(p, SkillsArea.ArrayRecord(r)); return; }
        for (int i = 0; i < RoleSkills.ActivePlaces; i++)
            if (r.Used[i] == s.SkillId) r.Used[i] = 0;
        r.Used[place] = s.SkillId;
        _store.Save("use skill", r);
        _world.Send(p, SkillsArea.ArrayRecord(r));
    }

    /// <summary>The four passive places from four list places (-1 for an empty place): each a learned passive skill, none twice.</summary>
    private void SetPassives(PlayerEntity p, RoleSkills r, int[] positions)
    {
        var ids = new int[positions.Length];
        for (int k = 0; k < positions.Length; k++)
        {
            if (positions[k] == -1) continue;
            if (r.AtPos(positions[k]) is not { } s) { Refuse(p, $"skill place {positions[k]} is empty"); return; }
            if (_world.Realm.Tables.Skill(s.TypeId) is not { Active: false }) { Refuse(p, $"skill {s.SkillId} is no passive skill"); return; }
            if (Array.IndexOf(ids, s.SkillId, 0, k) >= 0) { Refuse(p, $"skill {s.SkillId} is named for two passive places"); return; }
            ids[k] = s.SkillId;
        }
        ids.CopyTo(r.Used, RoleSkills.ActivePlaces);
        _store.Save("set passive skills", r);
        _world.Send(p, SkillsArea.ArrayRecord(r));
    }

    private void Forget(PlayerEntity p, LearnedSkill? s, string what)
    {
        var r = _of(p.Id);
        if (s == null) { Refuse(p, $"{what} is not learned"); return; }
        // Without it the role could not strike at all.
        if (s.TypeId == CombatTables.NormalAttack) { Refuse(p, "the normal attack cannot be forgotten"); return; }
        r.Forget(s.SkillId);
        _store.Save("forget skill", r, s.SkillId);
        // A skill of type 0 is gone from the client's list.
        _world.Send(p, new tagNS_AddSkill { Skill = new TagSkillMsgInfo { ID = s.SkillId, TypeID = 0, Pos = s.Pos } }.With(ServerMessage.SM_HAVEMAGIC));
        _world.Send(p, SkillsArea.ArrayRecord(r));
    }

    /// <summary>The dragged skill takes the target's list place and the target the dragged one's.</summary>
    private void Move(PlayerEntity p, int from, int to)
    {
        var r = _of(p.Id);
        if (from == to) return;
        if (r.AtPos(from) is not { } a || r.AtPos(to) is not { } b) { Refuse(p, $"skill places {from} and {to} do not both hold skills"); return; }
        (a.Pos, b.Pos) = (b.Pos, a.Pos);
        _store.Save("move skill", r);
        _world.Send(p, SkillsArea.SkillRecord(a));
        _world.Send(p, SkillsArea.SkillRecord(b));
        _world.Send(p, SkillsArea.ArrayRecord(r));
    }

    /// <summary>Binds a function key to the skill at that list place; the skill that held the key loses it.</summary>
    private void Bind(PlayerEntity p, int key, int pos)
    {
        var r = _of(p.Id);
        if (key < FirstKey || key > LastKey) { Refuse(p, $"key {key} is no skill key"); return; }
        if (r.AtPos(pos) is not { } s) { Refuse(p, $"skill place {pos} is empty"); return; }
        if (s.Dik == key) return;
        var had = r.Skills.Find(o => o.Dik == key);
        if (had != null) had.Dik = 0;
        s.Dik = key;
        _store.Save("bind skill key", r);
        if (had != null) _world.Send(p, SkillsArea.SkillRecord(had));
        _world.Send(p, SkillsArea.SkillRecord(s));
        _world.Send(p, SkillsArea.ArrayRecord(r));
    }

    private void Refuse(PlayerEntity p, string why) => _world.Log($"role {p.Id}: {why}; refused");
}
