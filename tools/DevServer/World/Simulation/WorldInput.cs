using DevServer.World.Wire;

namespace DevServer.World.Simulation;

/// <summary>
/// One item of the world's inbox, queued by any thread for the next tick: a client's command as its
/// record, with the link it came on, or one of the server's own steps (admitting a role, a scripted
/// record, a rename, a command the world could not take), which runs inside the tick as well.
/// </summary>
public readonly struct WorldInput
{
    public readonly IWorldLink Link;
    /// <summary>The client's command; null for a step of the server's own.</summary>
    public readonly tagNetCmd? Command;
    internal readonly Action? Step;

    private WorldInput(IWorldLink link, tagNetCmd? command, Action? step)
    {
        Link = link; Command = command; Step = step;
    }

    public static WorldInput Of(IWorldLink link, tagNetCmd command) => new(link, command, null);

    internal static WorldInput Own(IWorldLink link, Action step) => new(link, null, step);

    /// <summary>What the log names it by.</summary>
    public string Name => Command?.GetType().Name ?? "step";
}
