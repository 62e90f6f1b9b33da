using System.Globalization;
using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.Guild;

/// <summary>A guild's own facts that its members build up: its experience, its fund, its level and its tenet.</summary>
internal sealed class GuildFund(GuildRoster roster)
{
    private GuildRoster Roster => roster;

    private GameWorld World => Roster.World;
    private IGuildStore Store => Roster.Store;
    private GuildRules Rules => Roster.Rules;

    /// <summary>Most experience a guild holds.</summary>
    public const int MaxExp = 1_000_000_000;

    /// <summary>
    /// The role earned its guild experience (a quest's guild reward): the guild keeps it, and the role
    /// is told. A role in no guild earns none.
    /// </summary>
    public void Earn(PlayerEntity p, int exp)
    {
        if (exp <= 0 || GuildOf(p.Id) is not { } g) return;
        int before = g.Exp;
        g.Exp = (int)Math.Min((long)g.Exp + exp, MaxExp);
        if (g.Exp == before) return;
        Store.Changed(g);
        Line(p, string.Create(CultureInfo.InvariantCulture, $"Your guild gains {g.Exp - before} experience."));
    }

    /// <summary>The gold (the bag's gold coins) goes from the giver's bag into the fund, in one operation.</summary>
    public void Give(PlayerEntity p, GuildData g, int amount)
    {
        if (amount <= 0) { World.Log($"role {p.Id} gave {amount} gold to its guild; refused"); return; }
        g.Fund += amount;
        if (!Roster.Pay(p, "give gold to guild", Store.ChangedRows(g), [(Rules.GoldItemType, amount)]))
        {
            g.Fund -= amount;
            Line(p, "You do not carry that much gold.");
            return;
        }
        World.Send(p, Data(g, g.Members[p.Id]));
    }

    /// <summary>
    /// The guild reaches its next level of the level table: an officer asks; the guild's experience
    /// and fund must reach the level's, and the level's material comes from the asker's bag. The fund
    /// pays the level's cash; every member online sees the new level.
    /// </summary>
    public void Upgrade(PlayerEntity p, GuildData g, GuildMember me)
    {
        if (!GuildRoster.IsOfficer(me.Pos)) { World.Log($"role {p.Id} asked to upgrade its guild without the right to; refused"); return; }
        if (Roster.Levels.GetValueOrDefault(g.Level + 1) is not { } next) { Line(p, "The guild is at its highest level."); return; }
        if (g.Exp < next.Exp) { Line(p, "The guild lacks the experience for its next level."); return; }
        if (g.Fund < next.Cash) { Line(p, "The guild's fund is short of its next level's cost."); return; }
        g.Level++;
        g.Fund -= next.Cash;
        if (!Roster.Pay(p, "upgrade guild", Store.ChangedRows(g), [(next.MaterialType, next.MaterialCount)]))
        {
            g.Level--;
            g.Fund += next.Cash;
            Line(p, "You lack the material the guild's next level asks.");
            return;
        }
        foreach (var m in g.Members.Values)
            if (Roster.Online.TryGetValue(m.RoleId, out var q) && q.State == PlayerState.InWorld) World.Send(q, Data(g, m));
    }

    /// <summary>An officer sets the tenet (at most the rules' length, no control characters); every member online is told.</summary>
    public void SetTenet(PlayerEntity p, string text)
    {
        if (GuildOf(p.Id) is not { } g
            || !GuildRoster.IsOfficer(g.Members[p.Id].Pos)) { World.Log($"role {p.Id} set a guild tenet without the right to; refused"); return; }
        if (text.Length > Rules.MaxTenet || text.Any(char.IsControl))
        {
            World.Log($"role {p.Id} set a guild tenet of {text.Length} characters with control characters or beyond {Rules.MaxTenet}; refused");
            Line(p, "That tenet cannot be used.");
            return;
        }
        if (g.Tenet == text) return;
        g.Tenet = text;
        Store.Changed(g);
        ToMembers(g, new tagNS_GuildTenetChangeBroad { RoleID = p.Id, Tenet = g.Tenet }.With(ServerMessage.SM_GUILDTENETCHANGEBROAD));
    }

    private void Line(PlayerEntity p, string text) => Roster.Line(p, text);
    private tagNS_SyncGuildInfo Data(GuildData g, GuildMember me) => Roster.Data(g, me);
    private void ToMembers(GuildData g, tagNetCmd record, int except = 0) => Roster.ToMembers(g, record, except);
    private GuildData? GuildOf(int roleId) => Roster.GuildOf(roleId);
}
