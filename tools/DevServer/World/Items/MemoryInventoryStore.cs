/*
 * Keeps each role's items, silver and points in dictionaries that live only as long as the object.
 * Items are copied on the way in and out, so a caller's later edits to an OwnedItem reach the
 * store only through another Save.
 */
namespace DevServer.World.Items;

/// <summary>Items kept in memory only: a world without a data folder (tests, the load tool).</summary>
public sealed class MemoryInventoryStore : IInventoryStore
{
    private readonly Dictionary<int, List<OwnedItem>> _roles = [];
    /// <summary>
    /// Guarded by the lock on _roles, so items and silver change together.
    /// </summary>
    private readonly Dictionary<int, long> _silver = [];
    private int _serial;

    /// <summary>
    /// Null means the role was never saved; a role saved with no items gets an empty list.
    /// </summary>
    public IReadOnlyList<OwnedItem>? Load(int role)
    {
        lock (_roles) return _roles.TryGetValue(role, out var items) ? items.Select(i => i.Copy()).ToList() : null;
    }

    /// <summary>
    /// Increments before returning, so the first serial is 1.
    /// </summary>
    public int NextSerial() => Interlocked.Increment(ref _serial);

    public void Save(string operation, int role, IReadOnlyList<OwnedItem> items)
    {
        lock (_roles) _roles[role] = items.Select(i => i.Copy()).ToList();
    }

    public long LoadSilver(int role)
    {
        lock (_roles) return _silver.GetValueOrDefault(role);
    }

    public void Save(string operation, int role, IReadOnlyList<OwnedItem> items, long silver)
    {
        lock (_roles)
        {
            _roles[role] = items.Select(i => i.Copy()).ToList();
            _silver[role] = silver;
        }
    }

    public void Save(string operation, IReadOnlyList<RoleHoldings> roles)
    {
        // One lock spans all the roles, so no Load sees an exchange between them half applied.
        lock (_roles)
            foreach (var r in roles)
            {
                _roles[r.Role] = r.Items.Select(i => i.Copy()).ToList();
                _silver[r.Role] = r.Silver;
            }
    }

    private readonly Dictionary<int, int[]> _points = [];

    public int[]? LoadPoints(int role)
    {
        lock (_points) return _points.TryGetValue(role, out var p) ? (int[])p.Clone() : null;
    }

    public void SavePoints(int role, IReadOnlyList<int> points)
    {
        lock (_points) _points[role] = [.. points];
    }

    /// <summary>
    /// Nothing is queued: each save is complete when it returns.
    /// </summary>
    public void Flush() { }
}
