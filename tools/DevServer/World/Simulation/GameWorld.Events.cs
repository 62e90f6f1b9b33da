using System.Numerics;
using DevServer.World.Entities;

namespace DevServer.World.Simulation;

/// <summary>The world's own events: weather and a scene effect on timers, the guild stone that can be taken, rankings and renames.</summary>
public sealed partial class GameWorld
{
    /// <summary>The level of every role that has entered the world since it started, for the rankings.</summary>
    private readonly Dictionary<int, int> _levels = [];

    private void UpdateEvents(MapInstance map)
    {
        if (map.Players.Count == 0) return;
        // Each map keeps its own phase, so the maps do not all rain at once.
        long t = Tick + map.Def.Id * 97;
        if (Rules.WeatherEveryTicks > 0 && t % Rules.WeatherEveryTicks == 0)
            ToMap(map, new tagNS_Rainning
            {
                PacketCommand = (short)ServerMessage.SM_RAINNING, Speed = 10, Count = 400, Overray = 0,
                // The client lets the weather last Tick + 60 s.
                Tick = Math.Max(0, Rules.WeatherTicks * WorldRules.TickMs - 60_000), RainType = 1,
            });
        if (Rules.EffectEveryTicks > 0 && t % Rules.EffectEveryTicks == 0)
        {
            ToMap(map, new tagNS_PlaySceneEffect
            {
                PacketCommand = (short)ServerMessage.SM_SHOWEFFECT, eType = ESceneEffectType.lek_unique, ObjID = map.Def.Id,
                Pos = map.Def.Entry, EffectID = Rules.SceneEffectBuff,
            });
            ToMap(map, new tagNS_PlaySceneMusic { PacketCommand = (short)ServerMessage.SM_SCENEMUSIC, eType = ESceneMusicType.ESMT_3D, MusicID = "skill_fire01", vPos = map.Def.Entry });
        }
        if (Rules.EffectEveryTicks > 0 && t % Rules.EffectEveryTicks == Rules.EffectTicks % Rules.EffectEveryTicks)
            ToMap(map, new tagNS_StopSceneEffect { PacketCommand = (short)ServerMessage.SM_STOPEFFECT, ObjID = map.Def.Id });
    }

    /// <summary>Sends a record to every player standing in the map.</summary>
    private void ToMap(MapInstance map, tagNetCmd record)
    {
        ReadOnlySpan<byte> frame = default;
        bool framed = false;
        foreach (var q in map.Players)
        {
            if (q.State != PlayerState.InWorld) continue;
            if (!framed) { frame = _wire.Frame(record); framed = true; }
            q.Out.Append(frame);
        }
    }

    private tagNS_ChangeStaticProperty StoneNameRecord(StoneEntity st) =>
        new() { PacketCommand = (short)ServerMessage.SM_CHANGEGUILDNAME, ID = st.Id, szName = st.GuildName };

    /// <summary>A stone beaten down is taken: it carries the name of its taker's guild and stands whole again.</summary>
    private void Capture(StoneEntity st, Entity by, int serial)
    {
        string name = by is PlayerEntity p ? p.Info.Name + "'s Guild" : "";
        st.GuildName = name;
        st.HolderId = by.Id;
        st.HolderGuild = by is PlayerEntity taker ? taker.GuildID : 0;
        st.Life = st.MaxLife;
        Tell(st, StoneNameRecord(st));
        _structed.PacketSerial = serial;
        _structed.RoleID = st.Id;
        _structed.SrcRoleID = by.Id;
        _structed.Percent = 100;
        _structed.HPChange = st.MaxLife;
        _structed.bMiss = _structed.bCrit = _structed.bPowerEffect = false;
        _structed.eCause = ERoleHPChangeCause.Other;
        Tell(st, _structed);
        Log($"the guild stone {st.Id} was taken by {by.Id} and is now \"{name}\"");
    }

    /// <summary>Whether the stone belongs to the player's side: it took it, or its guild holds it (by taking it, or from the start).</summary>
    private static bool Holds(PlayerEntity p, StoneEntity st) =>
        st.HolderId == p.Id || (p.GuildID != 0 && p.GuildID == (st.HolderId != 0 ? st.HolderGuild : st.Def.GuildID));

    private tagNS_SetPersonalSet PersonalSetRecord(PlayerEntity p) =>
        new() { PacketCommand = (short)ServerMessage.SM_PERSONALSET, PersonalSet = p.Info.PersonalSet };

