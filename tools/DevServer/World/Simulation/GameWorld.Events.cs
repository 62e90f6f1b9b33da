using DevServer.World.Entities;

namespace DevServer.World.Simulation;

/// <summary>The world's own events: the guild stone that can be taken, and renames.</summary>
public sealed partial class GameWorld
{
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

    private void ScreenClick(PlayerEntity p, tagNC_Click c)
    {
        if (c.Key == Rules.ReviveKey) { ReviveInTown(p); return; }
        if (AreaScreenClick(p, c)) return;
        Log($"role {p.Id} clicked the screen with key {c.Key} on {c.ClickedId}, which the world does not handle; ignored");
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
