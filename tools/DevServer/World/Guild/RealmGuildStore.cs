/*
 * Turns guilds, their members, designed spells and stored items into rows of the realm database
 * and back. The Load methods flush the realm store first, then read a whole table into new
 * objects. Writes take one of two paths: some methods submit a named RealmOp themselves, while
 * those returning RowChange lists submit nothing and leave the caller to put the rows into its own
 * operation. Column arrays and row values are paired by position, so both sides must change
 * together.
 */
using DevServer.Store;

namespace DevServer.World.Guild;

/// <summary>The guilds in the realm database's guilds and guild_members tables.</summary>
public sealed class RealmGuildStore(IRealmStore realm) : IGuildStore
{
    /// <summary>
    /// Same order as the values in Row(GuildData); the SELECT in Load repeats it, and its reader
    /// picks columns by index.
    /// </summary>
    private static readonly string[] GuildColumns = ["id", "name", "level", "fund", "tenet", "made", "magic", "exp"];
    private static readonly string[] MemberColumns = ["role", "guild", "pos", "name", "level", "sex"];

    /// <summary>
    /// Guilds are read before members because each member row is attached to a guild already in the
    /// dictionary.
    /// </summary>
    public IReadOnlyList<GuildData> Load()
    {
        // Operations submitted earlier must reach the tables before they are read.
        realm.Flush();
        var guilds = new Dictionary<int, GuildData>();
        realm.Read("SELECT id, name, level, fund, tenet, made, magic, exp FROM guilds", r => guilds[r.GetInt32(0)] = new GuildData
        {
            Id = r.GetInt32(0), Name = r.GetString(1), Level = r.GetInt32(2), Fund = r.GetInt64(3), Tenet = r.GetString(4),
            Made = DateTime.SpecifyKind(new DateTime(r.GetInt64(5)), DateTimeKind.Utc), MagicId = r.GetInt32(6),
            Exp = Math.Clamp(r.GetInt32(7), 0, GuildArea.MaxExp),
        });
        realm.Read("SELECT role, guild, pos, name, level, sex FROM guild_members", r =>
        {
            // A member row whose guild has no row is skipped, so it joins no guild's Members.
            if (!guilds.TryGetValue(r.GetInt32(1), out var g)) return;
            var m = new GuildMember
            {
                RoleId = r.GetInt32(0), GuildId = g.Id, Pos = (EGuildMemberPos)r.GetInt32(2), Name = r.GetString(3),
                Level = r.GetInt32(4), Sex = (ERoleSex)r.GetInt32(5),
            };
            g.Members[m.RoleId] = m;
        });
        return [.. guilds.Values];
    }

    public void Founded(GuildData guild, GuildMember founder) => realm.Submit(new RealmOp("found guild", [.. FoundedRows(guild, founder)]));

    public IReadOnlyList<RowChange> FoundedRows(GuildData guild, GuildMember founder) =>
        [RowChange.Insert("guilds", GuildColumns, Row(guild)), RowChange.Upsert("guild_members", MemberColumns, Row(founder))];

    public void Changed(GuildData guild) => realm.Submit(new RealmOp("change guild", [.. ChangedRows(guild)]));

    private static readonly string[] SpellColumns = ["guild", "name", "type", "speed", "damage", "recovery", "avoid", "element"];

    /// <summary>
    /// Without a spell only the guild's row is updated; with one, its row is inserted or replaced
    /// in the same list. DamageType goes into the "element" column.
    /// </summary>
    public IReadOnlyList<RowChange> ChangedRows(GuildData guild, GuildSpell? spell = null) => spell == null
        ? [RowChange.Update("guilds", GuildColumns, Row(guild))]
        : [RowChange.Update("guilds", GuildColumns, Row(guild)), RowChange.Upsert("guild_spells", SpellColumns,
            spell.GuildId, spell.Name, spell.MagicType, spell.Speed, spell.Damage, spell.Recovery, spell.Avoid, spell.DamageType)];

    public IReadOnlyList<GuildSpell> LoadSpells()
    {
        realm.Flush();
        var list = new List<GuildSpell>();
        realm.Read("SELECT guild, name, type, speed, damage, recovery, avoid, element FROM guild_spells", r => list.Add(new GuildSpell
        {
            GuildId = r.GetInt32(0), Name = r.GetString(1), MagicType = r.GetInt32(2), Speed = r.GetInt32(3), Damage = r.GetInt32(4),
            Recovery = r.GetInt32(5), Avoid = r.GetInt32(6), DamageType = r.GetInt32(7),
        }));
        return list;
    }

    public void Member(GuildMember member) => realm.Submit(new RealmOp("guild member", RowChange.Upsert("guild_members", MemberColumns, Row(member))));

    /// <summary>
    /// The guild's Members must still be filled when this is called, since the member deletes are
    /// built from its keys. All deletes travel in one RealmOp, the guild's own row last.
    /// </summary>
    public void Dissolved(GuildData guild, bool hasSpell)
    {
        var rows = guild.Members.Keys.Select(role => RowChange.Delete("guild_members", "role", role)).ToList();
        if (hasSpell) rows.Add(RowChange.Delete("guild_spells", "guild", guild.Id));
        rows.Add(RowChange.Delete("guilds", "id", guild.Id));
        realm.Submit(new RealmOp("dissolve guild", [.. rows]));
    }

    public void Left(int roleId) => realm.Submit(new RealmOp("leave guild", RowChange.Delete("guild_members", "role", roleId)));

    private static readonly string[] ItemColumns = ["serial", "guild", "slot", "type_id", "count"];

    public IReadOnlyList<(int Guild, Items.OwnedItem Item)> LoadStorage()
    {
        realm.Flush();
        var list = new List<(int, Items.OwnedItem)>();
        // The table has no container column, so each item is placed in GuildWare here. A serial is
        // stored as a long, and checked throws on one beyond int rather than wrapping it.
        realm.Read("SELECT serial, guild, slot, type_id, count FROM guild_items", r => list.Add((r.GetInt32(1), new Items.OwnedItem
        {
            Serial = checked((int)r.GetInt64(0)), Container = EItemConType.GuildWare, Slot = r.GetInt32(2), TypeId = r.GetInt32(3), Count = r.GetInt32(4),
        })));
        return list;
    }

    public IReadOnlyList<RowChange> Stored(int guild, Items.OwnedItem item) =>
        [RowChange.Insert("guild_items", ItemColumns, (long)item.Serial, guild, item.Slot, item.TypeId, item.Count)];

    public IReadOnlyList<RowChange> Unstored(int serial) => [RowChange.Delete("guild_items", "serial", (long)serial)];

    /// <summary>
    /// Made is kept as bare ticks, which carry no time zone kind; Load marks them as UTC, so Made
    /// must be UTC here.
    /// </summary>
    private static object?[] Row(GuildData g) => [g.Id, g.Name, g.Level, g.Fund, g.Tenet, g.Made.Ticks, g.MagicId, g.Exp];

    private static object?[] Row(GuildMember m) => [m.RoleId, m.GuildId, (int)m.Pos, m.Name, m.Level, (int)m.Sex];
}