    /// <summary>The player's personal switches: kept with its role, and the word confirmed back.</summary>
    private void SetPersonal(PlayerEntity p, uint word)
    {
        p.Info.PersonalSet = word;
        SendTo(p, PersonalSetRecord(p));
        PersonalSetChanged?.Invoke(p.Id, word);
    }

    private void Click(PlayerEntity p, int window, int key, int clickedId)
    {
        if (window == (int)WindowClass.WINDOW_RANK) { Rankings(p, clickedId); return; }
        if (window == (int)WindowClass.WINDOW_CHAT) { ShowChatItem(p, key); return; }
        if (window == (int)WindowClass.WINDOW_PERSONALSET) { SetPersonal(p, unchecked((uint)key)); return; }
        if (window == (int)WindowClass.WINDOW_SCREEN && key == Rules.ReviveKey) { ReviveInTown(p); return; }
        Log($"role {p.Id} clicked window {window} key {key} on {clickedId}, which the world does not handle; ignored");
    }

    /// <summary>Answers a rankings request with the roles the world knows, the guilds of its stones and empty dungeon runs.</summary>
    private void Rankings(PlayerEntity p, int kind)
    {
        switch (kind)
        {
            case 0:
                var users = new tagNS_UserRanking { PacketCommand = (short)ServerMessage.SM_RNDKUSERS, Pages = 1 };
                int i = 0;
                foreach (var (id, level) in _levels.OrderByDescending(x => x.Value).ThenBy(x => x.Key).Take(50))
                    users.DataList.Add(new tagAgeRankData { Index = i++, RoleID = id / 10, Level = level, Age = 0, Power = 0 });
                SendTo(p, users);
                break;
            case 1:
                SendTo(p, GuildRanking());
                break;
            case >= 3 and <= 8:
                SendTo(p, new tagNS_InstancRanking { PacketCommand = (short)ServerMessage.SM_RNDKINSTANCE, Type = kind });
                break;
            default:
                Log($"role {p.Id} asked for ranking {kind}, which does not exist; ignored");
                break;
        }
    }

    /// <summary>
    /// The guilds of the stones and of the players in the world, each with its leader (the serial id of
    /// the member in the leader's place, else of its first member) and its number of members.
    /// </summary>
    private tagNS_GuildRanking GuildRanking()
    {
        var members = _maps.Values.SelectMany(m => m.Players).Concat(_byLink.Values).Where(q => q.GuildID > 0).DistinctBy(q => q.Id)
            .GroupBy(q => q.GuildID).ToDictionary(g => g.Key, g => g.OrderBy(q => q.Id).ToList());
        var ids = Realm.Maps.Values.SelectMany(m => m.Stones).Select(s => s.GuildID).Where(g => g > 0).Concat(members.Keys).Distinct().Order();
        var guilds = new tagNS_GuildRanking { PacketCommand = (short)ServerMessage.SM_RNDKGUILD };
        foreach (var g in ids)
        {
            var of = members.GetValueOrDefault(g) ?? [];
            var leader = of.Find(q => q.GuildPos == global::Protocol.Records.EGuildMemberPos.EGMP_Sysop) ?? of.FirstOrDefault();
            guilds.DataList.Add(new tagGuildRankData { GuildID = g, Sysop = leader?.SerialId ?? 0, Level = 0, Count = of.Count });
        }
        // Most members first; the guild id keeps the order of equals.
        guilds.DataList.Sort((a, b) => a.Count != b.Count ? b.Count.CompareTo(a.Count) : a.GuildID.CompareTo(b.GuildID));
        return guilds;
    }

    /// <summary>Renames a role in the world: those who see it and the role itself are told. Safe from any thread.</summary>
    public void RenameRole(int roleId, string name) => _inbox.Enqueue(WorldInput.Own(NoLink.Instance, () => Rename(roleId, name)));

    private void Rename(int roleId, string name)
    {
        name = name.Trim();
        if (name.Length == 0 || name.Length > 32) { Log($"rename of role {roleId} to \"{name}\" refused: a name has 1 to 32 letters"); return; }
        _names[roleId] = name;
        if (!_byRole.TryGetValue(roleId, out var p)) return;
        p.Info.Name = name;
        Tell(p, new tagNS_RoleRename { PacketCommand = (short)ServerMessage.SM_ROLERENAME, RoleID = roleId, NewName = name });
    }
}
