using DevServer.World.Entities;

namespace DevServer.World.Areas;

/// <summary>
/// The window commands of one window class, held by the area that claimed it. Each handler counts
/// against the player's commands of the tick unless it has a bound of its own.
/// </summary>
public sealed class WindowClaim
{
    internal readonly record struct Handler(Delegate Action, bool OwnBound);

    private readonly Dictionary<Type, Handler> _handlers = [];

    internal WindowClaim(WindowClass window, string area)
    {
        Window = window;
        Area = area;
    }

    public WindowClass Window { get; }

    /// <summary>The area that claimed the class.</summary>
    public string Area { get; }

    /// <summary>
    /// Takes the window command <typeparamref name="T"/> (click, double click, drag, typed text or
    /// count answer) for this class. Fails for another record, or for a command already taken.
    /// </summary>
    public WindowClaim On<T>(Action<PlayerEntity, T> handler, bool ownBound = false) where T : tagNetCmd
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!WindowDispatcher.IsWindowCommand(typeof(T)))
            throw new ArgumentException($"{typeof(T).Name} is no window command; the {Area} area registers it as a command of its own", nameof(handler));
        if (!_handlers.TryAdd(typeof(T), new Handler(handler, ownBound)))
            throw new InvalidOperationException($"the {Area} area takes {typeof(T).Name} for window {Window} twice");
        return this;
    }

    internal Handler? Of(Type command) => _handlers.TryGetValue(command, out var h) ? h : null;
}
