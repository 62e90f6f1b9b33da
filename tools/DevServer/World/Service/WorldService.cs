using System.Collections.Concurrent;
using Client.Message;
using Client.Net;
using DevServer.Protocol;
using DevServer.Records;
using DevServer.World.Entities;
using DevServer.World.Simulation;
using DevServer.World.Wire;

namespace DevServer.World.Service;

/// <summary>
/// Connects the gate's sessions to the world: a chosen role is admitted, and the world's commands are
/// read on the session threads and queued for the simulation. A command that does not decode is
/// counted as damaged and dropped; the session goes on.
/// </summary>
public sealed class WorldService
{
    private readonly ConcurrentDictionary<ServerSession, SessionLink> _links = new();

    public GameWorld World { get; }

    public WorldService(GameWorld world) => World = world;

    /// <summary>The world commands this service reads, with their record types.</summary>
    public static readonly IReadOnlyDictionary<ClientMessage, Type> Commands = new Dictionary<ClientMessage, Type>
    {
        [ClientMessage.CM_ENTERSCENE] = typeof(tagNS_EnterScene),
        [ClientMessage.CM_MOVE] = typeof(tagNC_MouseWalk),
        [ClientMessage.CM_TURN] = typeof(tagNC_SyncTurn),
        [ClientMessage.CM_ROLESTOP] = typeof(tagNC_StopWalk),
        [ClientMessage.CM_TRIGGER] = typeof(tagNC_RoleMapTrigger),
        [ClientMessage.CM_RETURNROLESELECT] = typeof(tagNC_ReturnRoleSelect),
        [ClientMessage.CM_OUTPUTSTRING] = typeof(tagNC_OutputString),
        [ClientMessage.CM_HIT] = typeof(tagNC_Hit),
        [ClientMessage.CM_DBLCLICK] = typeof(tagNC_DBLClick),
        [ClientMessage.CM_STOPHIT] = typeof(tagNC_StopHit),
        [ClientMessage.CM_CLICK] = typeof(tagNC_Click),
        [ClientMessage.CM_ESCROW] = typeof(tagNS_Escrow),
        [ClientMessage.CM_KEYDOWN] = typeof(tagNC_RoleStyleAction),
        [ClientMessage.CM_ROLEJUMP] = typeof(tagNC_Jump),
        [ClientMessage.CM_ROLEDROP] = typeof(tagNC_Drop),
        [ClientMessage.CM_ROLESLIDE] = typeof(tagNC_Slide),
    };

    /// <summary>Reads the world's commands on the gate, and takes the sessions whose role the role side has loaded.</summary>
    public void Register(DevListener gate, Roles.RoleService roles)
    {
        foreach (var cmd in Commands.Keys) gate.On((ushort)cmd, OnCommand);
        gate.Unhandled = OnCommand;
        // The store queues the write for the realm's writer thread: a tick never waits on the disk.
        World.RolePlaced += roles.Store.SetPlace;
        roles.RoleEntered += (session, role) => Admit(session, new RoleInfo
        {
            RoleId = role.Id, Name = role.Name, Level = role.Level, Sex = role.Sex, FaceID = role.FaceID, HairID = role.HairID, MapId = role.MapId,
            HasPlace = role.HasPlace, Pos = new System.Numerics.Vector3(role.X, role.Y, role.Z),
        });
    }

    /// <summary>The role side calls this once the chosen role is loaded: the world then sends the map to load.</summary>
    public void Admit(ServerSession session, RoleInfo role)
    {
        foreach (var s in _links.Keys)
            if (s.IsClosed) _links.TryRemove(s, out _);
        World.Post(WorldInput.Admit(LinkOf(session), role));
    }

    /// <summary>What the world has sent on every link has reached its session (tests step the world and then read).</summary>
    public bool Flushed => _links.Values.All(l => l.Flushed);

    public SessionLink LinkOf(ServerSession session) => _links.GetOrAdd(session, s => new SessionLink(s));

