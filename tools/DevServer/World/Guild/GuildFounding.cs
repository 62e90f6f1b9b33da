using System.Globalization;
using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.Guild;

/// <summary>A guild's beginning and end: founding one at the guild NPC, the names a guild may take, and the leader dissolving it.</summary>
internal sealed class GuildFounding(GuildRoster roster, GuildSpells spells, GuildStorage storage)
{
    private GuildRoster Roster => roster;

    private GameWorld World => Roster.World;
    private IGuildStore Store => Roster.Store;
    private GuildRules Rules => Roster.Rules;

    public void Create(PlayerEntity p, int npcId, string name)
    {
        if (p.State != PlayerState.InWorld) return;
        if (Roster.ByRole.ContainsKey(p.Id)) { Refuse(p, GuildError.Create_AlreadyIn, "You are in a guild already."); return; }
        if (p.Map?.ById.GetValueOrDefault(npcId) is not CreatureEntity { Npc: { } npc } at || npc.TypeID != Rules.NpcType
            || Vector3.Distance(at.Pos, p.Pos) > Rules.NpcReach)
        {
            World.Log($"role {p.Id} asked to found a guild at {npcId}, which is no guild NPC near it; refused");
            return;
        }
        if (p.PowerLevel < Rules.FounderPower)
        {
            Refuse(p, GuildError.Create_LevelLimit, string.Create(CultureInfo.InvariantCulture, $"Founding a guild asks energy level {Rules.FounderPower}."));
            return;
        }
        if (!NameAllowed(name)) { Refuse(p, GuildError.Name_Error, "That guild name cannot be used."); return; }
        if (World.Items.SilverOf(p.Id) < Rules.Cost) { Refuse(p, GuildError.NotEnough, "Founding a guild costs more silver than you carry."); return; }

        var g = new GuildData { Id = Roster.NextId++, Name = name, Made = World.Now.ToUniversalTime() };
        var founder = new GuildMember
        {
            RoleId = p.Id, GuildId = g.Id, Pos = EGuildMemberPos.EGMP_Sysop, Name = p.Info.Name, Level = p.Info.Level,
            Sex = p.Info.Sex
        };
        g.Members[p.Id] = founder;
        Roster.Add(g);
        // The cost leaves the founder's silver in the operation that writes the guild.
        var purse = World.Items.Of(p.Id);
        purse.Silver -= Rules.Cost;
        World.Items.Save("found guild", purse, Store.FoundedRows(g, founder));
        World.SendBaseAttrib(p);
        p.GuildID = g.Id;
        p.GuildPos = founder.Pos;
        // Everyone hears of it and those in view see it over the founder's head; the founder's client
        // answers the broadcast by asking for its guild part of the role's state (below).
        var broad = new tagNS_GuildCreateBroad { RoleID = p.Id, RoleNameID = p.SerialId, GuildID = g.Id, Name = g.Name }.With(
            ServerMessage.SM_GUILDCREATEBROAD);
        foreach (var q in Roster.Online.Values) if (q.State == PlayerState.InWorld) World.Send(q, broad);
        Shown(p);
    }

    /// <summary>2 to 20 characters, no control characters or surrounding blanks, and no guild of that name yet (in any case).</summary>
    public bool NameAllowed(string name) =>
        name.Length >= Rules.MinName && name.Length <= Rules.MaxName && name == name.Trim()
        && !name.Any(ch => char.IsControl(ch) || char.IsSurrogate(ch) || ch is '[' or ']')
        && !World.Realm.Guilds.Values.Any(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The leader dissolves the guild: every member leaves it, its spell goes with it and its name is
    /// free again, written as one operation. Items in its storage would have no owner left, so a guild
    /// whose storage holds any is not dissolved until they are taken out. Every member online clears
    /// its guild (the broadcast names each one's own role); the others online hear of it, as of a founding.
    /// </summary>
    public void Dissolve(PlayerEntity p, GuildData g, GuildMember me)
    {
        if (me.Pos != EGuildMemberPos.EGMP_Sysop) { World.Log($"role {p.Id} asked to dissolve guild {g.Id}, which it does not lead; refused"); return; }
        if (storage.Holds(g.Id))
        {
            Line(p, "The guild storage still holds items: take them out before dissolving the guild.");
            return;
        }
        Store.Dissolved(g, spells.Has(g.Id));
        Roster.Guilds.Remove(g.Id);
        spells.Forget(g.Id);
        storage.Forget(g.Id);
        World.Realm.Guilds.Remove(g.Id);
        var members = new HashSet<int>();
        foreach (var m in g.Members.Values)
        {
            Roster.ByRole.Remove(m.RoleId);
            members.Add(m.RoleId);
            if (!Roster.Online.TryGetValue(m.RoleId, out var q)) continue;
            q.GuildID = 0;
            q.GuildPos = EGuildMemberPos.EGMP_Member;
            if (q.State != PlayerState.InWorld) continue;
            World.Send(q, new tagNS_GuildDismissBroad { RoleID = q.Id, GuildName = g.Name }.With(ServerMessage.SM_GUILDDELETEBROAD));
            Shown(q);
        }
        var broad = new tagNS_GuildDismissBroad { RoleID = p.Id, GuildName = g.Name }.With(ServerMessage.SM_GUILDDELETEBROAD);
        foreach (var q in Roster.Online.Values) if (!members.Contains(q.Id) && q.State == PlayerState.InWorld) World.Send(q, broad);
        World.Log($"role {p.Id} dissolved guild {g.Id} '{g.Name}' of {members.Count} members");
    }

    private void Refuse(PlayerEntity p, GuildError code, string text)
    {
        World.Log($"role {p.Id} could not found a guild: {code}");
        Line(p, text);
    }

    private void Line(PlayerEntity p, string text) => Roster.Line(p, text);
    private void Shown(PlayerEntity p) => Roster.Shown(p);
}
