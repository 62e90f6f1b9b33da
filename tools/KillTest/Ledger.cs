using System.Diagnostics;

namespace KillTest;

/// <summary>What the bots were told was done in one server run: item changes (by operation number) and roles created, with when.</summary>
public sealed class Ledger
{
    public readonly record struct Change(long Number, string Verb, long At);

    private readonly object _gate = new();
    public readonly List<Change> Acked = [];
    /// <summary>Per bot, the change sent and not yet answered when the server died (it may or may not have been committed).</summary>
    public readonly Dictionary<int, string> InFlight = [];
    public readonly List<(int RoleId, long At)> RolesCreated = [];
    public readonly Stopwatch Clock = Stopwatch.StartNew();

    public void Sent(int bot, string verb) { lock (_gate) InFlight[bot] = verb; }

    public void Answered(int bot, string verb, long number)
    {
        lock (_gate)
        {
            InFlight.Remove(bot);
            if (number > 0) Acked.Add(new Change(number, verb, Clock.ElapsedMilliseconds));
        }
    }

    public void RoleCreated(int roleId) { lock (_gate) RolesCreated.Add((roleId, Clock.ElapsedMilliseconds)); }
}
