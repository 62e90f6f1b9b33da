namespace DevServer.World.Items;

/// <summary>
/// Where the roles' items (and the attribute points they spent on themselves) are kept between sessions and restarts. One <see cref="Save"/> is one
/// operation: the role's items as they stand after it, written whole or not at all.
/// </summary>
public interface IInventoryStore
{
    /// <summary>The role's items; null for a role the store has never seen (it gets the starter kit).</summary>
    IReadOnlyList<OwnedItem>? Load(int role);

    /// <summary>A serial never issued before, also across restarts.</summary>
    int NextSerial();

    /// <summary>Queues the role's items after the named operation; the caller never waits on the disk.</summary>
    void Save(string operation, int role, IReadOnlyList<OwnedItem> items);

    /// <summary>The role's silver; 0 for a role the store has never seen.</summary>
    long LoadSilver(int role) => 0;

    /// <summary>
    /// Queues the role's items and silver after the named operation, both in one write: a purchase
    /// never takes the money without the goods. A store that keeps no silver writes the items alone.
    /// </summary>
    void Save(string operation, int role, IReadOnlyList<OwnedItem> items, long silver) => Save(operation, role, items);

    /// <summary>The attribute points the role has spent, one count per attribute; null for none yet.</summary>
    int[]? LoadPoints(int role);

    /// <summary>Queues the role's spent attribute points as one operation.</summary>
    void SavePoints(int role, IReadOnlyList<int> points);

    /// <summary>
    /// The same, written in one operation with rows of another area (an item moved between a role and
    /// its guild's storage is in exactly one of them, whatever happens to the disk). A store without a
    /// database has no such rows.
    /// </summary>
    void Save(string operation, int role, IReadOnlyList<OwnedItem> items, IReadOnlyList<Store.RowChange> alongside) => Save(operation, role, items);

    /// <summary>The items, the silver and the other area's rows of one operation, in one write.</summary>
    void Save(string operation, int role, IReadOnlyList<OwnedItem> items, long silver, IReadOnlyList<Store.RowChange> alongside) =>
        Save(operation, role, items, silver);

    /// <summary>
    /// Several roles' items and silver after one operation (an exchange between two players), in one
    /// write: an item that changes owner is in exactly one bag, and the money in exactly one purse,
    /// whatever happens to the disk.
    /// </summary>
    void Save(string operation, IReadOnlyList<RoleHoldings> roles);

    /// <summary>Waits until everything saved so far is written.</summary>
    void Flush();
}
