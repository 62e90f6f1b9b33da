using DevServer.World.Entities;

namespace DevServer.World.Simulation;

/// <summary>The world's own events: the guild stone that can be taken, renames and the names a client asks for, the screen's clicks.</summary>
internal sealed class EventSystem(GameWorld world) : WorldSystem(world)
{
    private readonly tagNS_RoleHPChange _lifeChange = new tagNS_RoleHPChange().With(ServerMessage.SM_STRUCTED);

    /// <summary>A stone beaten down is taken: it carries the name of its taker's guild and stands whole again.</summary>
    internal void Capture(StoneEntity st, Entity by, int serial)
    {
        string name = by is PlayerEntity p ? p.Info.Name + "'s Guild" : "";
        st.GuildName = name;
        st.HolderId = by.Id;
        st.HolderGuild = by is PlayerEntity taker ? taker.GuildID : 0;
        st.Life = st.MaxLife;
        Tell(st, WorldMessages.StoneNameRecord(st));
        _lifeChange.PacketSerial = serial;
        _lifeChange.RoleID = st.Id;
        _lifeChange.SrcRoleID = by.Id;
        _lifeChange.Percent = 100;
        _lifeChange.HPChange = st.MaxLife;
        _lifeChange.bMiss = _lifeChange.bCrit = _lifeChange.bPowerEffect = false;
        _lifeChange.eCause = ERoleHPChangeCause.Other;
        Tell(st, _lifeChange);
        Log($"the guild stone {st.Id} was taken by {by.Id} and is now \"{name}\"");
    }

    /// <summary>Whether the stone belongs to the player's side: it took it, or its guild holds it (by taking it, or from the start).</summary>
    internal static bool Holds(PlayerEntity p, StoneEntity st) =>
        st.HolderId == p.Id || (p.GuildID != 0 && p.GuildID == (st.HolderId != 0 ? st.HolderGuild : st.Def.GuildID));

    internal void ScreenClick(PlayerEntity p, tagNC_Click c)
    {
        if (c.Key == Rules.ReviveKey) { Combat.ReviveInTown(p); return; }
        if (World.AreaScreenClick(p, c)) return;
        Log($"role {p.Id} clicked the screen with key {c.Key} on {c.ClickedId}, which the world does not handle; ignored");
    }

    internal void Rename(int roleId, string name)
    {
        name = name.Trim();
        if (name.Length == 0 || name.Length > 32) { Log($"rename of role {roleId} to \"{name}\" refused: a name has 1 to 32 letters"); return; }
        World.KnowName(roleId, name);
        if (World.PlayerOf(roleId) is not { } p) return;
        p.Info.Name = name;
        Tell(p, new tagNS_RoleRename { RoleID = roleId, NewName = name }.With(ServerMessage.SM_ROLERENAME));
    }

    internal void AnswerNames(PlayerEntity p, byte type, List<int>? ids)
    {
        if (ids != null && type == ProtocolConstants.OutputStringGuildName)
        {
            foreach (var id in ids.Take(50))
                if (World.Realm.Guilds.TryGetValue(id, out var guild))
                    SendTo(p, new tagNS_GetGuildName { SerialID = id, GuildName = guild }.With(ServerMessage.SM_GETGUILDNAME));
            return;
        }
        if (ids != null && World.AreaNames.TryGetValue(type, out var answerOf)) { answerOf(p, ids); return; }
        if (ids == null || (type != 2 && type != 3)) return;
        var answer = new tagNS_RoleGetSomeName().With(ServerMessage.SM_GETROLESOMENAME);
        foreach (var id in ids.Take(50))
        {
            int role = type == 2 ? id : id * 10;
            if (World.NameOf(role) is { } name) answer.IdName.Add(new tagRoleIDName { ID = role, SerialID = role / 10, Name = name });
        }
        if (answer.IdName.Count > 0) SendTo(p, answer);
    }
}
