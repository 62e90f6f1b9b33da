using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.Guild;

/// <summary>Each guild's designed spell: the leader designs or changes it, the members learn its definition, and anyone may ask for one.</summary>
internal sealed class GuildSpells(GuildRoster roster)
{
    private GuildRoster Roster => roster;

    /// <summary>Each guild's designed spell, by guild id.</summary>
    private readonly Dictionary<int, GuildSpell> _spells = [];

    /// <summary>Takes the spells kept in the realm database, of the guilds that still exist.</summary>
    public void Load()
    {
        foreach (var spell in Store.LoadSpells()) if (Roster.Guilds.ContainsKey(spell.GuildId)) _spells[spell.GuildId] = spell;
    }

    public bool Has(int guild) => _spells.ContainsKey(guild);

    /// <summary>The guild is gone, and its spell with it.</summary>
    public void Forget(int guild) => _spells.Remove(guild);

    private GameWorld World => Roster.World;
    private IGuildStore Store => Roster.Store;
    private GuildRules Rules => Roster.Rules;

    /// <summary>
    /// The leader designs the guild's spell, or changes it: the design is checked as the designer
    /// checks it (the type's speed bound, the shares summing to 100), its price in gold leaves the
    /// leader's bag in the operation that writes it, and every member online gets its definition.
    /// </summary>
    public void Design(PlayerEntity p, tagNC_CreateGuildMagic c)
    {
        if (p.State != PlayerState.InWorld) return;
        if (GuildOf(p.Id) is not { } g || g.Members[p.Id].Pos != EGuildMemberPos.EGMP_Sysop)
        {
            World.Log($"role {p.Id} designed a guild spell without leading a guild; refused");
            return;
        }
        string name = (c.szName ?? "").Trim();
        if (DesignFault(c, name) is { } fault)
        {
            World.Log($"role {p.Id} designed a guild spell that {fault}; refused"); Line(p,
            "That guild spell cannot be made."); return;
        }
        bool had = _spells.TryGetValue(g.Id, out var old);
        var spell = new GuildSpell
        {
            GuildId = g.Id, Name = had ? old!.Name : name, MagicType = c.MagicType, Speed = c.Speed, Damage = c.Damage,
            Recovery = c.Recovery, Avoid = c.Avoid, DamageType = c.DamageType,
        };
        int oldMagic = g.MagicId;
        g.MagicId = GuildSpell.IdOf(g.Id);
        if (!Roster.Pay(p, had ? "change guild spell" : "make guild spell", Store.ChangedRows(g, spell),
            [(Rules.GoldItemType, had ? Rules.SpellChangeCost : Rules.SpellCost)]))
        {
            g.MagicId = oldMagic;
            Line(p, "You do not carry the gold the guild spell costs.");
            return;
        }
        _spells[g.Id] = spell;
        var definition = SpellRecord(spell);
        foreach (var m in g.Members.Values)
            if (Roster.Online.TryGetValue(m.RoleId, out var q) && q.State == PlayerState.InWorld)
            {
                World.Send(q, definition);
                World.Send(q, Data(g, m));
            }
    }

    /// <summary>What is wrong with a design, or null: the checks of the designer window, and a name of the guild name's length.</summary>
    private string? DesignFault(tagNC_CreateGuildMagic c, string name)
    {
        if (name.Length == 0 || name.Length > Rules.MaxName || name.Any(char.IsControl)) return "has no fitting name";
        if (c.MagicType is < 1 or > 5) return $"has type {c.MagicType}";
        int maxSpeed = 101 - 2 * c.MagicType;
        if (c.Speed < 1 || c.Speed > maxSpeed || c.Damage is < 1 or > 99 || c.Speed + c.Damage != 100) return $"shares speed {c.Speed} and damage {c.Damage}";
        if (c.Recovery is < 1 or > 99 || c.Avoid is < 1 or > 99 || c.Recovery + c.Avoid != 100) return $"shares recovery {c.Recovery} and avoidance {c.Avoid}";
        if (c.DamageType is < 0 or > 5) return $"has damage property {c.DamageType}";
        return null;
    }

    /// <summary>The definitions of the guild spells asked for by id; unknown ids are left out.</summary>
    public void SpellsAsked(PlayerEntity p, List<int> ids)
    {
        foreach (int id in ids.Distinct().Take(50))
            if (id > GuildSpell.SpellIdBase && _spells.GetValueOrDefault(id - GuildSpell.SpellIdBase) is { } spell) World.Send(p, SpellRecord(spell));
    }

    /// <summary>The spell's definition: it is made after the first attack skill of its school (the normal attack when none).</summary>
    public tagNetCmd SpellRecord(GuildSpell s)
    {
        var parent = World.Realm.Tables.Skills.Values.Where(k => k.School == s.MagicType && k.Kind is 1 or 2 && k.Id > 0).OrderBy(k => k.Id).FirstOrDefault();
        return new tagNS_GuildMagic
        {
            ID = GuildSpell.IdOf(s.GuildId), Name = s.Name, ParentID = parent?.Id ?? Realm.CombatTables.NormalAttack, Damage = s.Damage, Speed = s.Speed,
            Recovery = s.Recovery, Avoid = s.Avoid, GuildID = s.GuildId, DamageType = s.DamageType,
        }.With(ServerMessage.SM_GUILDTMAGIC);
    }

    private void Line(PlayerEntity p, string text) => Roster.Line(p, text);
    private tagNS_SyncGuildInfo Data(GuildData g, GuildMember me) => Roster.Data(g, me);
    private GuildData? GuildOf(int roleId) => Roster.GuildOf(roleId);
}
