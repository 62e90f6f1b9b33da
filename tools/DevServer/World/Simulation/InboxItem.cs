using DevServer.World.Entities;
using DevServer.World.Wire;

namespace DevServer.World.Simulation;

/// <summary>
/// One item of the world's inbox, queued by any thread for the next tick, each kind its own record:
/// a client's command as its decoded record, the entry of a loaded role, a command the world could not
/// take, and the server's own requests (a scripted record, a rename, a call of a tool or test).
/// </summary>
public abstract record InboxItem
{
    private InboxItem() { }

    /// <summary>What the log names it by.</summary>
    public abstract string Name { get; }

    /// <summary>The link whose session is closed when handling the item fails; null for the server's own.</summary>
    public virtual IWorldLink? Link => null;

    /// <summary>A client's command, decoded: it reaches its handler through the command registry.</summary>
    public sealed record Command(IWorldLink From, tagNetCmd Record) : InboxItem
    {
        public override string Name => Record.GetType().Name;
        public override IWorldLink? Link => From;
    }

    /// <summary>A role the role side has loaded enters: the world sends it the map to load.</summary>
    public sealed record Admit(IWorldLink From, RoleInfo Role) : InboxItem
    {
        public override string Name => "entry of role " + Role.RoleId;
        public override IWorldLink? Link => From;
    }

    /// <summary>A command the world could not take (its id unknown, or the packet damaged), for its log line.</summary>
    public sealed record Refused(IWorldLink From, ushort Id, bool Damaged) : InboxItem
    {
        public override string Name => "refused command " + Id;
        public override IWorldLink? Link => From;
    }

    /// <summary>Any record sent to a role's client with the next tick's frames (tests and tools).</summary>
    public sealed record Scripted(int RoleId, tagNetCmd Record) : InboxItem
    {
        public override string Name => "scripted " + Record.GetType().Name;
    }

    /// <summary>A role's new name, told to the role and those who see it.</summary>
    public sealed record Rename(int RoleId, string NewName) : InboxItem
    {
        public override string Name => "rename of role " + RoleId;
    }

    /// <summary>A call of a tool or test, run on the simulation thread in order with the commands.</summary>
    public sealed record Call(Action<GameWorld> Action) : InboxItem
    {
        public override string Name => "call";
    }
}
