using System.Collections.Concurrent;
using DevServer.Protocol;
using DevServer.World.Entities;
using DevServer.World.Simulation;
using DevServer.World.Wire;

namespace DevServer.World.Service;

/// <summary>
/// Connects the gate's sessions to the world: a chosen role is admitted, and the world's commands
/// (<see cref="GameWorld.Commands"/>) are decoded on the session threads and queued for the simulation
/// as their records. A command that does not decode is counted as damaged and dropped; the session goes on.
/// </summary>
public sealed class WorldService
{
    private readonly ConcurrentDictionary<ServerSession, SessionLink> _links = new();

    public GameWorld World { get; }

    public WorldService(GameWorld world) => World = world;

    /// <summary>Reads the world's commands on the gate, and takes the sessions whose role the role side has loaded.</summary>
    public void Register(DevListener gate, Roles.RoleService roles)
    {
        foreach (var id in World.Commands.Ids) gate.On(id, OnCommand);
        gate.Unhandled = OnCommand;
        // The store queues the write for the realm's writer thread: a tick never waits on the disk.
        World.Bus.On<RolePlaced>(e => roles.Store.SetPlace(e.RoleId, e.MapId, e.Pos));
        World.Bus.On<PlaceRound>(e => roles.Store.PlaceSaves(e.Begins));
        World.Bus.On<PersonalSetChanged>(e => roles.Store.SetPersonal(e.RoleId, e.Word));
        if (World.Service<Rename.IRenames>() is { } rename) rename.Names = roles.Rename;
        roles.RoleEntered += (session, role) => Admit(session, new RoleInfo
        {
            RoleId = role.Id, Account = session.State.TryGetValue(Roles.RoleService.AccountKey, out var account) ? account as string ?? "" : "",
            Name = role.Name, Level = role.Level, Sex = role.Sex, FaceID = role.FaceID, HairID = role.HairID, MapId = role.MapId,
            HasPlace = role.HasPlace, Pos = new System.Numerics.Vector3(role.X, role.Y, role.Z), PersonalSet = role.PersonalSet,
        });
    }

    /// <summary>The role side calls this once the chosen role is loaded: the world then sends the map to load.</summary>
    public void Admit(ServerSession session, RoleInfo role)
    {
        foreach (var s in _links.Keys)
            if (s.IsClosed) _links.TryRemove(s, out _);
        World.PostAdmit(LinkOf(session), role);
    }

    /// <summary>What the world has sent on every link has reached its session (tests step the world and then read).</summary>
    public bool Flushed => _links.Values.All(l => l.Flushed);

    public SessionLink LinkOf(ServerSession session) => _links.GetOrAdd(session, s => new SessionLink(s));

    private void OnCommand(ServerSession session, ReceivedPacket packet)
    {
        // Sessions that never chose a role have no place in the world.
        if (!_links.TryGetValue(session, out var link)) return;
        var decoded = World.Commands.TryDecode(packet, out var command);
        if (decoded == CommandDecode.Decoded) World.Post(link, command!);
        else World.PostRefused(link, packet.Command, damaged: decoded == CommandDecode.Damaged);
    }

    /// <summary>Forgets a closed session; the world removes its player on its own at the next tick.</summary>
    public void Forget(ServerSession session) => _links.TryRemove(session, out _);
}
