namespace DevServer.World.Areas;

/// <summary>
/// What one area asked another for at its registration (<see cref="AreaSetup.Need{T}"/> and its
/// kin). It is filled once every area has registered, before the first tick; reading it earlier fails.
/// </summary>
public abstract class AreaNeed
{
    private protected AreaNeed(Type service) => Service = service;

    /// <summary>The interface asked for.</summary>
    public Type Service { get; }

    /// <summary>Whether the world may do without a provider (the need is then empty).</summary>
    public abstract bool Optional { get; }

    /// <summary>Whether every provider is wanted, not one.</summary>
    internal virtual bool Many => false;

    private protected bool Resolved { get; private set; }

    /// <summary>How many providers the need was given.</summary>
    internal int Providers { get; private set; }

    internal void Fill(IReadOnlyList<object> providers)
    {
        Take(providers);
        Providers = providers.Count;
        Resolved = true;
    }

    private protected abstract void Take(IReadOnlyList<object> providers);

    private protected InvalidOperationException Early() =>
        new($"{Service.Name} is read before the world's areas were wired (it is there from the first tick, or in an area's start)");
}