    private void OnCommand(ServerSession session, ReceivedPacket packet)
    {
        // Sessions that never chose a role have no place in the world.
        if (!_links.TryGetValue(session, out var link)) return;
        var cmd = (ClientMessage)packet.Command;
        WorldInput input;
        try
        {
            if (Commands.TryGetValue(cmd, out var type) && (packet.Bytes.Length < CodecBuilder.MinSize(type) || packet.PacketSize != packet.Bytes.Length))
                throw new InvalidDataException("shorter than its record");
            input = cmd switch
            {
                ClientMessage.CM_ENTERSCENE => new WorldInput(WorldInputKind.EnterScene, link),
                ClientMessage.CM_MOVE => Walk(link, packet.ReadCommand<tagNC_MouseWalk>()),
                ClientMessage.CM_TURN => new WorldInput(WorldInputKind.Turn, link, packet.ReadCommand<tagNC_SyncTurn>().Dir),
                ClientMessage.CM_ROLESTOP => new WorldInput(WorldInputKind.Stop, link, packet.ReadCommand<tagNC_StopWalk>().curPos),
                ClientMessage.CM_TRIGGER => new WorldInput(WorldInputKind.Trigger, link, value: packet.ReadCommand<tagNC_RoleMapTrigger>().TriggerID),
                ClientMessage.CM_RETURNROLESELECT => new WorldInput(WorldInputKind.Leave, link),
                ClientMessage.CM_OUTPUTSTRING => Names(link, packet.ReadCommand<tagNC_OutputString>()),
                ClientMessage.CM_HIT => Hit(link, packet.ReadCommand<tagNC_Hit>()),
                ClientMessage.CM_DBLCLICK => DoubleClick(link, packet.ReadCommand<tagNC_DBLClick>()),
                ClientMessage.CM_STOPHIT => new WorldInput(WorldInputKind.StopAttack, link, value: packet.ReadCommand<tagNC_StopHit>().ClickedId),
                ClientMessage.CM_CLICK => Click(link, packet.ReadCommand<tagNC_Click>()),
                ClientMessage.CM_ESCROW => new WorldInput(WorldInputKind.Escrow, link, value: packet.ReadCommand<tagNS_Escrow>().Key),
                ClientMessage.CM_KEYDOWN => new WorldInput(WorldInputKind.StyleAction, link, value: packet.ReadCommand<tagNC_RoleStyleAction>().ActionID),
                // The client's catalogue carries no jump command (its jumps are its own); the record is the protocol's.
                ClientMessage.CM_ROLEJUMP => Jump(link, ServerWire.Decode<tagNC_Jump>(packet.Bytes)),
                ClientMessage.CM_ROLEDROP => new WorldInput(WorldInputKind.Fall, link, packet.ReadCommand<tagNC_Drop>().srcPos),
                ClientMessage.CM_ROLESLIDE => new WorldInput(WorldInputKind.Fall, link, packet.ReadCommand<tagNC_Slide>().srcPos),
                _ => new WorldInput(WorldInputKind.Unknown, link, value: packet.Command),
            };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            input = new WorldInput(WorldInputKind.Damaged, link, value: packet.Command);
        }
        World.Post(input);
    }

    private static WorldInput Jump(SessionLink link, tagNC_Jump j) => new(WorldInputKind.Jump, link, j.srcPos, j.dir);

    private static WorldInput Walk(SessionLink link, tagNC_MouseWalk w) => new(WorldInputKind.Move, link, w.srcPos, w.dstPos);

    // The attack key is the slot of the skill bar; the world looks the skill up.
    private static WorldInput Hit(SessionLink link, tagNC_Hit h) => new(WorldInputKind.Attack, link, value: h.ClickedId, value2: h.MagicKey);

    /// <summary>A double click on the screen with an attack option (16 or 17) is the normal attack; other double clicks are not the world's.</summary>
    private static WorldInput DoubleClick(SessionLink link, tagNC_DBLClick c) =>
        c.Window == WindowClass.WINDOW_SCREEN && c.OptType is 16 or 17
            ? new WorldInput(WorldInputKind.Attack, link, value: c.ClickedId, value2: 0)
            : new WorldInput(WorldInputKind.Unknown, link, value: (int)ClientMessage.CM_DBLCLICK);

    private static WorldInput Click(SessionLink link, tagNC_Click c) =>
        new(WorldInputKind.Click, link, value: (int)c.Window, value2: c.Key, value3: c.ClickedId);

    private static WorldInput Names(SessionLink link, tagNC_OutputString q) =>
        new(WorldInputKind.NameQuery, link, value: q.byType, data: q.dwID.Take(50).ToList());

    /// <summary>Forgets a closed session; the world removes its player on its own at the next tick.</summary>
    public void Forget(ServerSession session) => _links.TryRemove(session, out _);
}
